using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;

namespace VaultRunner.Player.Tests;

/// <summary>A web player on a free loopback port with its own data folder, for one test.</summary>
internal sealed class PlayerServer : IAsyncDisposable
{
    private PlayerServer(WebApplication app, string dataDirectory, IGameFactory game, LogLines log)
    {
        App = app;
        DataDirectory = dataDirectory;
        Game = game;
        Log = log;
    }

    /// <summary>Every line the player logged since it was built.</summary>
    public LogLines Log { get; }

    public WebApplication App { get; }

    public string DataDirectory { get; }

    public IGameFactory Game { get; }

    public string Url => App.Urls.First();

    public PlayerSessions Sessions => (PlayerSessions)App.Services.GetService(typeof(PlayerSessions))!;

    public static Task<PlayerServer> StartAsync(IGameFactory game, params string[] extraArgs) =>
        StartOnAsync(game, Path.Combine(Path.GetTempPath(), "vr-player-" + Guid.NewGuid().ToString("N")), extraArgs);

    /// <summary>A player on a data folder the test prepared.</summary>
    public static async Task<PlayerServer> StartOnAsync(IGameFactory game, string data, params string[] extraArgs)
    {
        var log = new LogLines();
        var app = WebPlayer.Build(["--urls", "http://127.0.0.1:0", "--data", data, .. extraArgs], game, builder => builder.Logging.AddProvider(log));
        await app.StartAsync();
        return new PlayerServer(app, data, game, log);
    }

    public async ValueTask DisposeAsync()
    {
        await App.StopAsync();
        await App.DisposeAsync();
        try
        {
            Directory.Delete(DataDirectory, true);
        }
        catch (IOException)
        {
        }
    }
}
