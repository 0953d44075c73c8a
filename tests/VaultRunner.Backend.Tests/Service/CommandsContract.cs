using VaultRunner.Backend.Tests.Support;

namespace VaultRunner.Backend.Tests.Service;

/// <summary>Commands over HTTP against the service on a loopback port, once per store provider by the classes below it.</summary>
public abstract class CommandsContract
{
    protected abstract Task<ScratchDatabase> CreateDatabaseAsync();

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
