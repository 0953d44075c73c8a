using Microsoft.Data.Sqlite;

namespace VaultRunner.Backend.Tests.Support;

public sealed class SqliteScratchDatabase : ScratchDatabase
{
    private readonly string folder = Directory.CreateTempSubdirectory("vaultrunner-backend-").FullName;

    public override BackendOptions Options => new() { DatabasePath = Path.Combine(folder, "backend.db") };

    public override string AutoIdColumn => VaultRunner.Backend.Storage.SqliteBackendStore.AutoId;

    public override string EndlessCountTriggers => VaultRunner.Backend.Storage.SqliteBackendStore.CountTriggers;

    public override string CloudSaveStorage => VaultRunner.Backend.Storage.SqliteBackendStore.SaveStorage;

    public override async Task ExecuteAsync(string sql)
    {
        await using var connection = new SqliteConnection($"Data Source={Options.DatabasePath};Pooling=False");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync();
    }

    public override ValueTask DisposeAsync()
    {
        Directory.Delete(folder, recursive: true);
        return ValueTask.CompletedTask;
    }
}
