namespace VaultRunner.Backend.Storage;

/// <summary>Opens the store the settings name: PostgreSQL when a connection string is given, else the SQLite file.</summary>
public static class BackendStores
{
    /// <summary>The store, its schema brought up to date, its map key checked and kept and, when it is new, seeded with the starting community.</summary>
    public static async Task<IBackendStore> OpenAsync(BackendOptions options, CancellationToken ct = default)
    {
        var (store, key) = await PrepareAsync(options, ct);
        try
        {
            await SettleAsync(store, key, options, ct);
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
        return store;
    }

    /// <summary>
    /// The store, its schema brought up to date and the map key in force checked against it
    /// (<see cref="MapKeyStart"/>); neither the key's check value nor a starting map is written
    /// yet (<see cref="SettleAsync"/>, once the backend listens).
    /// </summary>
    public static async Task<(IBackendStore Store, MapKeyStart Key)> PrepareAsync(BackendOptions options, CancellationToken ct = default)
    {
        IBackendStore store = options.PostgresConnectionString is { Length: > 0 } pg
            ? await PostgresBackendStore.OpenAsync(pg, options.LockWait, ct)
            : await SqliteBackendStore.OpenAsync(options.DatabasePath, options.LockWait, ct);
        try
        {
            return (store, await MapKeyStart.FindAsync(store, options.MapKey, ct));
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
    }

    /// <summary>Keeps the map key's check value when the database takes the key now, and seeds a new database with the starting community under it.</summary>
    public static async Task SettleAsync(IBackendStore store, MapKeyStart key, BackendOptions options, CancellationToken ct = default)
    {
        await key.KeepAsync(store, ct);
        await store.SeedCommunityAsync(() => Community.CommunitySeeds.Build(new Community.MapCipher(options.MapKey)), ct);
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
