/*
 * Runs the tests inherited from CloudSaveBoundContract on PostgreSQL, by supplying its scratch
 * database.
 */
using VaultRunner.Backend.Tests.Support;

namespace VaultRunner.Backend.Tests.Service;

public sealed class PostgresCloudSaveBoundTests : CloudSaveBoundContract
{
    protected override async Task<ScratchDatabase> CreateDatabaseAsync() => await PostgresScratchDatabase.CreateAsync();
}
