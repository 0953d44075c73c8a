using VaultRunner.Engine;
using VaultRunner.Tests.Editor;

namespace VaultRunner.Tests.Data;

/// <summary>
/// The save's bound of 12 MiB where the save is written (the autosave), and where it is read (the
/// start), which takes every save an earlier build could write, up to 32 MiB.
/// </summary>
public class SaveBoundTests
{
    private const long Bound = 12L * 1024 * 1024;

    private const string SaveFullTip = "存档已满";

    private static ConfigData Tables()
    {
        var tables = TestTables.Make();
        tables.Table_Language = [.. tables.Table_Language, new Table_Language { id = 1104, simpChinese = SaveFullTip, english = "The save is full" }];
        return tables;
    }

    /// <summary>Steps <paramref name="frames"/> frames and gives the texts of the floating tips that came up on the way, one for each tip.</summary>
    private static List<string?> TipsOver(World world, int frames)
    {
        var seen = new List<(SceneObject Tip, string? Text)>();
        for (var i = 0; i < frames; i++)
        {
            world.StepFrames(1);
            if (Tips.Instance.newTips is { } tip && EngineObject.IsAlive(tip) && !seen.Any(s => ReferenceEquals(s.Tip, tip)))
            {
                seen.Add((tip, tip.Transform.GetChild(0).Find("Text")?.SceneObject.GetComponent<Text>()?.Value));
            }
        }
        return seen.Select(static s => s.Text).ToList();
    }

    private static int OverBoundLines(World world) => world.Log.TextsOf(LogLevel.Error).Count(static l => l.StartsWith("存档超过上限", StringComparison.Ordinal));

    /// <summary>A save of a player at level 3 with one small map, written by the game.</summary>
    private static byte[] EarlierSave(TempFolder folder)
    {
        DataWorld.Run((_, _) =>
        {
            SaveFileTests.LoadAtStart();
            DataWorld.Player.CurLvl = 3;
            GameSave.SaveGame();
        }, newPlayer: false, persistent: folder.Path, tables: Tables());
        return File.ReadAllBytes(folder.File("gamesave.save"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void TheAutosaveWritesASaveAtTheBoundAndRefusesOneByteMoreTellingThePlayerOnce(int pastBound)
    {
        using var folder = new TempFolder();
        var earlier = EarlierSave(folder);
        var written = Array.Empty<byte>();
        DataWorld.Run((world, _) =>
        {
            SaveFileTests.LoadAtStart();
            DataWorld.Player.CurLvl = 4;
            MakerWindowSaveBoundTests.FillSaveTo(Bound + pastBound);

            // four autosave turns, 3 s apart
            var tips = TipsOver(world, 600);
            written = File.ReadAllBytes(folder.File("gamesave.save"));
            if (pastBound == 0)
            {
                Assert.Equal(Bound, written.LongLength);
                Assert.Empty(tips);
                Assert.Equal(0, OverBoundLines(world));
                return;
            }
            Assert.Equal(earlier, written);   // the file of the earlier turn stands whole
            Assert.Equal([SaveFullTip], tips);
            Assert.Equal(1, OverBoundLines(world));

            // a map deleted: the save fits again and the next turn writes it; past the bound again, the player is told again
            DataWorld.Player.CurPrefabMapDatas.Remove(100);
            Assert.Empty(TipsOver(world, 200));
            written = File.ReadAllBytes(folder.File("gamesave.save"));
            Assert.True(written.LongLength < Bound);
            DataWorld.Player.CurPrefabMapDatas.Clear();
            MakerWindowSaveBoundTests.FillSaveTo(Bound + 1);
            Assert.Equal([SaveFullTip], TipsOver(world, 600));
            Assert.Equal(2, OverBoundLines(world));
        }, newPlayer: false, persistent: folder.Path, tables: Tables());

        DataWorld.Run((world, _) =>
        {
            SaveFileTests.LoadAtStart();
            Assert.Equal(4, DataWorld.Player.CurLvl);
            Assert.Empty(world.Log.TextsOf(LogLevel.Error));
            Assert.Equal(written, SaveFile.Encode(new GameSave.SaveData { saveList = [PlayerCtr.Instance] }));
        }, newPlayer: false, persistent: folder.Path, tables: Tables());
    }

    [Theory]
    [InlineData(12L * 1024 * 1024 + 1)]
    [InlineData(32L * 1024 * 1024)]
    public void ASavePastTheBoundThatAnEarlierBuildWroteIsReadAtStartAndKept(long length)
    {
        using var folder = new TempFolder();
        var thumbnails = new Dictionary<int, byte[]>();
        DataWorld.Run((_, _) =>
        {
            SaveFileTests.LoadAtStart();
            DataWorld.Player.CurLvl = 6;
            MakerWindowSaveBoundTests.FillSaveTo(length);
            foreach (var (key, map) in DataWorld.Player.CurPrefabMapDatas)
            {
                thumbnails[key] = map.mapTex!;
            }
            // as an earlier build wrote it, without the bound
            SaveFile.WriteReplacing(GameSave.SavePath, SaveFile.Encode(new GameSave.SaveData { saveList = [PlayerCtr.Instance] }));
        }, newPlayer: false, persistent: folder.Path, tables: Tables());
        var file = File.ReadAllBytes(folder.File("gamesave.save"));
        Assert.Equal(length, file.LongLength);

        DataWorld.Run((world, _) =>
        {
            SaveFileTests.LoadAtStart();
            Assert.Equal(6, DataWorld.Player.CurLvl);
            Assert.Equal(thumbnails.Keys.Order(), DataWorld.Player.CurPrefabMapDatas.Keys.Order());
            Assert.All(thumbnails, t => Assert.Equal(t.Value, DataWorld.Player.CurPrefabMapDatas[t.Key].mapTex));
            Assert.Empty(Directory.GetFiles(folder.Path, "gamesave.save.damaged-*"));

            Assert.Equal([SaveFullTip], TipsOver(world, 200));
            Assert.Equal(file, File.ReadAllBytes(folder.File("gamesave.save")));
        }, newPlayer: false, persistent: folder.Path, tables: Tables());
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
            MakerWindowSaveBoundTests.FillSaveTo(Bound + pastBound);
            var text = pastBound == 0 ? GameSave.SaveText() : "";

            GameSave.UploadSave();
            world.StepFrames(3);
            var uploads = backend.Calls.Where(static c => c.Cmd == "V3_User_setData").ToList();
            if (pastBound == 0)
            {
                // 12 MiB of save is 16,777,216 Base64 characters
                Assert.Equal(16_777_216, Assert.Single(uploads).Fields["data"].Length);
                Assert.Equal(text, uploads[0].Fields["data"]);
                Assert.Contains("云存档上传成功", Services.OnlineBoot.AllLines(world));
                return;
            }
            Assert.Empty(uploads);
            Assert.Contains("云存档未上传: 存档超过上限", world.Log.TextsOf(LogLevel.Error));
        });
    }
}
