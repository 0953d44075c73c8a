using Microsoft.Data.Sqlite;
using VaultRunner.Backend.Storage;
using VaultRunner.Backend.Tests.Support;

namespace VaultRunner.Backend.Tests.Storage;

public sealed class SqliteLogLimitTests
{
    /// <summary>
    /// A burst of large writes while a reader holds an old snapshot: no checkpoint can take the
    /// write-ahead log back meanwhile, so it grows to the burst's size. The first emptying, one
    /// pause after the burst, finds the reader in its way; once the reader is done, the next try,
    /// one retry interval later with no write to come, empties the log. The store's clock is the
    /// test's, so "one interval later" is the clock moved on once.
    /// </summary>
    [Fact]
    public async Task TheLogABurstLeftLongGoesBackWithinItsLimitOnceTheReadersAreDone()
    {
        await using var db = new SqliteScratchDatabase();
        var path = db.Options.DatabasePath;
        var clock = new ManualClock();
        await using var store = await SqliteBackendStore.OpenAsync(path, SqlBackendStore.DefaultLockWait, SqliteBackendStore.DefaultCatchUpWait, CancellationToken.None, clock);
        var openId = await store.LoginAsync("host-user-1", CancellationToken.None);
        await store.SetCloudSaveAsync(openId, new CloudSave(1, 1, "AAAA"), CancellationToken.None);
        var retry = SqliteBackendStore.EmptyingRetry;
        bool RetrySet() => clock.HasTimerAt(clock.GetUtcNow() + retry);

        await using (var reader = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            await reader.OpenAsync();
            var snapshot = reader.BeginTransaction(deferred: true);
            await using (var read = reader.CreateCommand())
            {
                read.Transaction = snapshot;
                read.CommandText = "SELECT COUNT(*) FROM cloud_saves";
                await read.ExecuteScalarAsync();
            }
            // about 40 MB of log: past twice the limit, short of a catch-up
            var saves = LargeSaves(47);
            for (var i = 0; i < 100; i++)
            {
                Assert.True(await store.SetCloudSaveAsync(openId, saves[i % saves.Length], CancellationToken.None));
            }
            Assert.True(LogLength(path) > 2 * SqliteBackendStore.LogLimit, $"the burst left a log of {LogLength(path)} bytes");

            // the writes have stopped: the store tries to empty the log once they stay paused, and the reader is in its way
            var tried = store.LogEmptyingTries;
            await Until(() =>
            {
                if (store.LogEmptyingTries > tried)
                {
                    return true;
                }
                if (RetrySet())
                {
                    clock.Advance(retry);
                }
                return false;
            }, "the store to try an emptying of the log once the writes paused");
            await Until(RetrySet, "the store to set its next emptying of the log after one that a reader kept from emptying it, with no write to come");
            Assert.True(LogLength(path) > SqliteBackendStore.LogLimit, $"the log was emptied past a reader on an older snapshot: {LogLength(path)} bytes");
            await snapshot.DisposeAsync();
        }

        clock.Advance(retry);
        await Until(() => LogLength(path) <= SqliteBackendStore.LogLimit, $"the log to go back within its limit of {SqliteBackendStore.LogLimit} bytes one retry interval after the reader's end");
        Assert.NotNull(await store.GetCloudSaveAsync(openId, CancellationToken.None));
    }

    /// <summary>
    /// Large writes queued all at once, so that the writer never pauses to empty the log: the log
    /// is still begun anew often enough to stay within its catch-up length and a write, rather than
    /// grow by every write of the burst (about ten times the limit here) until the writes stop.
    /// </summary>
    [Fact]
    public async Task TheLogStaysNearItsLimitUnderWritesThatNeverPause()
    {
        await using var db = new SqliteScratchDatabase();
        var path = db.Options.DatabasePath;
        await using var store = await SqliteBackendStore.OpenAsync(path, CancellationToken.None);
        var openId = await store.LoginAsync("host-user-1", CancellationToken.None);
        var saves = LargeSaves(53);

        var burst = Task.WhenAll(Enumerable.Range(0, 400).Select(i => store.SetCloudSaveAsync(openId, saves[i % saves.Length], CancellationToken.None)));
        var longest = 0L;
        while (!burst.IsCompleted)
        {
            longest = Math.Max(longest, LogLength(path));
            await Task.Delay(1);
        }

        Assert.All(await burst, Assert.True);
        Assert.True(longest <= SqliteBackendStore.LogCatchUp + SqliteBackendStore.LogLimit,
            $"the log grew to {longest} bytes during the burst, over its catch-up length of {SqliteBackendStore.LogCatchUp} and a limit's worth more");
    }

