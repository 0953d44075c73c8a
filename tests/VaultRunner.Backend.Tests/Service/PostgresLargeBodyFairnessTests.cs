/*
 * Runs the tests inherited from LargeBodyFairnessContract on PostgreSQL, by supplying its scratch
 * database.
 */
using VaultRunner.Backend.Tests.Support;

namespace VaultRunner.Backend.Tests.Service;

public sealed class PostgresLargeBodyFairnessTests : LargeBodyFairnessContract
{
    protected override async Task<ScratchDatabase> CreateDatabaseAsync() => await PostgresScratchDatabase.CreateAsync();
}
