using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using VaultRunner.Backend;

namespace VaultRunner.Player.Tests;

/// <summary>
/// A player pointed at a backend of its own ("--backend") says at start, in one line, whether the
/// backend answers and whether its community maps read under the player's map key: a key that is
/// not the backend's otherwise shows only when a player taps a map and nothing opens.
/// </summary>
public sealed class BackendKeyCheckTests
{
    private const string BackendKey = "the backend's own map key 51c2";

    /// <summary>Rows: the player's key, whether the start's line must warn that the maps do not read.</summary>
    [Theory]
    [InlineData("another installation's key 0a9e", true)]
    [InlineData(BackendKey, false)]
    public async Task TheStartSaysWhetherTheBackendsMapsReadUnderThePlayersKey(string playerKey, bool mismatch)
    {
        using var folder = new TempFolder();
        await using var backend = await BackendHost.StartAsync(new BackendOptions
        {
            Urls = BackendOptions.LoopbackAnyPort,
            DatabasePath = folder.File("backend.db"),
            MapKey = BackendKey,
            ConfigureLogging = static _ => { },
        });
        await using var server = await PlayerServer.StartOnAsync(new TestGameFactory(), folder.File("data"), "--backend", backend.Url, "--map-key", playerKey);
        await Eventually.True(() => Lines(server).Any(), "the start's line on the backend");
        var line = Assert.Single(Lines(server));
        Assert.Equal(mismatch, line.Level == LogLevel.Warning);
        Assert.Contains(mismatch ? "do not read under this player's map key (--map-key)" : "its community maps read under this player's map key", line.Text, StringComparison.Ordinal);
        Assert.Contains(backend.Url, line.Text, StringComparison.Ordinal);
        Assert.DoesNotContain(server.Log.Lines, l => l.text.Contains(playerKey, StringComparison.Ordinal) || l.text.Contains(BackendKey, StringComparison.Ordinal));
    }

    [Fact]
    public async Task TheStartSaysWhenTheBackendDoesNotAnswer()
    {
        using var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var url = $"http://127.0.0.1:{((IPEndPoint)closed.LocalEndpoint).Port}";
        // nothing listens there any more: a connection is refused at once
        closed.Stop();
        using var folder = new TempFolder();
        await using var server = await PlayerServer.StartOnAsync(new TestGameFactory(), folder.File("data"), "--backend", url);
        await Eventually.True(() => Lines(server).Any(), "the start's line on the backend");
        var line = Assert.Single(Lines(server));
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains($"the backend at {url} does not answer", line.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Rows: what a server at the backend's address answers every command with (HTTP 200), and
    /// whether the start's line must still take it for a backend. A reply is read as the games read
    /// one: its "code" a decimal integer as a number or as text, 0 success, and a success carries "data".
    /// </summary>
    [Theory]
    [InlineData("<html><body>a web server</body></html>", false)]
    [InlineData("[]", false)]
    [InlineData("[{\"code\":0,\"message\":\"\"}]", false)]
    [InlineData("[{\"code\":3,\"message\":\"busy\",\"data\":[]}]", false)]
    [InlineData("[{\"code\":\"0\",\"message\":\"\",\"data\":[]}]", true)]
    [InlineData("[{\"code\":0,\"message\":\"\",\"data\":[]}]", true)]
    public async Task TheStartTakesForABackendOnlyAReplyTheGamesRead(string reply, bool backend)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        await using var standIn = builder.Build();
        standIn.MapPost("/{**path}", () => Results.Text(reply, "application/json"));
        await standIn.StartAsync();
        var url = standIn.Urls.First();
        using var folder = new TempFolder();
        await using var server = await PlayerServer.StartOnAsync(new TestGameFactory(), folder.File("data"), "--backend", url);
        await Eventually.True(() => Lines(server).Any(), "the start's line on the backend");
        var line = Assert.Single(Lines(server));
        Assert.Contains(backend ? $"the backend at {url} answers; it holds no community map" : $"the backend at {url} does not answer as a backend", line.Text, StringComparison.Ordinal);
        Assert.Equal(backend ? LogLevel.Information : LogLevel.Warning, line.Level);
    }

    private static IEnumerable<(LogLevel Level, string Text)> Lines(PlayerServer server) =>
        server.Log.Lines.Where(static l => l.text.Contains("VaultRunner player: the backend at", StringComparison.Ordinal) || l.text.Contains("VaultRunner player: the community maps", StringComparison.Ordinal));
}
