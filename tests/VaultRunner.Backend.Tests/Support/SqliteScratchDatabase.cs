/*
 * Backs a test with a SQLite file in a temporary folder made when the object is constructed.
 * Commands and the write lock open connections of their own to that file. Disposal deletes the
 * folder, so whatever still holds the file open should be closed first.
 */
using Microsoft.Data.Sqlite;

namespace VaultRunner.Backend.Tests.Support;

public sealed class SqliteScratchDatabase : ScratchDatabase
{
    private readonly string folder = Directory.CreateTempSubdirectory("vaultrunner-backend-").FullName;

    public override BackendOptions Options => new() { DatabasePath = Path.Combine(folder, "backend.db") };

    internal override VaultRunner.Backend.Storage.SchemaDialect Dialect => VaultRunner.Backend.Storage.SqliteBackendStore.Dialect;

    public override async Task ExecuteAsync(string sql)
    {
        // Pooling is off because a pooled connection stays open after its disposal, and an open
        // file can keep the folder from being deleted.
        await using var connection = new SqliteConnection($"Data Source={Options.DatabasePath};Pooling=False");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync();
    }

    public override async Task<object?> ScalarAsync(string sql)
    {
        await using var connection = new SqliteConnection($"Data Source={Options.DatabasePath};Pooling=False");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        return await command.ExecuteScalarAsync();
    }

    public override async Task<IAsyncDisposable> HoldWriteLockAsync()
    {
        var connection = new SqliteConnection($"Data Source={Options.DatabasePath};Pooling=False");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        // BEGIN IMMEDIATE takes the write lock at once, without a write; disposing of the returned
        // connection rolls the transaction back and frees the lock.
        command.CommandText = "BEGIN IMMEDIATE";
        await command.ExecuteNonQueryAsync();
        return connection;
    }

    public override ValueTask DisposeAsync()
    {
        Directory.Delete(folder, recursive: true);
        return ValueTask.CompletedTask;
    }
}
