using System.Net;
using System.Net.Sockets;
using System.Text;

namespace VaultRunner.Engine.Tests;

/// <summary>
/// An HTTP server on 127.0.0.1 for one test: GET /hello answers "hello", POST /echo answers the
/// content type and the raw body it received, anything else 404 with body "nope".
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly Task loop;

    public LoopbackServer()
    {
        Port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        loop = Task.Run(Serve);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public static int FreePort()
    {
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
                return;
            }
            _ = Task.Run(() => Answer(ctx));
        }
    }

    private void Answer(HttpListenerContext ctx)
    {
        var req = ctx.Request;
        string body;
        int status = 200;
        if (req.HttpMethod == "GET" && req.Url!.AbsolutePath == "/hello")
        {
            body = "hello";
        }
        else if (req.HttpMethod == "POST" && req.Url!.AbsolutePath == "/echo")
        {
            using var reader = new StreamReader(req.InputStream, Encoding.UTF8);
            body = $"{req.ContentType}|{reader.ReadToEnd()}";
        }
        else
        {
            status = 404;
            body = "nope";
        }
        var bytes = Encoding.UTF8.GetBytes(body);
        ctx.Response.StatusCode = status;
        ctx.Response.ContentLength64 = bytes.Length;
        ctx.Response.OutputStream.Write(bytes);
        ctx.Response.Close();
    }

    public void Dispose()
    {
        listener.Stop();
        listener.Close();
        loop.Wait(TimeSpan.FromSeconds(5));
    }
}
