using System.Text;

namespace VaultRunner.Engine;

/// <summary>
/// An HTTP GET or URL-encoded form POST, or a read of a packaged file, as an operation a routine
/// waits on (<c>yield return WebRequest.Get(url).Send()</c>). A network request goes through the
/// world's transport (<see cref="WorldOptions.WebTransport"/>: the network, off the game thread, or
/// a test's own); a packaged file is read at once. Either way the reply is posted to the world and
/// seen from a later frame on: until then <see cref="IsDone"/> is false, whatever the network did. A status of 400 or more, a refused or
/// broken connection, a malformed address or a missing file is a failure: <see cref="IsSuccess"/> is
/// false and <see cref="Error"/> says why (the body of an error reply is still kept). A URL that is
/// a local path or a file:// address is read from the packaged data folder, and only from there.
/// The body is bounded (<see cref="WithBodyLimit"/>, by default <see cref="WorldOptions.WebBodyLimit"/>):
/// a longer one is a failure. Redirects are followed to http and https addresses only; any other
/// outcome of the transport, an exception included, completes the request as a failure.
/// There is no time-out: a request ends when the server answers or the world is disposed.
/// </summary>
public sealed class WebRequest : IRoutineWait
{
    private readonly List<KeyValuePair<string, string>>? form;

    private WebRequest(string method, string url, List<KeyValuePair<string, string>>? form)
    {
        Method = method;
        Url = url;
        this.form = form;
    }

    public static WebRequest Get(string url) => new("GET", url ?? "", null);

    /// <summary>A form post of <paramref name="fields"/>, encoded in the order given.</summary>
    public static WebRequest Post(string url, IEnumerable<KeyValuePair<string, string>> fields) =>
        new("POST", url ?? "", fields.Select(f => new KeyValuePair<string, string>(f.Key ?? "", f.Value ?? "")).ToList());

    public static WebRequest Post(string url, params (string Name, string Value)[] fields) =>
        Post(url, fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));

    public string Method { get; }

    public string Url { get; }

    public IReadOnlyList<KeyValuePair<string, string>> Form => form ?? [];

    public bool IsSent { get; private set; }

    /// <summary>The largest body, in bytes, this request accepts; null takes the world's <see cref="WorldOptions.WebBodyLimit"/>.</summary>
    public long? BodyLimit { get; private set; }

    /// <summary>Bounds the body of the reply (a setting of each kind of request); before <see cref="Send()"/> only.</summary>
    public WebRequest WithBodyLimit(long bytes)
    {
        if (IsSent)
        {
            throw new InvalidOperationException($"{Method} {Url} was already sent");
        }
        ArgumentOutOfRangeException.ThrowIfNegative(bytes);
        BodyLimit = bytes;
        return this;
    }

    public bool IsDone { get; private set; }

    /// <summary>The HTTP status; for a packaged file 200, or 404 when it is missing; 0 when no reply came.</summary>
    public int StatusCode { get; private set; }

    /// <summary>Null on success; otherwise why it failed.</summary>
    public string? Error { get; private set; }

    public bool IsSuccess => IsDone && Error is null;

    public byte[] Bytes { get; private set; } = [];

    /// <summary>The body as UTF-8 text (a byte order mark is dropped).</summary>
    public string Text => text ??= Encoding.UTF8.GetString(Bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? Bytes.AsSpan(3) : Bytes);

    private string? text;

    /// <summary>Raised on the game thread when the reply becomes visible.</summary>
    public event Action<WebRequest>? Completed;

    bool IRoutineWait.KeepWaiting => !IsDone;

    /// <summary>Starts the request in the current thread's world; answers itself, to yield or keep.</summary>
    public WebRequest Send() => Send(World.Current);

    public WebRequest Send(World world)
    {
        if (IsSent)
        {
            throw new InvalidOperationException($"{Method} {Url} was already sent");
        }
        IsSent = true;
        world.GetService<WebRequests>().Start(this);
        return this;
    }

    internal void Complete(int status, string? error, byte[] body)
    {
        StatusCode = status;
        Error = error;
        Bytes = body;
        text = null;
        IsDone = true;
        Completed?.Invoke(this);
    }

    public override string ToString() => $"{Method} {Url}";
}
