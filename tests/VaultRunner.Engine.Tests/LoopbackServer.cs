/*
 * Answers HTTP requests on the loopback address from a background task, so that network code can
 * be tested over real sockets. The constructor picks a port, starts the listener and then the
 * accept loop; the loop hands each request to a task of its own, where Answer chooses the reply by
 * path. Url builds addresses for the chosen port, and Dispose stops the listener, which ends the
 * loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace VaultRunner.Engine.Tests;

/// <summary>
/// An HTTP server on 127.0.0.1 for the tests of the real network path: GET /hello answers "hello";
/// /echo answers "method|content type|raw body"; /redirect?status=S&amp;to=LOCATION answers S with that
/// Location, byte for byte; /loop redirects to itself; /big answers 2000 bytes, chunked, or with its
/// length declared when the query says declared; anything else 404 with body "nope".
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    public const int BigLength = 2000;

    private readonly HttpListener listener = new();
    private readonly Task loop;

    public LoopbackServer()
    {
        Port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        // Must come before the loop is started, because Serve leaves at once when the listener is
        // not listening.
        listener.Start();
        loop = Task.Run(Serve);
    }

    public int Port { get; }

    public string Url(string pathAndQuery) => $"http://127.0.0.1:{Port}{pathAndQuery}";

    public static int FreePort()
    {
        // Port 0 lets the system choose an unused port, which is read back before the socket is
        // closed again.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // Stopping the listener makes the pending wait throw; that is the normal way out
                // of the loop, not a failure.
                return;
            }
            // Not awaited, so the loop can accept the next request while this one is still being
            // answered.
            _ = Task.Run(() => Answer(ctx));
        }
    }

    private static void Answer(HttpListenerContext ctx)
    {
        var req = ctx.Request;
        var res = ctx.Response;
        var body = "";
        var status = 200;
        switch (req.Url!.AbsolutePath)
        {
            // Only GET matches; another method on this path falls through to the 404 below.
            case "/hello" when req.HttpMethod == "GET":
                body = "hello";
                break;
            case "/echo":
                using (var reader = new StreamReader(req.InputStream, Encoding.UTF8))
                {
                    body = $"{req.HttpMethod}|{req.ContentType}|{reader.ReadToEnd()}";
                }
                break;
            case "/redirect":
                status = int.Parse(req.QueryString["status"] ?? "302");
                res.Headers.Set("Location", req.QueryString["to"] ?? "");
                break;
            case "/loop":
                status = 302;
                res.Headers.Set("Location", "/loop");
                break;
            case "/big":
                var big = new byte[BigLength];
                res.StatusCode = 200;
                res.SendChunked = req.QueryString["declared"] is null;
                if (!res.SendChunked)
                {
                    res.ContentLength64 = big.Length;
                }
                res.OutputStream.Write(big);
                res.Close();
                // Leaves here because the response is already sent and closed; the code after the
                // switch would set a length and write again.
                return;
            default:
                status = 404;
                body = "nope";
                break;
        }
        var bytes = Encoding.UTF8.GetBytes(body);
        res.StatusCode = status;
        res.ContentLength64 = bytes.Length;
        res.OutputStream.Write(bytes);
        res.Close();
    }

    public void Dispose()
    {
        listener.Stop();
        listener.Close();
        // Waits for the accept loop to end, but for 5 s at most.
        loop.Wait(TimeSpan.FromSeconds(5));
    }
}
