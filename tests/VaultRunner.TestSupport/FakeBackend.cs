using System.Text.Json;
using VaultRunner.Engine;

namespace VaultRunner.TestSupport;

/// <summary>
/// The game's backend on a <see cref="TestWebTransport"/>: form posts to a path ("/req", "/request",
/// "/V1/IdCard/isMedia" ...) are answered by the handler registered for that path and the post's
/// <c>cmd</c> field, else by the path's handler for any command; anything else answers 404. Every
/// post is recorded in <see cref="Calls"/>. Replies are built with <see cref="Reply"/>: the JSON array
/// whose first element carries "code", "message" and "data". A command made <see cref="Silent"/> is
/// recorded and never answered, as by a server that hangs.
/// </summary>
public sealed class FakeBackend
{
    /// <summary>The backend host the game is pointed at in tests.</summary>
    public const string Host = "http://backend.test";

    private readonly Dictionary<(string path, string? cmd), Func<BackendCall, Task<WebReply>>> handlers = new();
    private readonly List<BackendCall> calls = new();
    private readonly HashSet<(string path, string? cmd)> silent = new();

    /// <summary>A backend on its own transport (<see cref="Transport"/>), or on <paramref name="transport"/> beside its other routes.</summary>
    public FakeBackend(TestWebTransport? transport = null) => Transport = transport ?? new TestWebTransport();

    public TestWebTransport Transport { get; }

    public IReadOnlyList<BackendCall> Calls
    {
        get
        {
            lock (calls)
            {
                return calls.ToList();
            }
        }
    }

    /// <summary>Answers the command <paramref name="cmd"/> posted to "/req".</summary>
    public FakeBackend On(string cmd, Func<BackendCall, WebReply> answer) => On("/req", cmd, answer);

    /// <summary>Answers the command <paramref name="cmd"/> posted to "/req" when the handler's task ends (a test holds a reply back with it).</summary>
    public FakeBackend OnAsync(string cmd, Func<BackendCall, Task<WebReply>> answer) => OnAsync("/req", cmd, answer);

    /// <summary>Answers posts to <paramref name="path"/>: those of one command, or any when <paramref name="cmd"/> is null.</summary>
    public FakeBackend On(string path, string? cmd, Func<BackendCall, WebReply> answer) =>
        OnAsync(path, cmd, call => Task.FromResult(answer(call)));

    /// <summary>As <see cref="On(string, string?, Func{BackendCall, WebReply})"/>, answering when the handler's task ends.</summary>
    public FakeBackend OnAsync(string path, string? cmd, Func<BackendCall, Task<WebReply>> answer)
    {
        lock (handlers)
        {
            handlers[(path, cmd)] = answer;
        }
        Transport.RouteAsync(path, Answer);
        return this;
    }

    /// <summary>Posts to <paramref name="path"/> of <paramref name="cmd"/> (or of any command, when null) are never answered.</summary>
    public FakeBackend Silent(string path, string? cmd)
    {
        lock (handlers)
        {
            silent.Add((path, cmd));
        }
        Transport.RouteAsync(path, Answer);
        return this;
    }

    /// <summary>The reply array of the backend protocol; <paramref name="data"/> is serialised as JSON.</summary>
    public static WebReply Reply(int code, string message = "", object? data = null) =>
        WebReply.Ok(JsonSerializer.Serialize(new object[] { new Dictionary<string, object?> { ["code"] = code, ["message"] = message, ["data"] = data } }));

    private Task<WebReply> Answer(WebTransportRequest request)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, value) in request.Form)
        {
            fields.TryAdd(name, value);
        }
        var call = new BackendCall(request.Uri.AbsolutePath, request.Field("cmd"), fields);
        lock (calls)
        {
            calls.Add(call);
        }
        Func<BackendCall, Task<WebReply>>? answer;
        lock (handlers)
        {
            if (silent.Contains((call.Path, call.Cmd)) || silent.Contains((call.Path, null)))
            {
                return new TaskCompletionSource<WebReply>().Task;
            }
            if (!handlers.TryGetValue((call.Path, call.Cmd), out answer))
            {
                handlers.TryGetValue((call.Path, null), out answer);
            }
        }
        return answer?.Invoke(call) ?? Task.FromResult(WebReply.Status(404, $"no handler for {call.Path} cmd={call.Cmd}"));
    }
}
