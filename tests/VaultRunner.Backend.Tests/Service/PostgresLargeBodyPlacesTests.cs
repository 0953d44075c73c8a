/*
 * Runs the tests inherited from LargeBodyPlacesContract on PostgreSQL, by supplying its scratch
 * database.
 */
using VaultRunner.Backend.Tests.Support;

namespace VaultRunner.Backend.Tests.Service;

public sealed class PostgresLargeBodyPlacesTests : LargeBodyPlacesContract
{
    protected override async Task<ScratchDatabase> CreateDatabaseAsync() => await PostgresScratchDatabase.CreateAsync();
}
