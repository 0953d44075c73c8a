/*
 * Loads table files through ConfigReader in a headless world and checks both outcomes: tables set
 * and reported once, or an error logged and no report made. Most tests take a set from
 * TestTables.Whole, break one thing in it if needed, write it with DataFiles.WriteConfigData and
 * place it in a packaged folder of their own. Load then runs the world and hands the test what the
 * callback saw. The start-up test runs GameBoot instead, and the last two tests need no world.
 */
using VaultRunner.Engine;
using VaultRunner.Formats;

namespace VaultRunner.Tests.Data;

public class TableLoadTests
{
    /// <summary>A packaged folder of the test's own holding <paramref name="tableFile"/> (none: no file).</summary>
    private static TempFolder Packaged(byte[]? tableFile)
    {
        // The caller owns the folder and must dispose it after its world has ended. With null it
        // stays empty, which is the case of a missing file.
        var packaged = new TempFolder();
        if (tableFile is not null)
        {
            Directory.CreateDirectory(packaged.Path + "/ConfigJsons");
            File.WriteAllBytes(packaged.Path + ConfigReader.TablePath, tableFile);
        }
        return packaged;
    }

    /// <summary>Runs a world whose packaged folder holds <paramref name="tableFile"/> and loads the tables.</summary>
    private static void Load(byte[]? tableFile, Action<World, List<ConfigData?>> check)
    {
        using var packaged = Packaged(tableFile);
        HeadlessRunner.Run(new WorldOptions { PackagedDataPath = packaged.Path, LogToConsole = false }, world =>
        {
            // Keeps the value of configData at the moment of each call, so the list tells both how
            // often the callback ran and whether the tables were already set by then.
            var seenAtCallback = new List<ConfigData?>();
            ConfigReader.LoadConfigData(() => seenAtCallback.Add(ConfigReader.configData));
            // The load must not finish inside the call; it needs the frames stepped below, and a
            // caller may not use the tables straight after asking for them.
            Assert.Null(ConfigReader.configData);
            world.StepFrames(5);
            check(world, seenAtCallback);
            Assert.NotNull(SceneObject.Find("LoadConfigInstance"));
        });
    }

    [Fact]
    public void TheCallbackRunsOnceAfterTheTablesAreSet()
    {
        Load(DataFiles.WriteConfigData(TestTables.Whole()), (world, seen) =>
        {
            var tables = Assert.Single(seen);
            // The tables seen in the callback are the very object still set five frames later, so
            // they were neither set late nor replaced.
            Assert.Same(ConfigReader.configData, tables);
            Assert.Equal([1000, 1001, 1002, 1003, 1005], tables!.Table_Skin.Select(s => s.id));
            // The doubled backslash stands for two characters, a backslash and an n. They must
            // come through as they are, not as a line break.
            Assert.Equal("暂时没有视频\\n请稍后再试", tables.Table_Language.Single(l => l.id == 1047).simpChinese);
            Assert.Equal(TestTables.Make().Table_Upgrade[1].upgradeNum, tables.Table_Upgrade[1].upgradeNum);
        });
    }

    /// <summary>Table files the game cannot start on, each with a part of the error line it must log.</summary>
    public static TheoryData<string, string> Unusable()
    {
        // Each case starts from its own whole set and breaks one rule, so the logged line can come
        // from that rule alone. The messages count rows from 1: index 2 here is reported as row 3.
        var oneCountWheelRow = TestTables.Whole();
        oneCountWheelRow.Table_Turnplate[2].itemCount = [3];
        var noGoldBands = TestTables.Whole();
        noGoldBands.Table_TurnplateGold = [];
        var lacksATable = TestTables.Whole();
        lacksATable.Table_Props = null!;
        var emptyRow = TestTables.Whole();
        emptyRow.Table_Item[1] = null!;
        var noUpgradePrices = TestTables.Whole();
        noUpgradePrices.Table_Upgrade[0].upgradeGold = null!;
        // Files travel as base64 text because theory data is best kept to simple values. The empty
        // text cannot be a file's content here; the test turns it into null, so no file is
        // written.
        return new TheoryData<string, string>
        {
            { "", "静态配置表读取失败" },
            { Convert.ToBase64String([0, 1, 0, 0, 0, 255, 255, 255, 255, 1]), "静态配置表无法解析" },
            { Convert.ToBase64String(DataFiles.WriteConfigData(oneCountWheelRow)), "Table_Turnplate row 3: itemCount must hold two numbers" },
            { Convert.ToBase64String(DataFiles.WriteConfigData(noGoldBands)), "Table_TurnplateGold: needs at least 1 wheel gold bands" },
            { Convert.ToBase64String(DataFiles.WriteConfigData(lacksATable)), "Table_Props: the table is missing" },
            { Convert.ToBase64String(DataFiles.WriteConfigData(emptyRow)), "Table_Item row 2: an empty row" },
            { Convert.ToBase64String(DataFiles.WriteConfigData(noUpgradePrices)), "Table_Upgrade row 1: upgradeNum, upgradeGold and freeLevel must be present" },
        };
    }

