using System.Text.Json.Nodes;

namespace VaultRunner.Backend.Protocol;

/// <summary>What a command answers: element 0 of the reply array, "code", "message" and "data".</summary>
public readonly record struct CommandReply(BackendCode Code, string Message, JsonNode? Data)
{
    public static CommandReply Ok(JsonNode? data = null) => new(BackendCode.Ok, string.Empty, data);

    public static CommandReply Fail(BackendCode code, string message) => new(code, message, null);

    public static CommandReply BadField(string name) => Fail(BackendCode.BadField, $"missing or invalid field \"{name}\"");

    public static CommandReply UnknownPlayer() => Fail(BackendCode.UnknownPlayer, "unknown open_id");
}
