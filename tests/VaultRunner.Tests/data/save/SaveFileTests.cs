/*
 * Checks the local save file from writing to reading: a full round trip, damaged or missing files,
 * failed writes, and the timing of autosaves and uploads. Most tests open a DataWorld on a
 * temporary folder without a ready player and call LoadAtStart, which registers the owner and
 * loads or creates the record. Opening a second world on the same folder plays a restart.
 * SaveAndStep is for tests that look at the file while the world still runs, because the write is
 * finished by stepping frames.
 */
using VaultRunner.Engine;

namespace VaultRunner.Tests.Data;

public class SaveFileTests
{
    /// <summary>Start-up's step 3: register the owner, read the save, select or create the player.</summary>
    internal static void LoadAtStart() => Game.PlayerDataSave();

    /// <summary>Hands the save to its worker and steps the frames in which it is written (the frame's end waits for it) and the outcome is seen.</summary>
    internal static void SaveAndStep(World world)
    {
        GameSave.SaveGame();
        world.StepFrames(2);
    }

    /// <summary>
    /// Moves the record away from a new player's values, so that a field lost in saving shows up as
    /// a difference. A new saved field is covered only when it is set here and also read in
    /// Snapshot.
    /// </summary>
    private static void FillEverything(PlayerModel p)
    {
        p.AddRes(ResourcesType.Gold, 1234);
        p.ConsumeRes(ResourcesType.Energy, 3, false);
        p.UpdatePlayerLevelData(1, 3, true);
        p.UpdatePlayerLevelData(2, 1, false);
        p.ActiveSkin(1001);
        p.SetTrySkinId(1002);
        p.GetCurLevelSkin();
        p.Upgrade(10002);
        p.AquireItems(new ItemModel(2107, 4));
        p.MusicVolume = 35;
        p.Vibrate = true;
        p.CurLanguage = LanguageMode.English;
        p.CurDayShareTimes = 2;
        p.CurEnergyBoxGet = true;
        p.RankBestScore = 77;
        p.CurPlayPoCount = 3;
        // One tile comes from the constructor and one from plain field values with extraInfo, so
        // both ways of filling a TileInfo go through the save.
        p.CurPrefabMapDatas[5] = new PrefabMapData("playerLocalMap",
            [new TilemapData { mapName = "Wallmap22", tiles = [new TileInfo((1, -2, 0), new System.Numerics.Vector3(0, 0, 90), "Wall0", true), new TileInfo { position = [3, 4, 0], rotation = [0, 0, 0], guidForBuildable = "Ladder", extraInfo = [2, 3, 1.5, 0.5] }] }],
            [0xFF, 0xD8, 0xFF], [1f, 2f, -10f]);
    }

    /// <summary>
    /// Joins the record into one string, so that two records in different worlds compare by
    /// content. Level 1 must have a record, or the perfect mark cannot be read. The maps go through
    /// JSON with IncludeFields because System.Text.Json leaves public fields out by default, and
    /// lost map data could then go unnoticed.
    /// </summary>
    private static string Snapshot(PlayerModel p) => string.Join("|",
        p.Gold, p.Energy, p.LastGetEneryTimeStamp, p.CurLvl, p.GetAllStar(), p.GetLevelInfo(1)!.isPerfect, p.MusicVolume, p.SoundVolume, p.Vibrate, p.CurLanguage,
        string.Join(",", p.PlayerSkinData), p.GetSkinTryCount(1002), p.GetUpgradeLevel(10002), p.GetUpgradeTime(10002), p.GetFlowerCount(),
        p.CurDayShareTimes, p.CurEnergyBoxGet, p.RankBestScore, p.CurPlayPoCount, p.UserId, p.FreeTurnplate,
        string.Join(",", p.PlayerTurnplateData.Values.Select(s => $"{s.index}:{s.itemId}:{s.count}:{s.weight}:{s.isGet}:{s.mul}")),
        System.Text.Json.JsonSerializer.Serialize(p.CurPrefabMapDatas, new System.Text.Json.JsonSerializerOptions { IncludeFields = true }));

    [Fact]
    public void AFullRecordComesBackWithTheOwnerAndItsSelectedRecordShared()
    {
        using var folder = new TempFolder();
        string before = "";
        DataWorld.Run((_, _) =>
        {
            LoadAtStart();
            FillEverything(DataWorld.Player);
            // No frame is stepped after this, so the second world finds the data only if the write
            // has finished by the time Run returns.
            GameSave.SaveGame();
            before = Snapshot(DataWorld.Player);
        }, newPlayer: false, persistent: folder.Path);

        DataWorld.Run((_, _) =>
        {
            LoadAtStart();

            var ctr = PlayerCtr.Instance;
            Assert.Equal(PlayerCurStage.InGame, ctr.CurStage);
            // The dictionary and CurPlayer must share one object after loading. With two copies,
            // play would change one while the other kept the old values.
            Assert.Same(ctr.PlayerInfoDic[1], ctr.CurPlayer);
            Assert.Single(ctr.PlayerInfoDic);
            Assert.Equal(before, Snapshot(ctr.CurPlayer!));
            // The live owner takes over the very record that was read from the file, not a copy of
            // it.
            Assert.Same(GameSave.LoadedData!.saveList!.OfType<PlayerCtr>().Single().PlayerInfoDic[1], ctr.CurPlayer);
        }, newPlayer: false, persistent: folder.Path);
    }

