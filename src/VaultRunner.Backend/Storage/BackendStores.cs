namespace VaultRunner.Backend.Storage;

/// <summary>Opens the store the settings name: PostgreSQL when a connection string is given, else the SQLite file.</summary>
public static class BackendStores
{
    public static async Task<IBackendStore> OpenAsync(BackendOptions options, CancellationToken ct = default) =>
        options.PostgresConnectionString is { Length: > 0 } pg
            ? await PostgresBackendStore.OpenAsync(pg, ct)
            : await SqliteBackendStore.OpenAsync(options.DatabasePath, ct);

    /// <summary>What the log says about the store; never the connection string (it may hold a password).</summary>
    public static string Describe(BackendOptions options) =>
        options.PostgresConnectionString is { Length: > 0 } ? "PostgreSQL" : $"SQLite file {options.DatabasePath}";
}
