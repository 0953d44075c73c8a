using System.Net;

namespace VaultRunner.Engine;

/// <summary>
/// Runs the web requests of one world on a shared <see cref="HttpClient"/> and posts each reply to
/// the world's queue. Disposing the world cancels what is still in flight.
/// </summary>
public sealed class WebRequests : IWorldService, IDisposable
{
    // one client for the process: HttpClient is thread-safe and meant to be shared (sockets)
    private static readonly HttpClient client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AllowAutoRedirect = true,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly CancellationTokenSource stop = new();
    private World? world;
    private string packaged = "";

    public void Attach(World w)
    {
        world = w;
        packaged = Path.TrimEndingDirectorySeparator(Path.GetFullPath(w.App.PackagedDataPath));
    }

    internal void Start(WebRequest request)
    {
        var w = world!;
        var token = stop.Token;
        _ = Task.Run(async () =>
        {
            var (status, error, body) = await Fetch(request, token).ConfigureAwait(false);
            if (!token.IsCancellationRequested)
            {
                w.Post(() => request.Complete(status, error, body));
            }
        }, CancellationToken.None);
    }

    private async Task<(int status, string? error, byte[] body)> Fetch(WebRequest request, CancellationToken token)
    {
        var url = request.Url;
        if (LocalFile(url) is { } file)
        {
            return await ReadPackaged(file, token).ConfigureAwait(false);
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return (0, $"malformed address \"{url}\"", []);
        }
        try
        {
            using var message = new HttpRequestMessage(request.Method == "POST" ? HttpMethod.Post : HttpMethod.Get, uri);
            if (request.Method == "POST")
            {
                message.Content = new FormUrlEncodedContent(request.Form);
            }
            using var reply = await client.SendAsync(message, HttpCompletionOption.ResponseContentRead, token).ConfigureAwait(false);
            var body = await reply.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
            var code = (int)reply.StatusCode;
            return (code, code >= 400 ? $"HTTP {code} {reply.ReasonPhrase}".TrimEnd() : null, body);
        }
        catch (HttpRequestException e)
        {
            return (e.StatusCode is { } s ? (int)s : 0, e.Message, []);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            return (0, "cancelled", []);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            return (0, e.Message, []);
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

    private async Task<(int, string?, byte[])> ReadPackaged(string file, CancellationToken token)
    {
        string full;
        try
        {
            full = Path.GetFullPath(file);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return (0, $"malformed file path \"{file}\"", []);
        }
        if (file.Length == 0 || !full.StartsWith(packaged + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return (0, $"\"{file}\" is not in the packaged data folder", []);
        }
        try
        {
            return (200, null, await File.ReadAllBytesAsync(full, token).ConfigureAwait(false));
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return ((int)HttpStatusCode.NotFound, $"file not found: {full}", []);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (0, e.Message, []);
        }
        catch (OperationCanceledException)
        {
            return (0, "cancelled", []);
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        stop.Dispose();
    }
}
