using System.Diagnostics;
using System.Net.WebSockets;

namespace VaultRunner.Bench;

/// <summary>
/// The page's end of one tab's socket in a process of its own (<c>--frame-reader URL ORIGIN</c>), so
/// that the player's process spends only what the server spends: it reads every message and prints
/// "frames N bytes M" (the binary messages so far) at most ten times a second and once more at the
/// end. It stops when its standard input closes or the socket does.
/// </summary>
internal static class FrameReaderProcess
{
    public static async Task RunAsync(string url, string origin)
    {
        using var stop = new CancellationTokenSource();
        _ = Task.Run(() =>
        {
            Console.In.ReadToEnd();
            stop.Cancel();
        });
        using var socket = new ClientWebSocket();
        socket.Options.SetRequestHeader("Origin", origin);
        await socket.ConnectAsync(new Uri(url), stop.Token);
        var buffer = new byte[4 << 20];
        long frames = 0, bytes = 0;
        var told = Stopwatch.GetTimestamp();
        try
        {
            while (true)
            {
                var (type, used) = await StreamingClient.ReceiveWholeAsync(socket, buffer, stop.Token);
                if (type == WebSocketMessageType.Close)
                {
                    break;
                }
                if (type == WebSocketMessageType.Binary)
                {
                    frames++;
                    bytes += used;
                }
                if (Stopwatch.GetElapsedTime(told) >= TimeSpan.FromMilliseconds(100))
                {
                    Console.WriteLine($"frames {frames} bytes {bytes}");
                    told = Stopwatch.GetTimestamp();
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException)
        {
        }
        Console.WriteLine($"frames {frames} bytes {bytes}");
    }
}
