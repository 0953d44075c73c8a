/*
 * Gives the tests of BackendStoreContract a PostgreSQL scratch database, and adds two of the
 * driver's own: logins that outnumber the pool, and the defaults laid under a connection string.
 */
using Npgsql;
using VaultRunner.Backend.Storage;
using VaultRunner.Backend.Tests.Support;

namespace VaultRunner.Backend.Tests.Storage;

public sealed class PostgresBackendStoreTests : BackendStoreContract
{
    protected override async Task<ScratchDatabase> CreateDatabaseAsync() => await PostgresScratchDatabase.CreateAsync();

    [SkippableFact]
    public async Task MoreNewPlayersLoggingInAtOnceThanThePoolHasConnectionsAllGetTheirIds()
    {
        await using var db = await PostgresScratchDatabase.CreateAsync();
        // two connections, and a wait for one that gives up well before the test's patience
        var small = new NpgsqlConnectionStringBuilder(db.Options.PostgresConnectionString) { MaxPoolSize = 2, Timeout = 15 }.ConnectionString;
        await using var store = await BackendStores.OpenAsync(new BackendOptions { PostgresConnectionString = small });

        // Sixteen logins share two connections: were each to hold one while it waited for a
        // second, the pool would run dry and the waits fail after 15 s.
        var ids = await Task.WhenAll(Enumerable.Range(0, 16).Select(i => store.LoginAsync($"key-{i}", CancellationToken.None)));

        Assert.Equal(16, ids.Distinct().Count());
    }

    /// <summary>
    /// Rows: the string given, the auto-prepare count and the no-reset flag expected. A key the
    /// string sets wins, even at 0 or False and spelled without spaces; otherwise 64 and true
    /// apply.
    /// </summary>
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
