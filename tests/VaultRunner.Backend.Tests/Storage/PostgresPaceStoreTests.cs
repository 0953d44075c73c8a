/*
 * Runs the pace boundaries of PaceStoreContract on PostgreSQL, with a scratch database per row.
 */
using VaultRunner.Backend.Tests.Support;

namespace VaultRunner.Backend.Tests.Storage;

public sealed class PostgresPaceStoreTests : PaceStoreContract
{
    protected override async Task<ScratchDatabase> CreateDatabaseAsync() => await PostgresScratchDatabase.CreateAsync();
}
