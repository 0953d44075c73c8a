namespace VaultRunner.Backend.Storage;

/// <summary>Opens the store the settings name: PostgreSQL when a connection string is given, else the SQLite file.</summary>
public static class BackendStores
{
    /// <summary>The store, its schema brought up to date and, when it is new, seeded with the starting community.</summary>
    public static async Task<IBackendStore> OpenAsync(BackendOptions options, CancellationToken ct = default)
    {
        IBackendStore store = options.PostgresConnectionString is { Length: > 0 } pg
            ? await PostgresBackendStore.OpenAsync(pg, options.LockWait, ct)
            : await SqliteBackendStore.OpenAsync(options.DatabasePath, options.LockWait, ct);
        try
        {
            await store.CheckMapKeyAsync(options.MapKey, ct);
            await store.SeedCommunityAsync(() => Community.CommunitySeeds.Build(new Community.MapCipher(options.MapKey)), ct);
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
        return store;
    }

    /// <summary>What the log says about the store; never the connection string (it may hold a password).</summary>
    public static string Describe(BackendOptions options) =>
        options.PostgresConnectionString is { Length: > 0 } ? "PostgreSQL" : $"SQLite file {options.DatabasePath}";

    /// <summary>The schema's step, as the log says it: made now, brought up from an older step, or found up to date.</summary>
    public static string DescribeSchema(IBackendStore store) => store.SchemaVersionFound switch
    {
        0 => $"schema created at step {store.SchemaVersion}",
        var found when found < store.SchemaVersion => $"schema migrated from step {found} to {store.SchemaVersion}",
        _ => $"schema at step {store.SchemaVersion}",
    };
}
