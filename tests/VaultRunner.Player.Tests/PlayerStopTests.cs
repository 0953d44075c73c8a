using System.Net.WebSockets;

namespace VaultRunner.Player.Tests;

/// <summary>A player stopped while tabs play: one line that it stops, its games ended, no error and no stack.</summary>
public sealed class PlayerStopTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AStopWhileGamesRunEndsThemWithoutAnErrorOrAStack(bool cut)
    {
        var game = new TestGameFactory { Changing = true };
        var server = await PlayerServer.StartAsync(game);
        using var socket = new ClientWebSocket();
        socket.Options.SetRequestHeader("Origin", server.Url);
        await Eventually.Within(socket.ConnectAsync(new Uri(server.Url.Replace("http://", "ws://") + "/play"), CancellationToken.None), "the socket to connect");
        await Eventually.Within(game.Started.Task, "the game to start");
        using (var stop = new CancellationTokenSource())
        {
            if (cut)
            {
                // no time for the requests under way: the stop cuts them at once
                await stop.CancelAsync();
            }
            await server.App.StopAsync(stop.Token);
        }
        await server.DisposeAsync();
        var lines = server.Log.Lines.ToList();
        Assert.Contains(lines, static l => l.text.Contains("player stopping", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, static l => l.level >= Microsoft.Extensions.Logging.LogLevel.Error);
        Assert.DoesNotContain(lines, static l => l.text.Contains("   at ", StringComparison.Ordinal));
    }
}
