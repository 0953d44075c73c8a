using VaultRunner.Engine;
using VaultRunner.Tests.Editor;
using Xunit.Abstractions;

namespace VaultRunner.Tests.Data;

/// <summary>
/// The save's bounds: the upload's of 12 MiB, which the backend takes; the game's read ceiling of
/// 32 MiB, every save an earlier build could write; and the editor's, 64 KiB under the upload's so
/// that the player record can grow with play. The game writes every save it reads back.
/// </summary>
public class SaveBoundTests(ITestOutputHelper output)
{
    private const long UploadBound = 12L * 1024 * 1024;

    private const long ReadCeiling = 32L * 1024 * 1024;

    private const long MapBound = UploadBound - 64 * 1024;

    private const string SaveFullTip = "存档已满";

    private const string CloudFullTip = "存档过大";

    private const string NotUploadedLine = "云存档未上传";

    private static ConfigData Tables()
    {
        var tables = TestTables.Make();
        tables.Table_Language =
        [
            .. tables.Table_Language,
            new Table_Language { id = 1104, simpChinese = SaveFullTip, english = "The save is full" },
            new Table_Language { id = 1105, simpChinese = CloudFullTip, english = "The save is too big for the cloud" },
        ];
        return tables;
    }

    /// <summary>Steps <paramref name="frames"/> frames and gives the texts of the floating tips that came up on the way, one for each tip.</summary>
    private static List<string?> TipsOver(World world, int frames, Action<int>? beforeFrame = null)
    {
        var seen = new List<(SceneObject Tip, string? Text)>();
        for (var i = 0; i < frames; i++)
        {
            beforeFrame?.Invoke(i);
            world.StepFrames(1);
            if (Tips.Instance.newTips is { } tip && EngineObject.IsAlive(tip) && !seen.Any(s => ReferenceEquals(s.Tip, tip)))
            {
                seen.Add((tip, tip.Transform.GetChild(0).Find("Text")?.SceneObject.GetComponent<Text>()?.Value));
            }
        }
        return seen.Select(static s => s.Text).ToList();
    }

    /// <summary>Writes the live save as an earlier build wrote it, without any bound.</summary>
    private static void WriteAsAnEarlierBuild() =>
        SaveFile.WriteReplacing(GameSave.SavePath, SaveFile.Encode(new GameSave.SaveData { saveList = [PlayerCtr.Instance] }));

    public static TheoryData<string, long, string[], bool> FullSaves => new()
    {
        // case, the save's length before the play, the tips on the way, whether the play is kept
        { "filled by the editor to 40 bytes under its bound", MapBound - 40, [], true },
        { "filled to 40 bytes under the upload's bound", UploadBound - 40, [CloudFullTip], true },
        { "of 20 MiB from an earlier build", 20L * 1024 * 1024, [CloudFullTip], true },
        { "at the read ceiling, from an earlier build", ReadCeiling, [CloudFullTip, SaveFullTip], false },
    };

    [Theory]
    [MemberData(nameof(FullSaves))]
    public void ThreeLevelsWonAndGoldEarnedOnAFullSaveAreThereAfterARestart(string name, long length, string[] tips, bool kept)
    {
        using var folder = new TempFolder();
        var keys = new List<int>();
        DataWorld.Run((_, _) =>
        {
            SaveFileTests.LoadAtStart();
            MakerWindowSaveBoundTests.FillSaveTo(length);
            keys.AddRange(DataWorld.Player.CurPrefabMapDatas.Keys);
            WriteAsAnEarlierBuild();
        }, newPlayer: false, persistent: folder.Path, tables: Tables());
        var before = File.ReadAllBytes(folder.SaveFile);

        DataWorld.Run((world, _) =>
        {
            SaveFileTests.LoadAtStart();
            Assert.Equal(keys, DataWorld.Player.CurPrefabMapDatas.Keys);
            var player = DataWorld.Player;
            // a level won and its gold every second; a tip stays some seconds, and a second one waits for the first to go
            Assert.Equal(tips, TipsOver(world, 900, frame =>
            {
                if (frame is 60 or 120 or 180)
                {
                    player.UpdatePlayerLevelData(frame / 60, 3, true);
                    player.AddRes(ResourcesType.Gold, 500);
                }
            }));

            // the autosave has written the play, and nothing but the upload is held back
            var onDisk = SaveFile.Decode(File.ReadAllBytes(folder.SaveFile)).saveList!.OfType<PlayerCtr>().Single().CurPlayer!;
            Assert.Equal(kept ? (4, 1500) : (1, 0), (onDisk.CurLvl, onDisk.Gold));
            GameSave.UploadSave();
            bool NotUploaded() => world.Log.TextsOf(LogLevel.Error).Any(static l => l.StartsWith(NotUploadedLine, StringComparison.Ordinal));
            world.StepUntil(() => world.Log.TextsOf(LogLevel.Info).Contains(AccountManager.NeedLoginLine) || NotUploaded(), "the upload handed on or held back");
            Assert.Equal(length + 500 > UploadBound, NotUploaded());
        }, newPlayer: false, persistent: folder.Path, tables: Tables());

        DataWorld.Run((world, _) =>
        {
            SaveFileTests.LoadAtStart();
            var player = DataWorld.Player;
            Assert.Empty(Directory.GetFiles(folder.Path, "gamesave.save.damaged-*"));
            Assert.Equal(keys, player.CurPrefabMapDatas.Keys);
            if (!kept)
            {
                Assert.Equal(before, File.ReadAllBytes(folder.SaveFile));
                return;
            }
            Assert.Equal((4, 1500, 9), (player.CurLvl, player.Gold, player.GetAllStar()));
            Assert.All(Enumerable.Range(1, 3), level => Assert.True(player.GetLevelInfo(level)!.isPerfect, name));
        }, newPlayer: false, persistent: folder.Path, tables: Tables());
    }