    [Fact]
    public void ASaveReadBeforeInitKeepsItsLevelAndNoNewPlayerIsMade()
    {
        using var folder = new TempFolder();
        DataWorld.Run((_, _) =>
        {
            LoadAtStart();
            DataWorld.Player.CurLvl = 12;
            GameSave.SaveGame();
        }, newPlayer: false, persistent: folder.Path);

        DataWorld.Run((_, _) =>
        {
            // These steps load the save before PlayerCtr.Init runs. Init must then keep the loaded
            // record of level 12 and not add a second player.
            GameSave.Init(null);
            GameSave.RegisterData(PlayerCtr.Instance);
            GameSave.LoadUserData();
            Assert.Equal(12, PlayerCtr.Instance.CurPlayer!.CurLvl);

            PlayerCtr.Instance.Init();
            Assert.Equal(12, PlayerCtr.Instance.CurPlayer!.CurLvl);
            Assert.Single(PlayerCtr.Instance.PlayerInfoDic);
        }, newPlayer: false, persistent: folder.Path);
    }

    /// <summary>
    /// An empty file counts as damaged too: it is set aside like the five stray bytes and not
    /// treated as a missing save.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 })]
    [InlineData(new byte[0])]
    public void ADamagedSaveIsKeptAsideAndANewPlayerStarts(byte[] damaged)
    {
        using var folder = new TempFolder();
        File.WriteAllBytes(folder.SaveFile, damaged);

        DataWorld.Run((world, _) =>
        {
            LoadAtStart();

            // Level 1, no gold and 40 energy are a new player's values, so nothing was taken from
            // the damaged file.
            Assert.Equal((1, 0, 40), (DataWorld.Player.CurLvl, DataWorld.Player.Gold, DataWorld.Player.Energy));
            var aside = Assert.Single(Directory.GetFiles(folder.Path, "gamesave.save.damaged-*"));
            Assert.Equal(damaged, File.ReadAllBytes(aside));
            Assert.Contains(world.Log.TextsOf(LogLevel.Error), l => l.Contains(aside, StringComparison.Ordinal));

            // Autosave now writes the new player under the normal name, which must not touch the
            // copy set aside.
            world.StepFrames(2);
            Assert.True(File.Exists(folder.SaveFile));
            Assert.Equal(damaged, File.ReadAllBytes(aside));
        }, newPlayer: false, persistent: folder.Path);
    }

    [Fact]
    public void ASaveOfAnotherShapeIsKeptAsideToo()
    {
        using var folder = new TempFolder();
        // a whole, well-formed graph, but of the table file's root class
        File.WriteAllBytes(folder.SaveFile, DataFiles.WriteConfigData(TestTables.Make()));

        DataWorld.Run((_, _) =>
        {
            LoadAtStart();
            // Being readable is not enough: a graph with the wrong root class is set aside just
            // like stray bytes.
            Assert.Single(Directory.GetFiles(folder.Path, "gamesave.save.damaged-*"));
            Assert.Equal(1, DataWorld.Player.CurLvl);
        }, newPlayer: false, persistent: folder.Path);
    }

    [Fact]
    public void NoSaveFileStartsANewPlayerAndTheFirstAutosaveFrameWritesIt()
    {
        using var folder = new TempFolder();
        DataWorld.Run((world, _) =>
        {
            LoadAtStart();
            Assert.NotNull(PlayerCtr.Instance.CurPlayer);
            // Loading creates the player in memory only. The file appears with the first frame,
            // once the SaveSystem object, already present here, has run.
            Assert.False(File.Exists(folder.SaveFile));
            Assert.NotNull(SceneObject.Find("SaveSystem"));

            world.StepFrames(1);

            Assert.True(File.Exists(folder.SaveFile));
        }, newPlayer: false, persistent: folder.Path);
    }

