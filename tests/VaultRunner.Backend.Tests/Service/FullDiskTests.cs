using System.Net;
using Microsoft.Extensions.Logging;
using VaultRunner.Backend.Commands;
using VaultRunner.Backend.Protocol;
using VaultRunner.Backend.Storage;
using VaultRunner.Backend.Tests.Support;
using VaultRunner.TestSupport;

namespace VaultRunner.Backend.Tests.Service;

/// <summary>
/// A full disk under the backend: a large body that cannot be held on disk is answered a code of
/// its own in one line, never a 500 with a stack; a write the store's full disk refuses answers
/// its own code, logged once an interval; the reads go on (a known player's login, its save, the
/// ranks, a list), and nothing stored changes. The disk fills at the engine's edge (the temporary
/// files' writes, the store's writes), under a real SQLite store.
/// </summary>
public sealed class FullDiskTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    public static TheoryData<string, long> Disks => new()
    {
        // the store's engine and its disk-full fault, and what the temporary files still took
        { "SQLite", 0 },
        { "SQLite", 100_000 },
        { "PostgreSQL", 0 },
        { "PostgreSQL", 100_000 },
    };

    private static Exception StoreFault(string engine) => engine == "SQLite"
        ? new Microsoft.Data.Sqlite.SqliteException("SQLite Error 13: 'database or disk is full'.", 13)
        : new Npgsql.PostgresException("could not extend file \"base/16384/16390\": No space left on device", "ERROR", "ERROR", Npgsql.PostgresErrorCodes.DiskFull);

    private static string SaveForm(string openId, string save) =>
        $"cmd={CloudSaveCommands.SetData}&game_id={BackendClient.GameId}&open_id={openId}&stage_id=4&power=1&data={save}";

    [Theory]
    [MemberData(nameof(Disks))]
    public async Task AFullDiskRefusesWritesWithCodesOfTheirOwnWhileTheReadsGoOn(string engine, long roomLeft)
    {
        var disk = new FullDisk { StoreFault = () => StoreFault(engine), RoomLeft = roomLeft };
        var clock = new ManualClock();
        var logs = new ListLoggerProvider();
        await using var db = new SqliteScratchDatabase();
        var options = db.Options with
        {
            Clock = clock,
            ConfigureLogging = logging => logging.AddProvider(logs),
            // small memory: a large save goes to disk past its first 64 KiB
            BodyBytesInFlight = 256 * 1024,
            BodyBytesPerAddress = 64 * 1024,
            TempFolder = temp.Path,
            OpenTempFile = disk.Open,
        };
        await using var store = await BackendStores.OpenAsync(options);
        await using var app = BackendApp.Build(options, disk.Around(store));
        await app.StartAsync();
        using var client = new BackendClient(app.Urls.First().TrimEnd('/'));
        var ann = await client.LoginAsync("ann");
        var annSave = new string('a', 200_000);
        Assert.Equal(0, await client.UploadAsync(ann, 4, annSave));
        var ranks = await client.CommandAsync(RankCommands.GetRanks, ann);
        Assert.Equal(0, BackendClient.Code(ranks));

        disk.Full = true;
        // a large save that cannot be held on disk: its code, whole, and one line
        var (status, body) = await client.PostAsync(BackendPaths.Request, LargeBodyBackend.Form(SaveForm(ann, new string('b', 200_000))));
        Assert.True(status == HttpStatusCode.OK, $"a large body that found the disk full was answered {status}: {body}");
        Assert.Equal((int)BackendCode.BodyNotBuffered, BackendClient.Code(BackendClient.Element(body)));
        Assert.Single(logs.Lines, l => l.Contains("a large body refused: its temporary file failed: No space left on device", StringComparison.Ordinal));
        // small writes the store refuses: their code each, one line an interval
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal((int)BackendCode.StorageFull, await client.UploadAsync(ann, 5, "QUJD"));
        }
        Assert.Equal((int)BackendCode.StorageFull, BackendClient.Code(await client.LoginCommandAsync(LoginCommands.HostLogin, "newcomer", ("platform", "2"))));
        Assert.Single(logs.Lines, l => l.Contains("storage full", StringComparison.Ordinal));
        clock.Advance(RefusalLog.Interval);
        Assert.Equal((int)BackendCode.StorageFull, await client.UploadAsync(ann, 5, "QUJD"));
        Assert.Single(logs.Lines, l => l.Contains("storage full", StringComparison.Ordinal) && l.Contains("(3 more refused so since the line before)", StringComparison.Ordinal));

        // the reads go on, and serve what was stored
        Assert.Equal(ann, await client.LoginAsync("ann"));
        Assert.Equal(annSave, await client.DownloadAsync(ann));
        Assert.Equal(ranks.GetRawText(), (await client.CommandAsync(RankCommands.GetRanks, ann)).GetRawText());
        Assert.Equal(0, BackendClient.Code(await client.CommandAsync(CommunityCommands.RecommendList, ann, ("page", "1"))));
        Assert.DoesNotContain(logs.Lines, l => l.Contains("Unhandled", StringComparison.OrdinalIgnoreCase) || l.Contains("   at ", StringComparison.Ordinal));

        // room again: nothing stored was damaged, and the writes go on
        disk.Full = false;
        Assert.Equal(annSave, await client.DownloadAsync(ann));
        var later = new string('c', 200_000);
        Assert.Equal(0, await client.UploadAsync(ann, 6, later));
        Assert.Equal(later, await client.DownloadAsync(ann));
        Assert.Empty(Directory.EnumerateFiles(temp.Path, SpillFolder.FilePattern));
        await app.StopAsync();
    }
}
