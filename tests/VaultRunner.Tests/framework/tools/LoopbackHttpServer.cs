/*
 * Answers HTTP requests over a real local socket with replies set in advance. The constructor
 * starts listening and leaves AcceptLoop running in the background, which hands each connection to
 * its own Serve task. The test's thread and these tasks share the routes and the recorded
 * requests, hence the concurrent collections. Dispose ends the loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace VaultRunner.Tests.Framework;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 and a free port, for one test: each route answers a status
/// and a body; every request path is recorded. One request per connection.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose; the number exists after Start, which the constructor calls
    /// before BaseUrl can be read.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentDictionary<string, (int status, byte[] body)> routes = new();
    private readonly CancellationTokenSource stop = new();

    public LoopbackHttpServer()
    {
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>
    /// A second call for a path replaces its reply. The path must equal the request's target
    /// exactly, query included.
    /// </summary>
    public void Route(string path, int status, byte[] body) => routes[path] = (status, body);

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception)
            {
                // Cancelling the token on Dispose ends the pending accept with an exception, which
                // is the normal way out.
                return;
            }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            var buffer = new byte[1];
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
            {
                // Zero bytes mean the client closed before finishing its head, so nothing is
                // recorded.
                if (await stream.ReadAsync(buffer) == 0)
                {
                    return;
                }
                head.Append((char)buffer[0]);
            }
            // "GET /a.png HTTP/1.1" splits at spaces, and item 1 is /a.png.
            var path = head.ToString().Split(' ')[1];
            Requests.Enqueue(path);
            var (status, body) = routes.TryGetValue(path, out var r) ? r : (404, Encoding.ASCII.GetBytes("not found"));
            var header = $"HTTP/1.1 {status} X\r\nContent-Length: {body.Length}\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(header));
            await stream.WriteAsync(body);
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
