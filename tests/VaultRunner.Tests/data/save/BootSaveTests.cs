/*
 * Runs the game's real start-up, GameBoot.Start, in a headless world and checks what reaches the
 * save file and what comes back from it. A temporary folder stands for the player's data folder,
 * and running twice on one folder plays a restart. Boot does one such run and hands back the
 * player record. Saving happens while frames are stepped, so the frame counts must leave time for
 * an autosave.
 */
using VaultRunner.Engine;
using VaultRunner.Tests.Services;

namespace VaultRunner.Tests.Data;

/// <summary>The whole start-up on the real packaged tables, twice on one data folder.</summary>
public class BootSaveTests
{
    /// <summary>
    /// Steps up to 200 frames, calls the hook, then steps the rest: 400 becomes 200 + 200, and 10
    /// becomes 10 + 0. The run fails if an error line mentions the save (存档) or the static tables
    /// (静态配置表).
    /// </summary>
    private static PlayerModel? Boot(string folder, int frames, Action<World>? atFrame200 = null) =>
        HeadlessRunner.Run(new WorldOptions { PersistentDataPath = folder, LogToConsole = false }, world =>
        {
            _ = new HostFixture(world, withReceiver: false);
            GameBoot.Start();
            world.StepFrames(Math.Min(frames, 200));
            atFrame200?.Invoke(world);
            world.StepFrames(Math.Max(0, frames - 200));
            Assert.DoesNotContain(world.Log.TextsOf(LogLevel.Error), l => l.Contains("存档", StringComparison.Ordinal) || l.Contains("静态配置表", StringComparison.Ordinal));
            return PlayerCtr.Instance.CurPlayer;
        });

    [Fact]
    public void GoldGrantedInTheFirstRunIsThereInTheSecond()
    {
        using var folder = new TempFolder();

        // The gold arrives after frame 200, and the 200 frames that follow give the autosave time
        // to write it.
        var first = Boot(folder.Path, 400, _ => PlayerCtr.Instance.CurPlayer!.AddRes(ResourcesType.Gold, 321));
        Assert.True(File.Exists(folder.SaveFile));
        Assert.Equal(321, first!.Gold);

        var second = Boot(folder.Path, 400);

        Assert.Equal(321, second!.Gold);
        // An equal user id shows that the second run loaded the stored record and did not create a
        // new player.
        Assert.Equal(first.UserId, second.UserId);
    }

    [Fact]
    public void StartUpReadsTheRealTables()
    {
        using var folder = new TempFolder();
        HeadlessRunner.Run(new WorldOptions { PersistentDataPath = folder.Path, LogToConsole = false }, world =>
        {
            _ = new HostFixture(world, withReceiver: false);
            GameBoot.Start();
            world.StepFrames(60);

            Assert.Contains(ConfigReader.configData!.Table_Skin, s => s.id == 1000);
            Assert.Equal(0, PlayerCtr.Instance.CurPlayer!.GetUpgradeLevel(10003));
            Assert.NotEqual("", L.G(1047));
            Assert.Equal(6, PlayerCtr.Instance.CurPlayer.PlayerTurnplateData.Count);
        });
    }

    [Fact]
    public void ASaveWithANullEntryIsKeptAsideAndStartUpReachesTheHomeWindow()
    {
        using var folder = new TempFolder();
        // Ten frames are enough for the first autosave, which supplies a genuine file to alter.
        Boot(folder.Path, 10);
        var good = File.ReadAllBytes(folder.SaveFile);
        // the object list as written, with a null entry in front of the owner
        var saved = SaveFile.Decode(good).saveList!;
        byte[] nullEntry = [];
        // Encode runs inside a short world of its own, and the bytes come out through the captured
        // local.
        HeadlessRunner.Run(_ => nullEntry = SaveFile.Encode(new GameSave.SaveData { saveList = [null!, .. saved] }));
        File.WriteAllBytes(folder.SaveFile, nullEntry);

        // Starts the world directly because an error about the save is expected here, and Boot's
        // check on error lines could reject it.
        HeadlessRunner.Run(new WorldOptions { PersistentDataPath = folder.Path, LogToConsole = false }, world =>
        {
            _ = new HostFixture(world, withReceiver: false);
            GameBoot.Start();
            world.StepFrames(200);

            Assert.True(WindowManager.Instance.IsCertainWinOnScene(WindowName.StickWindow));
            var aside = Assert.Single(Directory.GetFiles(folder.Path, "gamesave.save.damaged-*"));
            // The file set aside must hold the rejected bytes unchanged, and level 1 below shows
            // that play began with a new record.
            Assert.Equal(nullEntry, File.ReadAllBytes(aside));
            Assert.Contains(world.Log.TextsOf(LogLevel.Error), l => l.Contains(aside, StringComparison.Ordinal));
            Assert.Equal(1, PlayerCtr.Instance.CurPlayer!.CurLvl);
        });
    }
}
