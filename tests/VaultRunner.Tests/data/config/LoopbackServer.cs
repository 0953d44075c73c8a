/*
 * Answers HTTP requests on a loopback port with whatever the given function returns for the
 * request's path, and records how many came and for which paths. The constructor picks a port,
 * starts the listener and launches the serve loop, which handles one request at a time until
 * disposal closes the listener. The loop runs beside the test, so the count is changed and read
 * atomically and the path list is written under its own lock.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace VaultRunner.Tests.Data;

/// <summary>A one-path HTTP server on 127.0.0.1 for the remote-configuration tests; counts its requests.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly Func<string, (int status, string body)> answer;
    private int requests;

    public LoopbackServer(Func<string, (int status, string body)> answer)
    {
        this.answer = answer;
        var port = FreePort();
        Host = $"http://127.0.0.1:{port}";
        listener.Prefixes.Add(Host + "/");
        listener.Start();
        _ = Serve();
    }

    public string Host { get; }

    public int Requests => Volatile.Read(ref requests);

    public List<string> Paths { get; } = new();

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                // Closing the listener makes this pending wait throw, and the catch below turns
                // that into the loop's normal end.
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            // Counted before the answer is computed, so the answer function already sees its own
            // request in the count.
            Interlocked.Increment(ref requests);
            var path = context.Request.Url!.AbsolutePath;
            lock (Paths)
            {
                Paths.Add(path);
            }
            var (status, body) = answer(path);
            var bytes = Encoding.UTF8.GetBytes(body);
            context.Response.StatusCode = status;
            context.Response.ContentType = "application/json";
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port; the number has to be read while the probe is
        // still bound.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose() => listener.Close();
}