    /// <summary>
    /// Another program's open transaction holds a snapshot (a BEGIN and a read) while large
    /// writes go on: no checkpoint may pass it, so the log grows with every write, and once it
    /// passes four times its catch-up length the store says so in one warning line, not one a write.
    /// </summary>
    [Fact]
    public async Task ALogGrowingPastAHeldSnapshotIsWarnedOfOnce()
    {
        await using var db = new SqliteScratchDatabase();
        var path = db.Options.DatabasePath;
        await using var store = await SqliteBackendStore.OpenAsync(path, CancellationToken.None);
        var warnings = new List<string>();
        store.Warning += line =>
        {
            lock (warnings)
            {
                warnings.Add(line);
            }
        };
        var openId = await store.LoginAsync("host-user-1", CancellationToken.None);
        await store.SetCloudSaveAsync(openId, new CloudSave(1, 1, "AAAA"), CancellationToken.None);
        var saves = LargeSaves(59);

        await using var reader = new SqliteConnection($"Data Source={path};Pooling=False");
        await reader.OpenAsync();
        await using var snapshot = reader.BeginTransaction(deferred: true);
        await using (var read = reader.CreateCommand())
        {
            read.Transaction = snapshot;
            read.CommandText = "SELECT COUNT(*) FROM cloud_saves";
            await read.ExecuteScalarAsync();
        }
        // a save writes some 400 kB: past four times the bound, and a few catch-ups' worth more
        const long warnFrom = LogGrowthWarning.Times * SqliteBackendStore.LogCatchUp;
        var writes = 0;
        while (LogLength(path) < warnFrom + 2 * SqliteBackendStore.LogCatchUp)
        {
            Assert.True(writes < 2_000, $"2,000 large saves grew the log to {LogLength(path)} bytes only");
            Assert.True(await store.SetCloudSaveAsync(openId, saves[writes++ % saves.Length], CancellationToken.None));
        }

        var line = Assert.Single(warnings);
        Assert.Contains(path + "-wal", line, StringComparison.Ordinal);
        Assert.Contains("end that transaction", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// The log reaches its catch-up length while a reader holds an older snapshot, so the
    /// checkpoint cannot catch up (here the large writes would wait an hour for it): the small
    /// writes queued meanwhile still run, the large one waits, and once the reader is done the
    /// checkpoint catches up, the large write runs and the log begins anew.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    public async Task SmallWritesGoOnWhileTheCheckpointCatchesUpWithTheLog(int smallWrites)
    {
        await using var db = new SqliteScratchDatabase();
        var path = db.Options.DatabasePath;
        await using var store = await SqliteBackendStore.OpenAsync(path, SqlBackendStore.DefaultLockWait, TimeSpan.FromHours(1), CancellationToken.None);
        var players = new List<string>();
        for (var i = 0; i <= smallWrites; i++)
        {
            players.Add(await store.LoginAsync($"host-user-{i}", CancellationToken.None));
        }
        var saves = LargeSaves(61);
        // the reader's snapshot begins on pages of the log not yet in the database, as a reader's does under writes
        Assert.True(await store.SetCloudSaveAsync(players[0], new CloudSave(1, 1, "AAAA"), CancellationToken.None));

        var reader = new SqliteConnection($"Data Source={path};Pooling=False");
        await reader.OpenAsync();
        var snapshot = reader.BeginTransaction(deferred: true);
        await using (var read = reader.CreateCommand())
        {
            read.Transaction = snapshot;
            read.CommandText = "SELECT COUNT(*) FROM players";
            await read.ExecuteScalarAsync();
        }
        for (var writes = 0; !store.CatchingUp; writes++)
        {
            Assert.True(writes < 1_000, $"1,000 large saves brought the log to {LogLength(path)} bytes and no catch-up");
            var save = store.SetCloudSaveAsync(players[0], saves[writes % saves.Length], CancellationToken.None);
            Assert.True(await Task.WhenAny(save, Task.Delay(TimeSpan.FromSeconds(30))) == save, $"large save {writes + 1} did not run within 30 s before any catch-up");
            Assert.True(await save);
        }

        var held = store.SetCloudSaveAsync(players[0], saves[^1], CancellationToken.None);
        var small = Task.WhenAll(players.Skip(1).Select(p => store.SetCloudSaveAsync(p, new CloudSave(2, 1, "AAAA"), CancellationToken.None)));
        Assert.True(await Task.WhenAny(small, Task.Delay(TimeSpan.FromSeconds(30))) == small, "the small writes did not run within 30 s while the checkpoint caught up");
        Assert.All(await small, Assert.True);
        Assert.False(held.IsCompleted, "the large write ran before the checkpoint caught up");
        Assert.True(store.CatchingUp, "the catch-up ended while a reader held an older snapshot");

        await snapshot.DisposeAsync();
        await reader.DisposeAsync();
        Assert.True(await Task.WhenAny(held, Task.Delay(TimeSpan.FromSeconds(30))) == held, "the large write did not run within 30 s of the reader's end");
        Assert.True(await held);
        Assert.True(await store.SetCloudSaveAsync(players[0], new CloudSave(3, 1, "AAAA"), CancellationToken.None));
        Assert.True(LogLength(path) <= SqliteBackendStore.LogLimit, $"the log did not begin anew after the catch-up: {LogLength(path)} bytes");
    }

    /// <summary>
    /// Eight large saves of random bytes from <paramref name="seed"/>, some 400 kB each: random,
    /// so that SQLite cannot pack them and each adds its length to the log.
    /// </summary>
    private static CloudSave[] LargeSaves(int seed)
    {
        var random = new Random(seed);
        return [.. Enumerable.Range(0, 8).Select(_ =>
        {
            var bytes = new byte[300_000];
            random.NextBytes(bytes);
            return new CloudSave(1, 1, Convert.ToBase64String(bytes));
        })];
    }

    /// <summary>Waits, 60 s of real time at most, until <paramref name="condition"/> holds; fails naming <paramref name="what"/> it waited for.</summary>
    private static async Task Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"waited 60 s for {what}");
            await Task.Delay(10);
        }
    }

    private static long LogLength(string path) => File.Exists(path + "-wal") ? new FileInfo(path + "-wal").Length : 0;
}
