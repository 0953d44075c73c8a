using VaultRunner.Backend.Storage;
using VaultRunner.Backend.Tests.Support;

namespace VaultRunner.Backend.Tests.Storage;

/// <summary>What every store provider must do; run once per provider by the classes below it.</summary>
public abstract class BackendStoreContract
{
    protected abstract Task<ScratchDatabase> CreateDatabaseAsync();

    private static CancellationToken None => CancellationToken.None;

    [SkippableFact]
    public async Task AFreshDatabaseIsMigratedAndAReopenedOneKeepsItsPlayers()
    {
        await using var db = await CreateDatabaseAsync();
        string openId;
        await using (var store = await BackendStores.OpenAsync(db.Options))
        {
            Assert.Equal(SchemaMigrations.Latest, store.SchemaVersion);
            openId = await store.LoginAsync("key-1", None);
            Assert.True(await store.SetCloudSaveAsync(openId, new CloudSave(12, 3, "QUJD"), None));
        }
        await using (var reopened = await BackendStores.OpenAsync(db.Options))
        {
            Assert.Equal(SchemaMigrations.Latest, reopened.SchemaVersion);
            Assert.Equal(openId, await reopened.LoginAsync("key-1", None));
            Assert.Equal(new CloudSave(12, 3, "QUJD"), await reopened.GetCloudSaveAsync(openId, None));
        }
    }

    [SkippableFact]
    public async Task ADatabaseNewerThanTheBackendIsRefusedRatherThanUsed()
    {
        await using var db = await CreateDatabaseAsync();
        await (await BackendStores.OpenAsync(db.Options)).DisposeAsync();
        await db.ExecuteAsync($"UPDATE schema_version SET version = {SchemaMigrations.Latest + 1}");

        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => BackendStores.OpenAsync(db.Options));
        Assert.Contains($"schema version {SchemaMigrations.Latest + 1}", e.Message);
    }

    [SkippableFact]
    public async Task LoginMintsOneRandom128BitOpenIdPerIdentity()
    {
        await using var db = await CreateDatabaseAsync();
        await using var other = await CreateDatabaseAsync();
        await using var store = await BackendStores.OpenAsync(db.Options);
        await using var otherStore = await BackendStores.OpenAsync(other.Options);

        var first = await store.LoginAsync("key-1", None);
        Assert.Equal(first, await store.LoginAsync("key-1", None));
        Assert.NotEqual(first, await store.LoginAsync("key-2", None));
        Assert.Matches("^[0-9a-f]{32}$", first);
        // the same identity on another database gets another id: nothing derives it from the identity
        Assert.NotEqual(first, await otherStore.LoginAsync("key-1", None));
    }

    [SkippableFact]
    public async Task InstancesOnOneDatabaseMigrateTogetherAndAgreeOnEveryPlayer()
    {
        await using var db = await CreateDatabaseAsync();
        var stores = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => BackendStores.OpenAsync(db.Options)));
        try
        {
            var ids = await Task.WhenAll(Enumerable.Range(0, 32).Select(i => stores[i % stores.Length].LoginAsync("same-key", None)));
            Assert.Single(ids.Distinct());

            Assert.True(await stores[0].SetCloudSaveAsync(ids[0], new CloudSave(7, 2, "AAAA"), None));
            Assert.Equal(new CloudSave(7, 2, "AAAA"), await stores[3].GetCloudSaveAsync(ids[0], None));
        }
        finally
        {
            foreach (var store in stores)
            {
                await store.DisposeAsync();
            }
        }
    }

    [SkippableFact]
    public async Task ACloudSaveIsKeptAsGivenAndReplacedWhole()
    {
        await using var db = await CreateDatabaseAsync();
        await using var store = await BackendStores.OpenAsync(db.Options);
        var openId = await store.LoginAsync("key-1", None);
        var other = await store.LoginAsync("key-2", None);
        Assert.Null(await store.GetCloudSaveAsync(openId, None));

        var big = Convert.ToBase64String(Enumerable.Range(0, 200_000).Select(i => (byte)i).ToArray());
        Assert.True(await store.SetCloudSaveAsync(openId, new CloudSave(5, 30, big), None));
        Assert.Equal(new CloudSave(5, 30, big), await store.GetCloudSaveAsync(openId, None));
        Assert.True(await store.SetCloudSaveAsync(openId, new CloudSave(4, 0, "QUJD"), None));
        Assert.Equal(new CloudSave(4, 0, "QUJD"), await store.GetCloudSaveAsync(openId, None));
        Assert.Null(await store.GetCloudSaveAsync(other, None));
    }

    [SkippableFact]
    public async Task WritesForAnOpenIdNoLoginMintedChangeNothing()
    {
        await using var db = await CreateDatabaseAsync();
        await using var store = await BackendStores.OpenAsync(db.Options);
        var known = await store.LoginAsync("key-1", None);
        const string unknown = "00000000000000000000000000000000";

        Assert.False(await store.PlayerExistsAsync(unknown, None));
        Assert.False(await store.SetCloudSaveAsync(unknown, new CloudSave(1, 1, "QUJD"), None));
        Assert.False(await store.SetTemplateIdAsync(unknown, "t", None));
        Assert.False(await store.SetMediaAccountAsync(unknown, true, None));
        Assert.Null(await store.GetCloudSaveAsync(unknown, None));
        Assert.False(await store.IsMediaAccountAsync(unknown, None));
        Assert.True(await store.PlayerExistsAsync(known, None));
        Assert.True(await store.SetTemplateIdAsync(known, "t", None));
    }

    [SkippableFact]
    public async Task AMediaAccountIsMarkedAndCleared()
    {
        await using var db = await CreateDatabaseAsync();
        await using var store = await BackendStores.OpenAsync(db.Options);
        var openId = await store.LoginAsync("key-1", None);

        Assert.False(await store.IsMediaAccountAsync(openId, None));
        Assert.True(await store.SetMediaAccountAsync(openId, true, None));
        Assert.True(await store.IsMediaAccountAsync(openId, None));
        Assert.True(await store.SetMediaAccountAsync(openId, false, None));
        Assert.False(await store.IsMediaAccountAsync(openId, None));
    }

    [SkippableFact]
    public async Task TextThatLooksLikeSQLIsOnlyEverData()
    {
        await using var db = await CreateDatabaseAsync();
        await using var store = await BackendStores.OpenAsync(db.Options);
        const string hostile = "x' OR '1'='1'; DROP TABLE players; --";
        var openId = await store.LoginAsync(hostile, None);
        var victim = await store.LoginAsync("victim", None);
        Assert.True(await store.SetCloudSaveAsync(victim, new CloudSave(9, 9, "QUJD"), None));

        Assert.False(await store.SetCloudSaveAsync("' OR '1'='1", new CloudSave(1, 1, "AAAA"), None));
        Assert.True(await store.SetTemplateIdAsync(openId, hostile, None));
        Assert.Equal(openId, await store.LoginAsync(hostile, None));
        Assert.Equal(new CloudSave(9, 9, "QUJD"), await store.GetCloudSaveAsync(victim, None));
    }
}
