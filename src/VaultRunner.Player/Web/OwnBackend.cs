using VaultRunner.Backend;

namespace VaultRunner.Player;

/// <summary>
/// The backend stand-in a player without "--backend" runs in its process: on a free loopback port,
/// storing on "backend.db" in the data folder, serving "Android.conf" of the data folder as the
/// remote configuration, under the player's map key. It starts before the player serves, so a
/// store it cannot open fails the player's start; it stops with the player.
/// </summary>
internal sealed class OwnBackend(PlayerOptions options) : IHostedService
{
    private BackendHost? backend;

    public ILogger? Log { get; set; }

    /// <summary>Told the backend's address once it listens.</summary>
    public Action<string> Started { get; set; } = _ => { };

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        backend = await BackendHost.StartAsync(new BackendOptions
        {
            DatabasePath = Path.Combine(options.DataDirectory, "backend.db"),
            ConfigFile = Path.Combine(options.DataDirectory, "Android.conf"),
            MapKey = options.MapKey,
            // the player says where its backend listens, once the player itself does; the
            // backend's warnings and errors are its own lines
            ConfigureLogging = static logging =>
            {
                BackendLog.UseConsole(logging);
                logging.AddFilter("VaultRunner.Backend", LogLevel.Warning);
            },
        }, cancellationToken);
        Started(backend.Url);
    }

    /// <summary>The player's line about its backend, once the player listens.</summary>
    public void Report()
    {
        if (backend is not null)
        {
            Log?.LogInformation("backend stand-in at {Url} ({Storage}, {Schema})", backend.Url, backend.Storage, backend.Schema);
        }
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        if (backend is not null)
        {
            await backend.StopAsync(cancellationToken);
        }
    }
}
