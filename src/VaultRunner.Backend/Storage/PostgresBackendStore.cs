/*
 * Supplies the SQL base class with its PostgreSQL side: connections from one data source, and the
 * transactions for migration and for consistent reads. OpenAsync is the way in and returns a store
 * only once migration has succeeded.
 */
using System.Data.Common;
using Npgsql;

namespace VaultRunner.Backend.Storage;

/// <summary>
/// The shared store: a PostgreSQL database that any number of backend instances use at once.
/// </summary>
public sealed class PostgresBackendStore : SqlBackendStore
{
    // any fixed number: instances starting together take this lock in turn to migrate
    private const long MigrationLock = 0x5661756c7452756e;

    private readonly NpgsqlDataSource dataSource;

    private PostgresBackendStore(NpgsqlDataSource dataSource)
    {
        this.dataSource = dataSource;
    }

    public static async Task<PostgresBackendStore> OpenAsync(string connectionString, CancellationToken ct)
    {
        var store = new PostgresBackendStore(NpgsqlDataSource.Create(connectionString));
        try
        {
            await store.MigrateAsync(ct);
        }
        catch
        {
            // The caller never receives a store whose migration failed, so its data source is
            // released here.
            await store.DisposeAsync();
            throw;
        }
        return store;
    }

    protected override async ValueTask<DbConnection> OpenConnectionAsync(CancellationToken ct) =>
        await dataSource.OpenConnectionAsync(ct);

    protected override async Task<DbTransaction> BeginMigrationAsync(DbConnection connection, CancellationToken ct)
    {
        var tx = await connection.BeginTransactionAsync(ct);
        // PostgreSQL frees this lock at commit or rollback. A second instance in
        // SeedCommunityAsync thus counts provinces only after the first has finished.
        await ExecuteAsync(connection, tx, "SELECT pg_advisory_xact_lock(@key)", ct, ("key", MigrationLock));
        return tx;
    }

    /// <summary>
    /// One snapshot serves all statements, so CheckUploadTurnAsync reads both due times as of one
    /// moment.
    /// </summary>
    protected override async Task<DbTransaction> BeginSnapshotAsync(DbConnection connection, CancellationToken ct) =>
        await connection.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, ct);

    public override ValueTask DisposeAsync() => dataSource.DisposeAsync();
}
