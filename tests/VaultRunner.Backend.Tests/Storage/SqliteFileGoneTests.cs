using Microsoft.Data.Sqlite;
using VaultRunner.Backend.Storage;
using VaultRunner.Backend.Tests.Support;

namespace VaultRunner.Backend.Tests.Storage;

public sealed class SqliteFileGoneTests
{
    private static CancellationToken None => CancellationToken.None;

    /// <summary>
    /// The file moved away under an open store, and back. Meanwhile the store's connections are
    /// let go, as the driver's pool lets idle ones go in time, so every read opens one anew: those
    /// opens fail, and none makes a new empty file under the old one's name; a write is refused,
    /// not written into the file elsewhere; the check says the file is gone. Once the file is
    /// back, the store reads its players and writes again.
    /// </summary>
    [Fact]
    public async Task OnlyTheStoresOpenMakesItsFileAndItServesAgainOnceTheFileIsBack()
    {
        await using var db = new SqliteScratchDatabase();
        var path = db.Options.DatabasePath;
        await using var store = await SqliteBackendStore.OpenAsync(path, None);
        var known = await store.LoginAsync("host-user-before", None);

        File.Move(path, path + ".away");
        await store.CloseIdleReadersAsync();
        SqliteConnection.ClearAllPools();
        await Assert.ThrowsAsync<SqliteException>(() => store.FindLoginAsync("host-user-before", None));
        Assert.False(File.Exists(path), "a read made a new SQLite file while the real one was away");
        await Assert.ThrowsAsync<SqliteException>(() => store.LoginAsync("host-user-away", None));
        Assert.False(File.Exists(path), "a write made a new SQLite file while the real one was away");
        await Assert.ThrowsAsync<FileNotFoundException>(() => store.CheckAsync(None));

        File.Move(path + ".away", path);
        await store.CheckAsync(None);
        Assert.Equal(known, await store.FindLoginAsync("host-user-before", None));
        Assert.Null(await store.FindLoginAsync("host-user-away", None));
        Assert.NotEqual(known, await store.LoginAsync("host-user-back", None));
    }
}
