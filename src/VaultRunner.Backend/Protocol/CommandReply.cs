using System.Text.Json.Nodes;

namespace VaultRunner.Backend.Protocol;

/// <summary>
/// What a command answers: element 0 of the reply array, "code", "message" and "data" (a node, or
/// <see cref="Written"/> when the command writes it itself).
/// </summary>
public readonly record struct CommandReply(BackendCode Code, string Message, JsonNode? Data)
{
    /// <summary>"data" written by the command; when set, <see cref="Data"/> is null.</summary>
    public IReplyData? Written { get; init; }

    public static CommandReply Ok(JsonNode? data = null) => new(BackendCode.Ok, string.Empty, data);

    public static CommandReply Ok(IReplyData data) => new(BackendCode.Ok, string.Empty, null) { Written = data };

    public static CommandReply Fail(BackendCode code, string message) => new(code, message, null);

    public static CommandReply BadField(string name) => Fail(BackendCode.BadField, $"missing or invalid field \"{name}\"");

    /// <summary>A field refused for its length alone: the message names the field and its limit, so the client's log says why.</summary>
    public static CommandReply FieldTooLong(string name, int maxLength) =>
        Fail(BackendCode.BadField, $"field \"{name}\" is longer than its limit of {maxLength} characters");

    public static CommandReply UnknownPlayer() => Fail(BackendCode.UnknownPlayer, "unknown open_id");

    /// <summary>A command past one of its paces; <paramref name="pace"/> says which, and a later one is taken again.</summary>
    public static CommandReply TooFrequent(string pace) => Fail(BackendCode.TooFrequent, $"{pace}; try again later");
}