    [Theory]
    [MemberData(nameof(Unusable))]
    public void ATableFileTheGameCannotStartOnIsLoggedAndNeverReported(string base64File, string logged)
    {
        // "": no file at all
        Load(base64File.Length == 0 ? null : Convert.FromBase64String(base64File), (world, seen) =>
        {
            // The callback must not run on failure, since whoever waits for it would go on without
            // tables.
            Assert.Empty(seen);
            Assert.Null(ConfigReader.configData);
            Assert.Contains(world.Log.TextsOf(LogLevel.Error), l => l.Contains(logged, StringComparison.Ordinal));
        });
    }

    [Fact]
    public void StartUpStopsOnTheLoadingScreenWithAOneCountWheelRowAndWritesNoSave()
    {
        var tables = TestTables.Whole();
        tables.Table_Turnplate[0].itemCount = [1];
        using var packaged = Packaged(DataFiles.WriteConfigData(tables));
        // The world gets an empty folder for its saves, so a single file or directory in it at the
        // end would show that something was written.
        using var persistent = new TempFolder();
        HeadlessRunner.Run(new WorldOptions { PackagedDataPath = packaged.Path, PersistentDataPath = persistent.Path, LogToConsole = false }, world =>
        {
            var boot = GameBoot.Start();
            // Far more than the five frames in which Load sees a result, so a start-up that went
            // on in spite of the failure would have time to show it.
            world.StepFrames(300);

            Assert.Equal(0, Game.Instance.loadStep);
            Assert.True(boot.Transform.Find("LoadingUI")!.SceneObject.ActiveSelf);
            var message = boot.Transform.Find("LoadingUI/Message")!.GetComponent<Text>()!;
            // ActiveInHierarchy also asks that the parents be active, so the message is really on
            // show and not just switched on under a hidden window.
            Assert.True(message.SceneObject.ActiveInHierarchy);
            Assert.Equal(ConfigReader.LoadFailureMessage, message.Value);
            Assert.Contains(world.Log.TextsOf(LogLevel.Error), l => l.Contains("itemCount must hold two numbers", StringComparison.Ordinal));
            Assert.False(WindowManager.Instance.IsCertainWinOnScene(WindowName.StickWindow));
            Assert.Null(PlayerCtr.Instance.CurPlayer);
            Assert.Empty(Directory.GetFileSystemEntries(persistent.Path));
        });
    }

    [Fact]
    public void TheTableFileNamesItsClassesWithoutTheNamespaceAndReadsFilesThatDid()
    {
        var written = System.Text.Encoding.UTF8.GetString(DataFiles.WriteConfigData(TestTables.Whole()));
        Assert.Contains("ConfigData", written, StringComparison.Ordinal);
        // The check above would pass for a full name too, since that contains the short one. These
        // two absences are what prove the short form.
        Assert.DoesNotContain("VaultRunner.ConfigData", written, StringComparison.Ordinal);
        Assert.DoesNotContain("VaultRunner.Table_", written, StringComparison.Ordinal);

        // the form earlier builds wrote: every class under its full name
        var fullNames = new NrbfTypeMap(DataFiles.LibraryName).Add<ConfigData>().Add<Table_Skin>().Add<Table_Item>().Add<Table_Language>()
            .Add<Table_Upgrade>().Add<Table_Level>().Add<Table_Turnplate>().Add<Table_LuckyBox>().Add<Table_LuckyBox_zc>()
            .Add<Table_TurnplateGold>().Add<Table_Bubble>().Add<Table_Props>();
        // Written with the map of full names, so that ReadConfigData, which is given no map, has
        // to recognise both forms by itself.
        var earlier = NrbfSerializer.Write(TestTables.Whole(), fullNames);
        Assert.Contains("VaultRunner.Table_Skin", System.Text.Encoding.UTF8.GetString(earlier), StringComparison.Ordinal);
        Assert.Equal([1000, 1001, 1002, 1003, 1005], DataFiles.ReadConfigData(earlier).Table_Skin.Select(s => s.id));
    }

    [Fact]
    public void ALuckyBoxRowMadeFromACommunityRowSharesItsCounts()
    {
        var zc = new Table_LuckyBox_zc { id = 2107, itemCount = [1, 3], weight = 9 };
        var row = new Table_LuckyBox(zc);
        // The array is shared and not copied, so changing a count through one row changes the
        // other as well.
        Assert.Same(zc.itemCount, row.itemCount);
        Assert.Equal((2107, 9), (row.Id, row.Weight));
    }
}
