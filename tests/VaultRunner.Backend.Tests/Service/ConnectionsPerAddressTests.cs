using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging;
using VaultRunner.Backend.Commands;
using VaultRunner.Backend.Protocol;
using VaultRunner.Backend.Tests.Support;

namespace VaultRunner.Backend.Tests.Service;

/// <summary>
/// The connections held open at once, one client address's and all of them: one past a bound is
/// answered 503 and closed before it is read, while other addresses and the address's own open
/// connections go on; a crowd behind one address playing as phones do stays well within the default.
/// </summary>
public sealed class ConnectionsPerAddressTests
{
    private static readonly IPAddress crowded = IPAddress.Parse("127.0.0.3");

    /// <summary>A raw keep-alive connection from <paramref name="from"/> that has sent a login and read the status line of its reply.</summary>
    private static async Task<(Socket Socket, string Status)> LoginOnItsOwnConnectionAsync(string url, IPAddress from, string hostUserId, string? forwardedFor = null)
    {
        var uri = new Uri(url);
        var socket = new Socket(from.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Bind(new IPEndPoint(from, 0));
        await socket.ConnectAsync(uri.Host, uri.Port);
        var form = $"cmd={LoginCommands.HostLogin}&game_id={BackendClient.GameId}&open_id={hostUserId}&platform=2";
        var request = $"POST {BackendPaths.Login} HTTP/1.1\r\nHost: {uri.Authority}\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: {form.Length}\r\n{(forwardedFor is null ? "" : $"X-Forwarded-For: {forwardedFor}\r\n")}\r\n{form}";
        var status = "none: the connection was closed";
        try
        {
            await socket.SendAsync(Encoding.ASCII.GetBytes(request));
            var reply = new byte[4096];
            var read = 0;
            using var patience = new CancellationTokenSource(BackendClient.Patience);
            while (read < reply.Length && !Encoding.ASCII.GetString(reply, 0, read).Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                var got = await socket.ReceiveAsync(reply.AsMemory(read), patience.Token);
                if (got == 0)
                {
                    break;
                }
                read += got;
            }
            var text = Encoding.ASCII.GetString(reply, 0, read);
            if (text.Length > 0)
            {
                status = text[..text.IndexOf('\r', StringComparison.Ordinal)];
            }
        }
        catch (SocketException)
        {
        }
        return (socket, status);
    }

    [Fact]
    public async Task AConnectionPastItsAddresssBoundIsAnswered503AndOthersGoOn()
    {
        const int bound = 4;
        await using var db = new SqliteScratchDatabase();
        var logs = new ListLoggerProvider();
        await using var host = await BackendHost.StartAsync(db.Options with
        {
            ConnectionsPerAddress = bound,
            ConfigureLogging = logging => logging.AddProvider(logs),
        });
        var open = new List<Socket>();
        try
        {
            for (var i = 0; i < bound; i++)
            {
                var (socket, status) = await LoginOnItsOwnConnectionAsync(host.Url, crowded, $"phone{i}");
                open.Add(socket);
                Assert.Equal("HTTP/1.1 200 OK", status);
            }
            var (past, pastStatus) = await LoginOnItsOwnConnectionAsync(host.Url, crowded, "one-more");
            past.Dispose();
            Assert.Equal("HTTP/1.1 503 Service Unavailable", pastStatus);
            Assert.Contains(logs.Lines, l => l.Contains($"a connection refused: its address has {bound} open (client 127.0.0.3)", StringComparison.Ordinal));

            // another address, and the address's own open connections, are served beside it
            using var elsewhere = new BackendClient(host.Url, IPAddress.Parse("127.0.0.4"));
            Assert.NotEmpty(await elsewhere.LoginAsync("elsewhere"));

            // once one of its connections closes, the address opens another; the server sees the close a little after the client
            open[0].Dispose();
            open.RemoveAt(0);
            var deadline = DateTime.UtcNow + BackendClient.Patience;
            while (true)
            {
                var (again, status) = await LoginOnItsOwnConnectionAsync(host.Url, crowded, "again");
                open.Add(again);
                if (status == "HTTP/1.1 200 OK")
                {
                    break;
                }
                Assert.True(DateTime.UtcNow < deadline, $"a connection of the address was answered \"{status}\" {BackendClient.Patience.TotalSeconds} s after one of its {bound} closed");
                again.Dispose();
                open.Remove(again);
                await Task.Delay(20);
            }
        }
        finally
        {
            open.ForEach(s => s.Dispose());
        }
    }

    /// <summary>
    /// A reverse proxy the operator names carries every player's connections: it is not bounded as
    /// one address, but its connections count in all with every other's, and one past the bound in
    /// all is answered 503, from the proxy or from any address.
    /// </summary>
    [Fact]
    public async Task ANamedProxysConnectionsPassTheAddressBoundAndCountInAll()
    {
        const int perAddress = 2;
        const int inAll = 6;
        var proxy = IPAddress.Parse("127.0.0.5");
        await using var db = new SqliteScratchDatabase();
        var logs = new ListLoggerProvider();
        await using var host = await BackendHost.StartAsync(db.Options with
        {
            ConnectionsPerAddress = perAddress,
            ConnectionsInAll = inAll,
            TrustedProxies = [proxy.ToString()],
            ConfigureLogging = logging => logging.AddProvider(logs),
        });
        var open = new List<Socket>();
        try
        {
            async Task<string> LoginAsync(IPAddress from, string name, string? forwardedFor = null)
            {
                var (socket, status) = await LoginOnItsOwnConnectionAsync(host.Url, from, name, forwardedFor);
                open.Add(socket);
                return status;
            }
            for (var i = 0; i < inAll - 1; i++)
            {
                Assert.Equal("HTTP/1.1 200 OK", await LoginAsync(proxy, $"behind{i}", $"198.51.100.{i + 1}"));
            }
            Assert.Equal("HTTP/1.1 200 OK", await LoginAsync(crowded, "beside"));
            Assert.Equal("HTTP/1.1 503 Service Unavailable", await LoginAsync(proxy, "one-more", "198.51.100.99"));
            Assert.Equal("HTTP/1.1 503 Service Unavailable", await LoginAsync(IPAddress.Parse("127.0.0.4"), "elsewhere"));
            Assert.Contains(logs.Lines, l => l.Contains($"a connection refused: {inAll} open in all (client 127.0.0.5)", StringComparison.Ordinal));
        }
        finally
        {
            open.ForEach(s => s.Dispose());
        }
    }

    /// <summary>
    /// A school behind one address: 64 phones starting the game within the minute, each its own
    /// client logging in, uploading its save, reading it back and the leaderboard, all at once.
    /// </summary>
    [Fact]
    public async Task ACrowdBehindOneAddressPlaysUnderTheDefaultBound()
    {
        await using var db = new SqliteScratchDatabase();
        await using var host = await BackendHost.StartAsync(db.Options with
        {
            AddressNewPlayerPace = new VaultRunner.Backend.Storage.UploadPace(64, TimeSpan.FromSeconds(1)),
        });
        var phones = Enumerable.Range(0, 64).Select(async i =>
        {
            using var phone = new BackendClient(host.Url, crowded);
            var openId = await phone.LoginAsync($"pupil{i}");
            Assert.Equal(0, await phone.UploadAsync(openId, 3, "QUJD"));
            Assert.Equal("QUJD", await phone.DownloadAsync(openId));
            Assert.Equal(0, BackendClient.Code(await phone.CommandAsync(RankCommands.GetRanks, openId)));
        });
        await Task.WhenAll(phones);
    }
}
