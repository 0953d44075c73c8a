using VaultRunner.Backend.Tests.Support;

namespace VaultRunner.Backend.Tests.Service;

/// <summary>Commands over HTTP against the service on a loopback port, once per store provider by the classes below it.</summary>
public abstract class CommandsContract
{
    protected abstract Task<ScratchDatabase> CreateDatabaseAsync();

    /// <summary>
    /// A crowd of players behind the test's one loopback address (as a school's network puts
    /// them): the address's paces of new players and uploads let a crowd of that size through.
    /// </summary>
    protected static Func<BackendOptions, BackendOptions> Crowd(int players) => options => options with
    {
        AddressNewPlayerPace = new(players + 8, VaultRunner.Backend.Storage.UploadPace.AddressNewPlayers.Interval),
        AddressUploadPace = new(players * 8, VaultRunner.Backend.Storage.UploadPace.AddressUploads.Interval),
    };

    /// <summary>Runs the body against a service of its own on a scratch database, logging nothing.</summary>
    protected async Task RunAsync(Func<BackendClient, Task> body, Func<BackendOptions, BackendOptions>? settings = null)
    {
        await using var db = await CreateDatabaseAsync();
        var options = db.Options with { ConfigureLogging = _ => { } };
        await using var host = await BackendHost.StartAsync(settings is null ? options : settings(options));
        using var client = new BackendClient(host.Url);
        await body(client);
    }
}
