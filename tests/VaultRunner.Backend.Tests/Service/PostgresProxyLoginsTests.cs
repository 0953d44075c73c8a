/*
 * Repeats ProxyLoginsContract's forwarded address cases with PostgreSQL as the store behind the
 * backend.
 */
using VaultRunner.Backend.Tests.Support;

namespace VaultRunner.Backend.Tests.Service;

public sealed class PostgresProxyLoginsTests : ProxyLoginsContract
{
    protected override async Task<ScratchDatabase> CreateDatabaseAsync() => await PostgresScratchDatabase.CreateAsync();
}
