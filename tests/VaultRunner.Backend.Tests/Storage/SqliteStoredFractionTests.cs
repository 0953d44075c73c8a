using VaultRunner.Backend.Storage;
using VaultRunner.Backend.Tests.Support;

namespace VaultRunner.Backend.Tests.Storage;

public sealed class SqliteStoredFractionTests
{
    /// <summary>
    /// A cloud save's numbers written as reals behind the store's back (SQLite's integer columns
    /// take any value): a fraction is served cut to its whole part and its line says so, where a
    /// number past 32 bits is said to be beyond them. Rows: the stage stored, served, its line.
    /// </summary>
    [Theory]
    [InlineData("2.5", 2, "a cloud save's stage is a fraction, cut to its whole part; served as 2")]
    [InlineData("-7.75", -7, "a cloud save's stage is a fraction, cut to its whole part; served as -7")]
    [InlineData("1e12", int.MaxValue, "a cloud save's stage is beyond -2147483648 to 2147483647; served as 2147483647")]
    public async Task AStoredFractionIsServedCutWithALineThatSaysSo(string stored, int served, string line)
    {
        await using var db = new SqliteScratchDatabase();
        await using var store = await SqliteBackendStore.OpenAsync(db.Options.DatabasePath, CancellationToken.None);
        var lines = new List<string>();
        store.BadRow += lines.Add;
        var openId = await store.LoginAsync("host-user-1", CancellationToken.None);
        Assert.True(await store.SetCloudSaveAsync(openId, new CloudSave(1, 5, "AAAA"), CancellationToken.None));
        await db.ExecuteAsync($"UPDATE cloud_saves SET stage_id = {stored}");

        var save = await store.GetCloudSaveAsync(openId, CancellationToken.None);

        Assert.Equal(served, save!.StageId);
        Assert.Equal(5, save.Power);
        Assert.Equal([line], lines);
    }
}
