/*
 * Runs the pace boundaries of PaceStoreContract on SQLite, with a new scratch database per row.
 */
using VaultRunner.Backend.Tests.Support;

namespace VaultRunner.Backend.Tests.Storage;

public sealed class SqlitePaceStoreTests : PaceStoreContract
{
    protected override Task<ScratchDatabase> CreateDatabaseAsync() => Task.FromResult<ScratchDatabase>(new SqliteScratchDatabase());
}