    [Fact]
    public void AFailedWriteLeavesThePreviousSaveWhole()
    {
        using var folder = new TempFolder();
        DataWorld.Run((world, _) =>
        {
            LoadAtStart();
            // A good file has to exist first, as the bytes that must survive the failed write.
            SaveAndStep(world);
            var good = File.ReadAllBytes(folder.SaveFile);
            // The gold makes the next save differ from the file on disk; without it, equal bytes
            // would not show that the write had failed.
            DataWorld.Player.AddRes(ResourcesType.Gold, 5);
            // the new file cannot be made: the old one must not have been opened for writing
            Directory.CreateDirectory(folder.SaveFile + ".tmp");

            SaveAndStep(world);

            Assert.Equal(good, File.ReadAllBytes(folder.SaveFile));
            Assert.Contains(world.Log.TextsOf(LogLevel.Error), l => l.StartsWith("存档写入失败", StringComparison.Ordinal));
        }, newPlayer: false, persistent: folder.Path);
    }

    [Fact]
    public void ASmallerSaveLeavesAFileExactlyAsLongAsItsGraph()
    {
        using var folder = new TempFolder();
        DataWorld.Run((world, _) =>
        {
            LoadAtStart();
            // The 20000 bytes make the first file much longer than the second. Were the shorter
            // save written over it in place without cutting the length, old bytes would remain at
            // the end.
            DataWorld.Player.CurPrefabMapDatas[1] = new PrefabMapData("playerLocalMap", [], new byte[20000]);
            SaveAndStep(world);
            DataWorld.Player.CurPrefabMapDatas.Clear();

            SaveAndStep(world);

            // SaveText is the Base64 form of the current save, so the file must match it byte for
            // byte, and no temporary file may be left behind.
            Assert.Equal(Convert.FromBase64String(GameSave.SaveText()), File.ReadAllBytes(folder.SaveFile));
            Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp"));
        }, newPlayer: false, persistent: folder.Path);
    }

    [Fact]
    public void AutosaveWritesEveryThreeSecondsOfPlayAndUploadsAt90ThenEvery180()
    {
        using var folder = new TempFolder();
        DataWorld.Run((world, _) =>
        {
            // nobody is logged in: each upload is dropped with its log line
            int Uploads() => world.Log.TextsOf(LogLevel.Info).Count(l => l == AccountManager.NeedLoginLine);
            LoadAtStart();
            // The first frame writes the first save, so there is a file for GoldOnDisk to read and
            // the three-second interval starts from here.
            world.StepFrames(1);

            // paused: nothing is written however long it lasts
            Time.TimeScale = 0;
            DataWorld.Player.AddRes(ResourcesType.Gold, 7);
            world.StepSeconds(60);
            Assert.Equal(0, GoldOnDisk());
            Time.TimeScale = 1;
            // 2.9 s of play is short of the interval and the next 0.2 s passes it, at 3.1 s. The
            // 60 paused seconds count for nothing.
            world.StepSeconds(2.9f);
            Assert.Equal(0, GoldOnDisk());
            world.StepSeconds(0.2f);
            Assert.Equal(7, GoldOnDisk());

            // 3.1 + 90 = 93.1 s of play, just past the first upload at 90.
            world.StepSeconds(90);
            Assert.Equal(1, Uploads());
            // uploads come at 90 s of play and every 180 s after: 93.1 s so far
            world.StepSeconds(175);
            Assert.Equal(1, Uploads());
            // 93.1 + 175 = 268.1 s is still short of the second upload at 90 + 180 = 270, and
            // three more seconds reach 271.1.
            world.StepSeconds(3);
            Assert.Equal(2, Uploads());
        }, newPlayer: false, persistent: folder.Path);

        // Decodes the file afresh on each call, so it shows what was written and not the live
        // record. Single also fails the test if the save holds no owner or more than one.
        int GoldOnDisk() => SaveFile.Decode(File.ReadAllBytes(folder.SaveFile)).saveList!.OfType<PlayerCtr>().Single().CurPlayer!.Gold;
    }

    [Fact]
    public void NoRecordBeforeInitWithoutASave()
    {
        DataWorld.Run((_, _) =>
        {
            Assert.Null(PlayerCtr.Instance.CurPlayer);
            Assert.True(PlayerCtr.Instance.IsSaveEmpty);
        }, newPlayer: false);
    }

    [Fact]
    public void AStoredRecordWithoutAnInventoryLoadsWithoutOneAndMakesItOnFirstRead()
    {
        using var folder = new TempFolder();
        DataWorld.Run((_, _) =>
        {
            LoadAtStart();
            // a record that never read its inventory stores it as null
            GameSave.SaveGame();
        }, newPlayer: false, persistent: folder.Path);

        DataWorld.Run((_, _) =>
        {
            LoadAtStart();
            var p = DataWorld.Player;
            // The private field is read by reflection because the Items getter would create the
            // inventory and hide the null. Renaming the field breaks this line at run time, not at
            // compile time.
            Assert.Null(typeof(PlayerModel).GetField("items", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(p));
            // The first read on a record without an inventory gives 0 for an item not held, and
            // the table's items are then present as keys.
            Assert.Equal(0, p.GetItemCount(2107));
            Assert.Contains(2103, p.Items.Keys);
        }, newPlayer: false, persistent: folder.Path);
    }
}
