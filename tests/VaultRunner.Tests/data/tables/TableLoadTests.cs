using VaultRunner.Engine;

namespace VaultRunner.Tests.Data;

public class TableLoadTests
{
    /// <summary>Runs a world whose packaged folder holds <paramref name="tableFile"/> (none: no file) and loads the tables.</summary>
    private static void Load(byte[]? tableFile, Action<World, List<ConfigData?>> check)
    {
        using var packaged = new TempFolder();
        if (tableFile is not null)
        {
            Directory.CreateDirectory(packaged.Path + "/ConfigJsons");
            File.WriteAllBytes(packaged.Path + ConfigReader.TablePath, tableFile);
        }
        HeadlessRunner.Run(new WorldOptions { PackagedDataPath = packaged.Path, LogToConsole = false }, world =>
        {
            var seenAtCallback = new List<ConfigData?>();
            ConfigReader.LoadConfigData(() => seenAtCallback.Add(ConfigReader.configData));
            Assert.Null(ConfigReader.configData);
            world.StepFrames(5);
            check(world, seenAtCallback);
            Assert.NotNull(SceneObject.Find("LoadConfigInstance"));
        });
    }

    [Fact]
    public void TheCallbackRunsOnceAfterTheTablesAreSet()
    {
        Load(DataFiles.WriteConfigData(TestTables.Make()), (world, seen) =>
        {
            var tables = Assert.Single(seen);
            Assert.Same(ConfigReader.configData, tables);
            Assert.Equal([1000, 1001, 1002, 1003, 1005], tables!.Table_Skin.Select(s => s.id));
            Assert.Equal("暂时没有视频\\n请稍后再试", tables.Table_Language.Single(l => l.id == 1047).simpChinese);
            Assert.Equal(TestTables.Make().Table_Upgrade[1].upgradeNum, tables.Table_Upgrade[1].upgradeNum);
        });
    }

    [Theory]
    [InlineData(null, "静态配置表读取失败")]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 255, 255, 255, 255, 1 }, "静态配置表无法解析")]
    [InlineData(new byte[0], "静态配置表无法解析")]
    public void AMissingOrDamagedFileStillReportsWithEmptyTables(byte[]? file, string logged)
    {
        Load(file, (world, seen) =>
        {
            var tables = Assert.Single(seen);
            Assert.Empty(tables!.Table_Skin);
            Assert.Empty(tables.Table_Language);
            Assert.Contains(world.Log.TextsOf(LogLevel.Error), l => l.StartsWith(logged, StringComparison.Ordinal));
        });
    }

    [Fact]
    public void AWellFormedFileThatLacksATableIsDamagedToo()
    {
        var tables = TestTables.Make();
        tables.Table_Props = null!;
        Load(DataFiles.WriteConfigData(tables), (world, seen) =>
        {
            Assert.Empty(Assert.Single(seen)!.Table_Skin);
            Assert.Contains(world.Log.TextsOf(LogLevel.Error), l => l.Contains("Table_Props is missing", StringComparison.Ordinal));
        });
    }

    [Fact]
    public void ALuckyBoxRowMadeFromACommunityRowSharesItsCounts()
    {
        var zc = new Table_LuckyBox_zc { id = 2107, itemCount = [1, 3], weight = 9 };
        var row = new Table_LuckyBox(zc);
        Assert.Same(zc.itemCount, row.itemCount);
        Assert.Equal((2107, 9), (row.Id, row.Weight));
    }
}
