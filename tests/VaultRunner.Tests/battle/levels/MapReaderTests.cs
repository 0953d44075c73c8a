/*
 * Tests how MapReader picks a level file, loads its records into shared static lists and reports
 * when it is done. Load runs the loading coroutine in a world and waits for its callback; tests
 * that need special files write them to a temporary directory and hand that to the world as its
 * packaged data. The rest check the batch read at start-up and the shipped level files. Loads
 * within one world add to the same list, which is why duplicates matter.
 */
using VaultRunner.Engine;

namespace VaultRunner.Tests.Battle;

public class MapReaderTests
{
    /// <summary>
    /// Normal levels are grouped in fives and the file carries the batch's last number: 6 lies in 6
    /// to 10 and gives 10, 186 gives 190. From 188 on the special file is used, and endless play
    /// has one file whatever the level.
    /// </summary>
    [Theory]
    [InlineData(false, 1, "/GameLvlsTilemapData5.bin")]
    [InlineData(false, 5, "/GameLvlsTilemapData5.bin")]
    [InlineData(false, 6, "/GameLvlsTilemapData10.bin")]
    [InlineData(false, 186, "/GameLvlsTilemapData190.bin")]
    [InlineData(false, 187, "/GameLvlsTilemapData190.bin")]
    [InlineData(false, 188, "/GameLvlsTilemapDataSpe.bin")]
    [InlineData(false, 901, "/GameLvlsTilemapDataSpe.bin")]
    [InlineData(true, -1, "/EndLessTilemapData.bin")]
    public void EachLevelIsReadFromTheFileOfItsBatch(bool endless, int level, string file) => HeadlessRunner.Run(world =>
        Assert.Equal(world.App.PackagedDataPath + file, MapReader.GetPath(endless, level, 5)));

    private static void Load(World world, bool endless, int level)
    {
        var reported = 0;
        CoroutineManager.Instance!.Run(MapReader.LoadMapData(endless, level, () => reported++, 5));
        BattleWorld.StepUntil(world, () => reported > 0, 10);
        // Further frames after the first report, so that a callback made twice would be counted
        // and fail the next check.
        world.StepFrames(3);
        Assert.Equal(1, reported);
    }

    [Fact]
    public void LoadingABatchTwiceKeepsTheFirstRecordsAndLogsEachDuplicateOnce()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vaultrunner-levels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var batch = Enumerable.Range(1, 5).Select(n => BattleWorld.Record("LvlPrefab_" + n, "#S#", "#.#")).ToList();
        // A second LvlPrefab_3 with a different map, placed last, so that the file holds a
        // duplicate within itself.
        batch.Add(BattleWorld.Record("LvlPrefab_3", "#"));
        File.WriteAllBytes(Path.Combine(dir, "GameLvlsTilemapData5.bin"), LevelFiles.Write(batch));
        try
        {
            BattleWorld.Run(world =>
            {
                Load(world, false, 2);
                // Copied, because the reader's own list may change in the next load and could not
                // then serve as the record of its earlier state.
                var first = MapReader.gameLvlsMapData!.ToList();
                Assert.Equal(["LvlPrefab_1", "LvlPrefab_2", "LvlPrefab_3", "LvlPrefab_4", "LvlPrefab_5"], first.Select(r => r.prefabName));
                Assert.Single(world.Log.TextsOf(LogLevel.Error), "有重复加载普通关的情况 重复加载了 LvlPrefab_3");
                world.Log.Clear();
                // Level 4 lies in the same file as level 2, so all six records are now duplicates:
                // six error lines, two of them for LvlPrefab_3, which the file holds twice.
                Load(world, false, 4);
                Assert.Equal(first, MapReader.gameLvlsMapData);
                var lines = world.Log.TextsOf(LogLevel.Error);
                Assert.Equal(6, lines.Length);
                Assert.Equal(2, lines.Count(l => l == "有重复加载普通关的情况 重复加载了 LvlPrefab_3"));
                Assert.Empty(MapReader.endlessMapData!);
            }, packaged: dir);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// A missing file is simply not written, a damaged one is cut to its first 40 bytes, and the
    /// last is a well-formed file of another kind of data. Load itself checks that the callback
    /// still comes exactly once, so whoever waits for it is not left hanging.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("damaged")]
    [InlineData("not a list")]
    public void AFileThatCannotBeReadStillReportsWithAnErrorLine(string fault)
    {
        // A new Guid for each run keeps tests running at the same time out of each other's
        // directory.
        var dir = Path.Combine(Path.GetTempPath(), "vaultrunner-levels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "GameLvlsTilemapData5.bin");
        if (fault == "damaged")
        {
            File.WriteAllBytes(path, LevelFiles.Write([BattleWorld.Record("LvlPrefab_1", "#")])[..40]);
        }
        else if (fault == "not a list")
        {
            File.WriteAllBytes(path, DataFiles.WriteConfigData(new ConfigData()));
        }
        try
        {
            BattleWorld.Run(world =>
            {
                Load(world, false, 1);
                Assert.Empty(MapReader.gameLvlsMapData!);
                Assert.Contains(world.Log.TextsOf(LogLevel.Error), l => l.StartsWith("关卡文件", StringComparison.Ordinal) && l.Contains("GameLvlsTilemapData5.bin"));
            }, packaged: dir);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void StartUpReadsTheFirstBatchBeforeTheHomeWindowOpens() => HeadlessRunner.Run(new WorldOptions { LogToConsole = false }, world =>
    {
        CloudConfigManager.ConfigHost = "";
        _ = new Services.HostFixture(world, withReceiver: false);
        GameBoot.Start();
        BattleWorld.StepUntil(world, static () => WindowManager.HasInstance && WindowManager.Instance.IsCertainWinOnScene(WindowName.StickWindow));
        // Nothing more is stepped once the window is found, so the records must already be there
        // when it is on the scene.
        Assert.Equal(Enumerable.Range(1, 5).Select(static n => "LvlPrefab_" + n), MapReader.gameLvlsMapData!.Select(static r => r.prefabName));
        Assert.Contains("目标路径: " + world.App.PackagedDataPath + "/GameLvlsTilemapData5.bin", world.Log.TextsOf(LogLevel.Info));
        Assert.Empty(world.Log.TextsOf(LogLevel.Error));
    });

    /// <summary>
    /// Levels 1 and 10 lie in neighbouring batches, so the second load must append its five records
    /// after the first five. Each record must also hold one map for each TilemapName, in the order
    /// of the enum.
    /// </summary>
    [Fact]
    public void TheShippedBatchesHoldTheFirstTenLevelsInOrder() => BattleWorld.Run(world =>
    {
        Load(world, false, 1);
        Load(world, false, 10);
        Assert.Equal(Enumerable.Range(1, 10).Select(n => "LvlPrefab_" + n), MapReader.gameLvlsMapData!.Select(r => r.prefabName));
        Assert.All(MapReader.gameLvlsMapData!, r => Assert.Equal(Enum.GetNames<TilemapName>(), r.tilemapDatas!.Select(m => m.mapName)));
    });
}
