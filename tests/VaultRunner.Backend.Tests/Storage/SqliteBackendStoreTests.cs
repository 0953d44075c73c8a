/*
 * Runs the tests inherited from BackendStoreContract on SQLite, whose scratch database needs no
 * awaiting.
 */
using VaultRunner.Backend.Tests.Support;

namespace VaultRunner.Backend.Tests.Storage;

public sealed class SqliteBackendStoreTests : BackendStoreContract
{
    protected override Task<ScratchDatabase> CreateDatabaseAsync() => Task.FromResult<ScratchDatabase>(new SqliteScratchDatabase());
}