    [Fact]
    public void TheEditorsRoomTakesTheRecordsGrowthOverTheWholePack()
    {
        // every level of the pack won with three stars, every skin, item, trial and upgrade owned
        var levels = Directory.GetFiles(Path.Combine(RepoPaths.Sources, "Levels"), "Level*.txt").Length;
        DataWorld.Run((world, _) =>
        {
            var tables = ConfigReader.configData!;
            GameSave.Init(null);
            GameSave.RegisterData(PlayerCtr.Instance);
            var p = DataWorld.Player;
            var fresh = GameSave.SaveLength();
            for (var level = 1; level <= levels; level++)
            {
                p.UpdatePlayerLevelData(level, 3, true);
            }
            foreach (var skin in tables.Table_Skin)
            {
                p.ActiveSkin(skin.id);
                p.SetTrySkinId(skin.id);
                p.GetCurLevelSkin();
            }
            foreach (var item in tables.Table_Item)
            {
                p.AquireItems(new ItemModel(item.id, 1_000_000));
            }
            foreach (var upgrade in tables.Table_Upgrade)
            {
                for (var step = 0; step <= upgrade.upgradeNum.Length; step++)
                {
                    p.Upgrade(upgrade.id);
                }
            }
            p.AddRes(ResourcesType.Gold, 2_000_000_000);
            p.RankBestScore = 999_999;
            var grown = GameSave.SaveLength() - fresh;
            output.WriteLine($"{levels} levels won and everything owned: the save grows by {grown} bytes, {(grown - 0.0) / levels:0} a level at most");
            Assert.True(grown <= UploadBound - MapBound, $"the record grows by {grown} bytes, past the editor's room of {UploadBound - MapBound}");
        }, tables: DataFiles.ReadConfigData(File.ReadAllBytes(Path.Combine(RepoPaths.Packaged, "ConfigJsons", "game.bin"))));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void TheUploadSendsASaveAtTheBoundWholeAndNothingPastIt(int pastBound)
    {
        var backend = Services.OnlineBoot.Backend();
        Services.OnlineBoot.Run(backend, (world, _) =>
        {
            Services.OnlineBoot.StepHome(world);
            MakerWindowSaveBoundTests.FillSaveTo(UploadBound + pastBound);
            var text = pastBound == 0 ? GameSave.SaveText() : "";

            GameSave.UploadSave();
            List<BackendCall> Uploads() => backend.Calls.Where(static c => c.Cmd == "V3_User_setData").ToList();
            world.StepUntil(() => Uploads().Count > 0 || world.Log.TextsOf(LogLevel.Error).Any(static l => l.StartsWith(NotUploadedLine, StringComparison.Ordinal)), "the upload sent or held back");
            world.StepFrames(3);
            var uploads = Uploads();
            if (pastBound == 0)
            {
                // 12 MiB of save is 16,777,216 Base64 characters
                Assert.Equal(16_777_216, Assert.Single(uploads).Fields["data"].Length);
                Assert.Equal(text, uploads[0].Fields["data"]);
                Assert.Contains("云存档上传成功", Services.OnlineBoot.AllLines(world));
                return;
            }
            Assert.Empty(uploads);
        });
    }
}
