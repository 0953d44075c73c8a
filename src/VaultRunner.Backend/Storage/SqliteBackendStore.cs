using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace VaultRunner.Backend.Storage;

/// <summary>
/// The embedded store: one SQLite file in write-ahead-log mode, so readers never wait for the
/// writer and concurrent writers queue on the file's lock (the driver retries a busy database up
/// to the command time-out).
/// </summary>
public sealed class SqliteBackendStore : SqlBackendStore
{
    private readonly string connectionString;

    private SqliteBackendStore(string path)
    {
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
        }.ToString();
    }

    public static async Task<SqliteBackendStore> OpenAsync(string path, CancellationToken ct)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var store = new SqliteBackendStore(full);
        await store.MigrateAsync(ct);
        return store;
    }

    protected override async ValueTask<DbConnection> OpenConnectionAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(ct);
        // per connection: with the log, a commit need not wait for the disk (a crash loses at most
        // the last commits, never the file's consistency)
        await ExecuteAsync(connection, null, "PRAGMA synchronous = NORMAL", ct);
        return connection;
    }

    protected override async Task<DbTransaction> BeginMigrationAsync(DbConnection connection, CancellationToken ct)
    {
        await ExecuteAsync(connection, null, "PRAGMA journal_mode = WAL", ct);
        // an immediate transaction: the write lock is taken at once, so a second instance waits here
        return ((SqliteConnection)connection).BeginTransaction(deferred: false);
    }

    public override ValueTask DisposeAsync()
    {
        // release the file: pooled connections would otherwise keep it open
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
        return ValueTask.CompletedTask;
    }
}
