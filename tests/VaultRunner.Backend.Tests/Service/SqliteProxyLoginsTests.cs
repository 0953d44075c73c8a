/*
 * Runs the tests inherited from ProxyLoginsContract on a new SQLite scratch database per call.
 */
using VaultRunner.Backend.Tests.Support;

namespace VaultRunner.Backend.Tests.Service;

public sealed class SqliteProxyLoginsTests : ProxyLoginsContract
{
    protected override Task<ScratchDatabase> CreateDatabaseAsync() => Task.FromResult<ScratchDatabase>(new SqliteScratchDatabase());
}
