using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace VaultRunner.LoadTest;

/// <summary>
/// One request body sent by hand over a raw connection: its headers (with a declared length),
/// then parts as the caller sends them; what the server answered and when it closed the
/// connection are kept, however it ended (a reply, a close, a reset).
/// </summary>
public sealed class HeldBody : IDisposable
{
    private readonly Socket socket;
    private readonly Stopwatch clock;
    private readonly TaskCompletionSource<(TimeSpan At, string Answer)> ended = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private HeldBody(Socket socket, Stopwatch clock)
    {
        this.socket = socket;
        this.clock = clock;
    }

    /// <summary>When, on the caller's clock, the server closed the connection, and the status line it answered with ("none" when it sent nothing).</summary>
    public Task<(TimeSpan At, string Answer)> Ended => ended.Task;

    /// <summary>Connects from <paramref name="from"/> and sends the headers of a form post declaring <paramref name="declared"/> bytes.</summary>
    public static async Task<HeldBody> OpenAsync(Uri url, IPAddress from, long declared, Stopwatch clock, string path = "/req")
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            socket.Bind(new IPEndPoint(from, 0));
            await socket.ConnectAsync(url.Host, url.Port);
        }
        catch
        {
            // a refused connection is retried by the caller: its socket goes now, not at the collector's leisure
            socket.Dispose();
            throw;
        }
        var body = new HeldBody(socket, clock);
        _ = body.WatchAsync();
        await body.SendAsync(Encoding.ASCII.GetBytes(
            $"POST {path} HTTP/1.1\r\nHost: {url.Authority}\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: {declared}\r\n\r\n"));
        return body;
    }

    /// <summary>Sends a part; false once the connection is gone.</summary>
    public async Task<bool> SendAsync(ReadOnlyMemory<byte> part)
    {
        try
        {
            while (part.Length > 0)
            {
                var sent = await socket.SendAsync(part);
                part = part[sent..];
            }
            return true;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return false;
        }
    }

    private async Task WatchAsync()
    {
        var reply = new byte[1024];
        var read = 0;
        try
        {
            while (true)
            {
                var got = await socket.ReceiveAsync(reply.AsMemory(read == reply.Length ? 0 : read));
                if (got == 0)
                {
                    break;
                }
                read = Math.Min(reply.Length, read + got);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        var text = Encoding.ASCII.GetString(reply, 0, read);
        var line = text.IndexOf('\r', StringComparison.Ordinal) is > 0 and var end ? text[..end] : "none";
        // a command's reply carries its code in its body
        if (text.Contains("\"code\":", StringComparison.Ordinal))
        {
            var at = text.IndexOf("\"code\":", StringComparison.Ordinal) + 7;
            line += ", code " + new string([.. text[at..].TakeWhile(char.IsAsciiDigit)]);
        }
        ended.TrySetResult((clock.Elapsed, line));
    }

    public void Dispose() => socket.Dispose();
}
