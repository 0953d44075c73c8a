using System.Net;

namespace VaultRunner.Engine;

/// <summary>
/// The network: requests go out through one <see cref="HttpClient"/> shared by the process (it is
/// thread-safe, and sharing it shares the sockets). Redirects are followed here, at most
/// <see cref="MaxRedirects"/> of them, only to http and https addresses and never from https back to
/// plain http (as the client's own redirects would); 301, 302 and 303 turn a
/// post into a get, 307 and 308 repeat it. A body is read up to the request's limit and no further.
/// Every exception of the client ends as a failed reply, never as a faulted task.
/// </summary>
public sealed class HttpWebTransport : IWebTransport
{
    public const int MaxRedirects = 10;

    private const int ChunkSize = 64 * 1024;

    // redirects are ours to check: the handler would hand an unsupported scheme back as an exception
    private static readonly HttpClient client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AllowAutoRedirect = false,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public static HttpWebTransport Shared { get; } = new();

    public Task<WebReply> SendAsync(WebTransportRequest request, CancellationToken token) =>
        // off the game thread from the first byte: name look-ups and connects may block
        Task.Run(() => Fetch(request, token), CancellationToken.None);

    private static async Task<WebReply> Fetch(WebTransportRequest request, CancellationToken token)
    {
        try
        {
            var uri = request.Uri;
            var method = request.Method == "POST" ? HttpMethod.Post : HttpMethod.Get;
            for (var hop = 0; ; hop++)
            {
                using var message = new HttpRequestMessage(method, uri);
                if (method == HttpMethod.Post)
                {
                    message.Content = new FormUrlEncodedContent(request.Form);
                }
                using var reply = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                var code = (int)reply.StatusCode;
                if (IsRedirect(reply.StatusCode) && HasLocation(reply))
                {
                    if (hop == MaxRedirects)
                    {
                        return WebReply.Failure($"more than {MaxRedirects} redirects from {request.Uri}");
                    }
                    if (RedirectTarget(uri, reply) is not { } next)
                    {
                        return new WebReply(code, [], $"redirect from {uri} to \"{LocationText(reply)}\", which is not an http or https address (or leaves https)");
                    }
                    if (reply.StatusCode is not (HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect))
                    {
                        method = HttpMethod.Get;
                    }
                    uri = next;
                    continue;
                }
                var (body, tooLong) = await ReadBody(reply.Content, request.BodyLimit, token).ConfigureAwait(false);
                if (tooLong)
                {
                    return new WebReply(code, [], $"the reply from {uri} is longer than the limit of {request.BodyLimit} bytes");
                }
                return new WebReply(code, body, code >= 400 ? $"HTTP {code} {reply.ReasonPhrase}".TrimEnd() : null);
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            return WebReply.Failure("cancelled");
        }
        catch (HttpRequestException e)
        {
            return new WebReply(e.StatusCode is { } s ? (int)s : 0, [], e.Message);
        }
        catch (Exception e)
        {
            // whatever the client or the handler throws, the request ends
            return WebReply.Failure($"{e.GetType().Name}: {e.Message}");
        }
    }

    private static bool IsRedirect(HttpStatusCode status) => status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    private static bool HasLocation(HttpResponseMessage reply) => reply.Headers.NonValidated.Contains("Location");

    private static string LocationText(HttpResponseMessage reply) =>
        reply.Headers.NonValidated.TryGetValues("Location", out var values) ? string.Join(", ", values) : "";

    private static Uri? RedirectTarget(Uri from, HttpResponseMessage reply) =>
        reply.Headers.NonValidated.TryGetValues("Location", out var values) && values.Count == 1 ? RedirectTarget(from, values.ToString()) : null;

    /// <summary>
    /// The address a redirect from <paramref name="from"/> to <paramref name="location"/> leads to, or
    /// null when it is malformed or not http or https, or would leave https for plain http.
    /// </summary>
    internal static Uri? RedirectTarget(Uri from, string location)
    {
        if (!Uri.TryCreate(from, location.Trim(), out var target) || !target.IsAbsoluteUri)
        {
            return null;
        }
        if (target.Scheme == Uri.UriSchemeHttps || (target.Scheme == Uri.UriSchemeHttp && from.Scheme == Uri.UriSchemeHttp))
        {
            return target;
        }
        return null;
    }

    private static async Task<(byte[] body, bool tooLong)> ReadBody(HttpContent content, long limit, CancellationToken token)
    {
        if (content.Headers.ContentLength is { } declared && declared > limit)
        {
            return ([], true);
        }
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[ChunkSize];
        int n;
        while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > limit)
            {
                return ([], true);
            }
            buffer.Write(chunk, 0, n);
        }
        return (buffer.ToArray(), false);
    }
}
