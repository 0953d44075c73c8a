using System.Net;

namespace VaultRunner.Engine;

/// <summary>
/// Runs the web requests of one world on its transport (<see cref="WorldOptions.WebTransport"/>, by
/// default the network) and posts each reply to the world's queue. Whatever the transport does
/// (answers, throws, faults its task, returns a body over the limit), the request completes, as a
/// failure when it did not succeed. Disposing the world cancels what is still in flight.
/// </summary>
public sealed class WebRequests : IWorldService, IDisposable
{
    private readonly CancellationTokenSource stop = new();
    private World? world;
    private IWebTransport transport = HttpWebTransport.Shared;
    private string packaged = "";

    /// <summary>
    /// Network requests sent and not yet completed on the game thread (a packaged file's read is
    /// never on its way): a host that steps frames faster than real time can pace them while the
    /// network is awaited.
    /// </summary>
    public int InFlight { get; private set; }

    public void Attach(World w)
    {
        world = w;
        transport = w.Options.WebTransport ?? HttpWebTransport.Shared;
        packaged = Path.TrimEndingDirectorySeparator(Path.GetFullPath(w.App.PackagedDataPath));
    }

    internal void Start(WebRequest request)
    {
        var w = world!;
        var limit = request.BodyLimit ?? w.Options.WebBodyLimit;
        var url = request.Url;
        if (LocalFile(url) is { } file)
        {
            // a local read completes now; like every reply it is seen on a later frame
            var read = ReadPackaged(file, limit);
            w.Post(() => request.Complete(read.StatusCode, read.Error, read.Body));
            return;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            w.Post(() => request.Complete(0, $"malformed address \"{url}\"", []));
            return;
        }
        InFlight++;
        _ = Run(w, request, new WebTransportRequest(request.Method, uri, request.Form, limit), stop.Token);
    }

    // Never faults: every outcome of the transport becomes a reply posted to the world.
    private async Task Run(World w, WebRequest request, WebTransportRequest sent, CancellationToken token)
    {
        WebReply reply;
        try
        {
            reply = await transport.SendAsync(sent, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            return;
        }
        catch (Exception e)
        {
            reply = WebReply.Failure($"{e.GetType().Name}: {e.Message}");
        }
        var status = reply.StatusCode;
        var body = reply.Body ?? [];
        var error = reply.Error;
        if (body.LongLength > sent.BodyLimit)
        {
            (body, error) = ([], $"the reply from {sent.Uri} is longer than the limit of {sent.BodyLimit} bytes");
        }
        else if (error is null && status >= 400)
        {
            error = $"HTTP {status}";
        }
        if (!token.IsCancellationRequested)
        {
            w.Post(() =>
            {
                InFlight--;
                request.Complete(status, error, body);
            });
        }
    }

    /// <summary>The local path a URL names (a file:// address or a rooted path), or null for a network address.</summary>
    private static string? LocalFile(string url)
    {
        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            return Uri.TryCreate(url, UriKind.Absolute, out var u) && u.IsFile ? u.LocalPath : "";
        }
        return Path.IsPathRooted(url) && !url.Contains("://", StringComparison.Ordinal) ? url : null;
    }

    private WebReply ReadPackaged(string file, long limit)
    {
        string full;
        try
        {
            full = Path.GetFullPath(file);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return WebReply.Failure($"malformed file path \"{file}\"");
        }
        if (file.Length == 0 || !full.StartsWith(packaged + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return WebReply.Failure($"\"{file}\" is not in the packaged data folder");
        }
        try
        {
            using var stream = File.OpenRead(full);
            if (stream.Length > limit)
            {
                return WebReply.Failure($"{full} is longer than the limit of {limit} bytes");
            }
            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            return WebReply.Ok(bytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new WebReply((int)HttpStatusCode.NotFound, [], $"file not found: {full}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return WebReply.Failure(e.Message);
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        stop.Dispose();
    }
}
