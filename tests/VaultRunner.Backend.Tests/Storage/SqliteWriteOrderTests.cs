using System.Globalization;
using VaultRunner.Backend.Storage;
using VaultRunner.Backend.Tests.Support;

namespace VaultRunner.Backend.Tests.Storage;

public sealed class SqliteWriteOrderTests
{
    private static CancellationToken None => CancellationToken.None;

    /// <summary>Characters of a large save: past a large body's 64 KiB, as a save of a long-played game may be.</summary>
    private const int LargeSave = 300_000;

    /// <summary>
    /// Writes queued while the writer waits on another process's lock (the first write of the
    /// row, which the writer has begun): once the lock goes, every small write queued runs before
    /// the next large one, so none waits behind more than the one large write already running
    /// (if any), however many large ones were queued before it. Rows: the write the writer waits
    /// in, the writes queued behind it in their order (L a large save, S a small one), the order
    /// they run in. A map upload (M) is a large write as a large save is: its text runs to
    /// hundreds of kilobytes, however small the statement that pays its turns.
    /// </summary>
    [Theory]
    [InlineData("L", "LLLLS", "SLLLL")]
    [InlineData("L", "LSLSLS", "SSSLLL")]
    [InlineData("S", "LLSS", "SSLL")]
    [InlineData("S", "SLLS", "SSLL")]
    [InlineData("L", "SSSS", "SSSS")]
    [InlineData("S", "LLL", "LLL")]
    [InlineData("M", "MMS", "SMM")]
    [InlineData("S", "MSLS", "SSML")]
    public async Task SmallWritesRunBeforeTheLargeOnesQueuedAheadOfThem(string first, string queued, string run)
    {
        await using var db = new SqliteScratchDatabase();
        var path = db.Options.DatabasePath;
        await using var store = await SqliteBackendStore.OpenAsync(path, None);
        var writes = first + queued;
        var players = new List<string>();
        for (var i = 0; i < writes.Length; i++)
        {
            players.Add(await store.LoginAsync($"host-user-{i}", None));
        }
        // each save's stage, and each map's thumbnail, is its place in the queue; the order they are written in is kept beside them
        await db.ExecuteAsync("""
            CREATE TABLE write_order (seq INTEGER PRIMARY KEY, stage INTEGER NOT NULL);
            CREATE TRIGGER write_order_insert AFTER INSERT ON cloud_saves BEGIN INSERT INTO write_order (stage) VALUES (new.stage_id); END;
            CREATE TRIGGER write_order_map AFTER INSERT ON maps BEGIN INSERT INTO write_order (stage) VALUES (CAST(new.thumbnail AS INTEGER)); END;
            """);
        var unpaced = new UploadPace(1_000, TimeSpan.FromMilliseconds(1));
        async Task<bool> Save(int i) => writes[i] == 'M'
            ? (await store.CreateMapInTurnAsync(players[i], new MapUpload(new string('A', LargeSave), 0, i.ToString(CultureInfo.InvariantCulture)), new UploadTurn(DateTimeOffset.UnixEpoch, unpaced, "203.0.113.1", unpaced), None)).Verdict == UploadVerdict.Taken
            : await store.SetCloudSaveAsync(players[i], new CloudSave(i, 1, new string('A', writes[i] == 'L' ? LargeSave : 8)), None);

        var saves = new List<Task<bool>>();
        await using (await db.HoldWriteLockAsync())
        {
            saves.Add(Save(0));
            for (var spins = 0; store.QueuedWrites > 0; spins++)
            {
                Assert.True(spins < 10_000, "the writer did not begin the first write within 10 s");
                await Task.Delay(1);
            }
            saves.AddRange(Enumerable.Range(1, queued.Length).Select(Save));
        }
        Assert.All(await Task.WhenAll(saves), Assert.True);

        var order = new List<long>();
        await using (var reader = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            await reader.OpenAsync();
            await using var command = reader.CreateCommand();
            command.CommandText = "SELECT stage FROM write_order ORDER BY seq";
            await using var rows = await command.ExecuteReaderAsync();
            while (await rows.ReadAsync())
            {
                order.Add(rows.GetInt64(0));
            }
        }
        Assert.Equal(0, order[0]);
        Assert.Equal(first + run, string.Concat(order.Select(stage => writes[(int)stage])));
        // within each size, the writes keep the order they were queued in
        Assert.Equal(order.Where(s => writes[(int)s] == 'S').Order(), order.Where(s => writes[(int)s] == 'S'));
        Assert.Equal(order.Where(s => writes[(int)s] != 'S').Order(), order.Where(s => writes[(int)s] != 'S'));
    }
}
