using Npgsql;
using VaultRunner.Backend.Storage;
using VaultRunner.Backend.Tests.Support;

namespace VaultRunner.Backend.Tests.Storage;

public sealed class PostgresBackendStoreTests : BackendStoreContract
{
    protected override async Task<ScratchDatabase> CreateDatabaseAsync() => await PostgresScratchDatabase.CreateAsync();

    [Theory]
    [InlineData("Host=db", 64, true)]
    [InlineData("Host=db;Max Auto Prepare=0", 0, true)]
    [InlineData("Host=db;maxautoprepare=8;No Reset On Close=false", 8, false)]
    [InlineData("Host=db;NoResetOnClose=False", 64, false)]
    public void TheDriverPreparesStatementsAndSkipsTheSessionResetUnlessTheConnectionStringSaysOtherwise(string given, int autoPrepare, bool noReset)
    {
        var used = new NpgsqlConnectionStringBuilder(PostgresBackendStore.Settings(given));

        Assert.Equal(("db", autoPrepare, noReset), (used.Host, used.MaxAutoPrepare, used.NoResetOnClose));
    }
}
