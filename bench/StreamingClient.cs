using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using VaultRunner.Player;

namespace VaultRunner.Bench;

/// <summary>
/// A web player on a loopback port with one tab's socket open, as a page would hold it: frames are
/// read as they come; the latest frame's bytes and arrival count are kept. With the reader in a
/// process of its own (<see cref="FrameReaderProcess"/>) only the counts are kept, and this process's
/// CPU is the server's alone.
/// </summary>
internal sealed class StreamingClient : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly ClientWebSocket socket = new();
    private readonly CancellationTokenSource stop = new();
    private readonly string data = Path.Combine(Path.GetTempPath(), "vr-bench-" + Guid.NewGuid().ToString("N"));
    private readonly SemaphoreSlim frameArrived = new(0);
    private Task? reading;
    private Process? reader;
    private readonly Lock frameGate = new();
    private byte[] latest = [];
    private long frames;
    private long bytes;
    private long returned;

    private StreamingClient(IGameFactory game)
    {
        app = WebPlayer.Build(["--urls", "http://127.0.0.1:0", "--data", data], game,
            builder => builder.Configuration["Logging:LogLevel:Default"] = "Warning");
    }

    public long Frames
    {
        get
        {
            lock (frameGate)
            {
                return frames;
            }
        }
    }

    /// <summary>Bytes of every frame message received.</summary>
    public long Bytes
    {
        get
        {
            lock (frameGate)
            {
                return bytes;
            }
        }
    }

    public byte[] Latest
    {
        get
        {
            lock (frameGate)
            {
                return latest;
            }
        }
    }

    /// <summary>Frames the game has stepped, whether or not they made a picture.</summary>
    public long FramesStepped =>
        ((PlayerSessions)app.Services.GetService(typeof(PlayerSessions))!).All is [var session, ..] ? session.FramesStepped : 0;

    /// <param name="game">The game of the tab.</param>
    /// <param name="query">The socket's query, as a page asks: "" for pictures, "?picture=list&amp;w=1080&amp;h=1920" for draw lists.</param>
    /// <param name="readerApart">Read the socket from a process of its own (frames are then counted, not kept).</param>
    /// <param name="prepareData">Fills the player's data folder (a save file) before the tab's game starts.</param>
    public static async Task<StreamingClient> StartAsync(IGameFactory game, string query = "", bool readerApart = false, Action<string>? prepareData = null)
    {
        var client = new StreamingClient(game);
        prepareData?.Invoke(client.data);
        await client.app.StartAsync();
        var url = client.app.Urls.First();
        var socketUrl = url.Replace("http://", "ws://") + "/play" + query;
        if (readerApart)
        {
            client.reading = client.ReadApartAsync(socketUrl, url);
            return client;
        }
        client.socket.Options.SetRequestHeader("Origin", url);
        await client.socket.ConnectAsync(new Uri(socketUrl), CancellationToken.None);
        client.reading = client.ReadAsync();
        return client;
    }

    private async Task ReadApartAsync(string socketUrl, string origin)
    {
        var host = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(host) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(host) == "dotnet")
        {
            start.ArgumentList.Add(typeof(StreamingClient).Assembly.Location);
        }
        foreach (var a in new[] { "--frame-reader", socketUrl, origin })
        {
            start.ArgumentList.Add(a);
        }
        reader = Process.Start(start) ?? throw new InvalidOperationException("the frame reader did not start");
        while (await reader.StandardOutput.ReadLineAsync() is { } line)
        {
            var parts = line.Split(' ');
            if (parts is ["frames", var f, "bytes", var b])
            {
                lock (frameGate)
                {
                    frames = long.Parse(f, System.Globalization.CultureInfo.InvariantCulture);
                    bytes = long.Parse(b, System.Globalization.CultureInfo.InvariantCulture);
                }
                frameArrived.Release();
            }
        }
    }

    /// <summary>The newest frame not returned before, waiting for one if there is none (frames between are skipped, as a page skips them).</summary>
    public async Task<byte[]> NextFrameAsync()
    {
        while (Frames == returned)
        {
            await frameArrived.WaitAsync(stop.Token);
        }
        lock (frameGate)
        {
            returned = frames;
            return latest;
        }
    }

    public Task SendAsync(string json) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(json), WebSocketMessageType.Text, true, stop.Token);

    /// <summary>A text message already in UTF-8, as a flood sends the same few again and again.</summary>
    public ValueTask SendAsync(ReadOnlyMemory<byte> utf8) =>
        socket.SendAsync(utf8, WebSocketMessageType.Text, true, stop.Token);

    /// <summary>The tab's game, once the player runs it.</summary>
    public GameSession? Session =>
        ((PlayerSessions)app.Services.GetService(typeof(PlayerSessions))!).All is [var session, ..] ? session : null;

    private async Task ReadAsync()
    {
        var buffer = new byte[4 << 20];
        while (!stop.IsCancellationRequested)
        {
            var (type, used) = await ReceiveWholeAsync(socket, buffer, stop.Token);
            if (type == WebSocketMessageType.Close)
            {
                return;
            }
            if (type == WebSocketMessageType.Binary)
            {
                lock (frameGate)
                {
                    latest = buffer[..used];
                    frames++;
                    bytes += used;
                }
                frameArrived.Release();
            }
        }
    }

    /// <summary>One whole message into the buffer: its type and length.</summary>
    internal static async ValueTask<(WebSocketMessageType Type, int Length)> ReceiveWholeAsync(WebSocket socket, byte[] buffer, CancellationToken ct)
    {
        var used = 0;
        ValueWebSocketReceiveResult r;
        do
        {
            r = await socket.ReceiveAsync(buffer.AsMemory(used), ct);
            used += r.Count;
        }
        while (!r.EndOfMessage);
        return (r.MessageType, used);
    }

    public async ValueTask DisposeAsync()
    {
        if (reader is not null)
        {
            reader.StandardInput.Close();
            if (!reader.WaitForExit(TimeSpan.FromSeconds(10)))
            {
                reader.Kill();
            }
            await reading!;
            reader.Dispose();
        }
        else
        {
            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "done", CancellationToken.None);
            await Task.Delay(200);
            stop.Cancel();
            try
            {
                await reading!;
            }
            catch (Exception e) when (e is OperationCanceledException or WebSocketException)
            {
            }
        }
        await app.StopAsync();
        await app.DisposeAsync();
        Directory.Delete(data, true);
    }
}
