using Microsoft.Data.Sqlite;
using VaultRunner.Backend.Storage;
using VaultRunner.Backend.Tests.Support;

namespace VaultRunner.Backend.Tests.Storage;

public sealed class SqliteLogLimitTests
{
    /// <summary>
    /// A burst of large writes while a reader holds an old snapshot: no checkpoint can take the
    /// write-ahead log back meanwhile, so it grows to the burst's size. The reader stays on past
    /// the first emptying tried once the writes have stopped; once it is done, the log goes back
    /// within its limit without another write.
    /// </summary>
    [Fact]
    public async Task TheLogABurstLeftLongGoesBackWithinItsLimitOnceTheReadersAreDone()
    {
        await using var db = new SqliteScratchDatabase();
        var path = db.Options.DatabasePath;
        await using var store = await SqliteBackendStore.OpenAsync(path, CancellationToken.None);
        var openId = await store.LoginAsync("host-user-1", CancellationToken.None);
        await store.SetCloudSaveAsync(openId, new CloudSave(1, 1, "AAAA"), CancellationToken.None);

        await using (var reader = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            await reader.OpenAsync();
            await using var snapshot = reader.BeginTransaction(deferred: true);
            await using (var read = reader.CreateCommand())
            {
                read.Transaction = snapshot;
                read.CommandText = "SELECT COUNT(*) FROM cloud_saves";
                await read.ExecuteScalarAsync();
            }
            var random = new Random(47);
            for (var i = 0; i < 100; i++)
            {
                var bytes = new byte[300_000];
                random.NextBytes(bytes);
                Assert.True(await store.SetCloudSaveAsync(openId, new CloudSave(1, 1, Convert.ToBase64String(bytes)), CancellationToken.None));
            }
            Assert.True(LogLength(path) > 2 * SqliteBackendStore.LogLimit, $"the burst left a log of {LogLength(path)} bytes");
            // the writes have stopped: the store tries to empty the log, and the reader is in its way
            var tried = store.LogEmptyingTries;
            var firstTry = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while (store.LogEmptyingTries == tried)
            {
                Assert.True(DateTime.UtcNow < firstTry, "the store tried no emptying of the log within 60 s of the burst's end");
                await Task.Delay(20);
            }
            Assert.True(LogLength(path) > SqliteBackendStore.LogLimit, $"the log was emptied past a reader on an older snapshot: {LogLength(path)} bytes");
        }

        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (LogLength(path) > SqliteBackendStore.LogLimit)
        {
            Assert.True(DateTime.UtcNow < deadline, $"the log still held {LogLength(path)} bytes 60 s after the burst, over its limit of {SqliteBackendStore.LogLimit}");
            await Task.Delay(100);
        }
        Assert.NotNull(await store.GetCloudSaveAsync(openId, CancellationToken.None));
    }

    private static long LogLength(string path) => File.Exists(path + "-wal") ? new FileInfo(path + "-wal").Length : 0;
}
