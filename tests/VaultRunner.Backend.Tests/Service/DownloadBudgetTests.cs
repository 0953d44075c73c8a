using System.Net;
using System.Net.Sockets;
using System.Text;
using VaultRunner.Backend.Commands;
using VaultRunner.Backend.Protocol;
using VaultRunner.Backend.Tests.Support;

namespace VaultRunner.Backend.Tests.Service;

/// <summary>
/// A large save's download counts the bytes its reply holds (three a character: the text read,
/// two bytes a character, and the reply's one) in the bytes in flight until it is written, so
/// downloads at once hold no more memory than the budget. A client that does not read its reply
/// keeps it unwritten, and with it its bytes.
/// </summary>
public sealed class DownloadBudgetTests
{
    /// <summary>A save of 8,000,000 characters: 24 MB a download, more than the system's buffers take of an unread reply.</summary>
    private const int SaveLength = 8_000_000;

    /// <summary>A raw connection that sends a download and reads its reply only when told.</summary>
    private sealed class SlowReader : IDisposable
    {
        private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
        private readonly List<byte> received = [];

        public static async Task<SlowReader> SendAsync(Uri backend, string openId)
        {
            var reader = new SlowReader();
            await reader.socket.ConnectAsync(IPAddress.Loopback, backend.Port);
            var body = $"cmd={CloudSaveCommands.GetData}&game_id={BackendClient.GameId}&open_id={openId}";
            var request = $"POST {BackendPaths.Request} HTTP/1.1\r\nHost: {backend.Authority}\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: {body.Length}\r\n\r\n{body}";
            await reader.socket.SendAsync(Encoding.ASCII.GetBytes(request));
            return reader;
        }

        /// <summary>Whether any of the reply has come.</summary>
        public bool Answered => socket.Available > 0 || received.Count > 0;

        /// <summary>Reads the reply's first bytes: the status line, which the service writes only once the reply is built.</summary>
        public async Task<string> StatusLineAsync()
        {
            while (!Encoding.ASCII.GetString([.. received]).Contains("\r\n", StringComparison.Ordinal))
            {
                await ReadSomeAsync();
            }
            var text = Encoding.ASCII.GetString([.. received]);
            return text[..text.IndexOf("\r\n", StringComparison.Ordinal)];
        }

        /// <summary>The whole reply's body, read to its declared length.</summary>
        public async Task<string> BodyAsync()
        {
            int end;
            while ((end = Encoding.ASCII.GetString([.. received]).IndexOf("\r\n\r\n", StringComparison.Ordinal)) < 0)
            {
                await ReadSomeAsync();
            }
            var headers = Encoding.ASCII.GetString([.. received], 0, end).Split("\r\n");
            var length = int.Parse(headers.First(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
            while (received.Count - end - 4 < length)
            {
                await ReadSomeAsync();
            }
            return Encoding.UTF8.GetString([.. received], end + 4, length);
        }

        private async Task ReadSomeAsync()
        {
            var piece = new byte[64 * 1024];
            var read = await socket.ReceiveAsync(piece.AsMemory()).AsTask().WaitAsync(BackendClient.Patience);
            if (read == 0)
            {
                throw new IOException("the backend closed the connection before its reply was whole");
            }
            received.AddRange(piece.AsSpan(0, read));
        }

        public void Dispose() => socket.Dispose();
    }

    /// <summary>
    /// Within a budget of 48 MiB, two downloads of a 24 MB reply whose clients do not read hold
    /// their bytes; a third waits for its own (its wait's timer on the service's clock), still
    /// unanswered, and is answered busy when its wait ends. Read, the first two are the save whole,
    /// and a later download is served at once.
    /// </summary>
    [Fact]
    public async Task DownloadsOfLargeSavesAtOnceHoldTheirRepliesWithinTheBytesInFlight()
    {
        await using var backend = await LargeBodyBackend.StartAsync(new SqliteScratchDatabase(), options => options with { BodyBytesInFlight = 48L * 1024 * 1024 });
        var ann = await backend.Client.LoginAsync("ann");
        var save = new string('s', SaveLength);
        Assert.Equal(0, await backend.Client.UploadAsync(ann, 4, save));
        var url = new Uri(backend.Host.Url);

        using var first = await SlowReader.SendAsync(url, ann);
        Assert.Equal("HTTP/1.1 200 OK", await first.StatusLineAsync());
        using var second = await SlowReader.SendAsync(url, ann);
        Assert.Equal("HTTP/1.1 200 OK", await second.StatusLineAsync());
        var waitEnds = backend.Clock.GetUtcNow() + new BackendOptions().LargeBodyWait;
        using var third = await SlowReader.SendAsync(url, ann);
        var deadline = DateTime.UtcNow + BackendClient.Patience;
        while (!backend.Clock.HasTimerAt(waitEnds) && !third.Answered)
        {
            Assert.True(DateTime.UtcNow < deadline, $"the third download neither waited nor was answered within {BackendClient.Patience.TotalSeconds} s");
            await Task.Delay(10);
        }
        Assert.False(third.Answered, "a third download of 24 MB was answered while two others held 48 MB of a budget of 48 MiB");
        backend.Clock.Advance(new BackendOptions().LargeBodyWait);
        Assert.Equal((int)BackendCode.Busy, BackendClient.Code(BackendClient.Element(await third.BodyAsync())));

        Assert.Equal(save, BackendClient.Element(await first.BodyAsync()).GetProperty("data").GetString());
        Assert.Equal(save, BackendClient.Element(await second.BodyAsync()).GetProperty("data").GetString());
        Assert.Equal(save, await backend.Client.DownloadAsync(ann));
    }
}
