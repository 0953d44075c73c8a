using Microsoft.AspNetCore.Builder;

namespace VaultRunner.Player.Tests;

/// <summary>A web player on a free loopback port with its own data folder, for one test.</summary>
internal sealed class PlayerServer : IAsyncDisposable
{
    private PlayerServer(WebApplication app, string dataDirectory, IGameFactory game)
    {
        App = app;
        DataDirectory = dataDirectory;
        Game = game;
    }

    public WebApplication App { get; }

    public string DataDirectory { get; }

    public IGameFactory Game { get; }

    public string Url => App.Urls.First();

    public PlayerSessions Sessions => (PlayerSessions)App.Services.GetService(typeof(PlayerSessions))!;

    public static async Task<PlayerServer> StartAsync(IGameFactory game, params string[] extraArgs)
    {
        var data = Path.Combine(Path.GetTempPath(), "vr-player-" + Guid.NewGuid().ToString("N"));
        var app = WebPlayer.Build(["--urls", "http://127.0.0.1:0", "--data", data, .. extraArgs], game);
        await app.StartAsync();
        return new PlayerServer(app, data, game);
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
