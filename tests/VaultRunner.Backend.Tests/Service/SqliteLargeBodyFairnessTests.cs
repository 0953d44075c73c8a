/*
 * Runs the tests inherited from LargeBodyFairnessContract on a SQLite scratch database, a new one
 * per call.
 */
using VaultRunner.Backend.Tests.Support;

namespace VaultRunner.Backend.Tests.Service;

public sealed class SqliteLargeBodyFairnessTests : LargeBodyFairnessContract
{
    protected override Task<ScratchDatabase> CreateDatabaseAsync() => Task.FromResult<ScratchDatabase>(new SqliteScratchDatabase());
}
