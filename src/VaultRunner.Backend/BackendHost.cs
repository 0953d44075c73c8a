using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using VaultRunner.Backend.Storage;

namespace VaultRunner.Backend;

/// <summary>
/// The backend running in this process: its store opened and migrated, the service listening.
/// <code>
/// await using var backend = await BackendHost.StartAsync(new BackendOptions { DatabasePath = ..., ConfigFile = ... });
/// // backend.Url: "http://127.0.0.1:PORT" (no trailing slash): the backend host and the configuration host
/// </code>
/// </summary>
public sealed class BackendHost : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly IBackendStore store;
    private readonly ILogger log;
    private int stopped;

    private BackendHost(WebApplication app, IBackendStore store, string url)
    {
        this.app = app;
        this.store = store;
        log = app.Logger;
        Url = url;
    }

    /// <summary>The first address it listens on, scheme, host and port, without a trailing slash.</summary>
    public string Url { get; }

    /// <summary>What it stores on ("SQLite file ..." or "PostgreSQL").</summary>
    public string Storage { get; private init; } = string.Empty;

    /// <summary>The schema's step as the log says it ("schema created at step N", "schema migrated from step A to B", "schema at step N").</summary>
    public string Schema { get; private init; } = string.Empty;

    /// <summary>Opens the store (creating or migrating its schema) and starts listening; by default on a free loopback port.</summary>
    public static async Task<BackendHost> StartAsync(BackendOptions options, CancellationToken ct = default)
    {
        // the map key's check value and the starting maps are written once the backend listens,
        // so that a start that fails (its port in use) leaves the database as it found it
        var (store, key) = await BackendStores.PrepareAsync(options, ct);
        WebApplication? app = null;
        try
        {
            app = BackendApp.Build(options, store);
            await app.StartAsync(ct);
            await BackendStores.SettleAsync(store, key, options, ct);
            if (key.Adoption is { } adoption)
            {
                app.Logger.LogInformation("{Adoption}", adoption);
            }
            var url = app.Urls.First().TrimEnd('/');
            var host = new BackendHost(app, store, url) { Storage = BackendStores.Describe(options), Schema = BackendStores.DescribeSchema(store) };
            app.Logger.LogInformation("backend listening on {Urls}, storing on {Storage}, {Schema}", string.Join(", ", app.Urls), host.Storage, host.Schema);
            return host;
        }
        catch
        {
            if (app is not null)
            {
                await app.DisposeAsync();
            }
            await store.DisposeAsync();
            throw;
        }
    }

    /// <summary>Ends when the service is told to stop (Ctrl+C or <see cref="StopAsync"/>).</summary>
    public Task WaitForShutdownAsync(CancellationToken ct = default) => app.WaitForShutdownAsync(ct);

    /// <summary>Stops listening (requests under way get <paramref name="ct"/>'s time to finish) and closes the store. Idempotent.</summary>
    public async Task StopAsync(CancellationToken ct = default)
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0)
        {
            return;
        }
        try
        {
            await app.StopAsync(ct);
        }
        finally
        {
            log.LogInformation("backend stopped");
            await app.DisposeAsync();
            await store.DisposeAsync();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
