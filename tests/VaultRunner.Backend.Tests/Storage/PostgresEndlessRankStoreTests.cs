/*
 * Runs the tests inherited from EndlessRankStoreContract against a PostgreSQL scratch database
 * made on request.
 */
using VaultRunner.Backend.Tests.Support;

namespace VaultRunner.Backend.Tests.Storage;

public sealed class PostgresEndlessRankStoreTests : EndlessRankStoreContract
{
    protected override async Task<ScratchDatabase> CreateDatabaseAsync() => await PostgresScratchDatabase.CreateAsync();
}
