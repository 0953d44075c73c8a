using VaultRunner.Engine;

namespace VaultRunner.Tests.Data;

/// <summary>
/// The autosave's writes, made off the game thread from a copy of the save: one every 3 s of play
/// while the save changes, none while it does not, the newest of those waiting written, and the
/// save as it stands written when the game ends.
/// </summary>
public class SaveWriterTests
{
    private static int Writes => World.Current.GetService<SaveWriter>().Writes;

    private static PlayerModel OnDisk(TempFolder folder) =>
        SaveFile.Decode(File.ReadAllBytes(folder.SaveFile)).saveList!.OfType<PlayerCtr>().Single().CurPlayer!;

    public static TheoryData<string, Action<PlayerModel>, bool> Changes => new()
    {
        // case, what the player does between two autosave turns, whether the next turn writes
        { "nothing", static _ => { }, false },
        { "gold earned", static p => p.AddRes(ResourcesType.Gold, 5), true },
        { "gold earned and spent again", static p => { p.AddRes(ResourcesType.Gold, 5); p.ConsumeRes(ResourcesType.Gold, 5, false); }, false },
        { "a level won", static p => p.UpdatePlayerLevelData(1, 2, false), true },
        { "a map stored", static p => p.CurPrefabMapDatas[7] = new PrefabMapData("playerLocalMap", [], [1, 2, 3]), true },
        { "a map's thumbnail replaced by one of the same bytes", static p => p.CurPrefabMapDatas[5].mapTex = [.. p.CurPrefabMapDatas[5].mapTex!], true },
        { "a map's copy id changed in place", static p => p.CurPrefabMapDatas[5].copyId = 42, true },
        { "a map deleted", static p => p.CurPrefabMapDatas.Remove(5), true },
        { "the music volume set to what it was", static p => p.MusicVolume = p.MusicVolume, false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AnAutosaveTurnWritesOnlyWhenTheSaveChanged(string name, Action<PlayerModel> change, bool writes)
    {
        using var folder = new TempFolder();
        DataWorld.Run((world, _) =>
        {
            SaveFileTests.LoadAtStart();
            DataWorld.Player.CurPrefabMapDatas[5] = new PrefabMapData("playerLocalMap", [], [9, 9, 9]);
            // the turn at start writes; half a minute of play with nothing changed writes nothing more
            world.StepFrames(2);
            Assert.Equal(1, Writes);
            world.StepSeconds(30);
            Assert.Equal(1, Writes);

            change(DataWorld.Player);
            world.StepSeconds(3.1f);
            Assert.True(Writes == (writes ? 2 : 1), $"{name}: {Writes} writes");
            Assert.Equal(SaveFile.Encode(new GameSave.SaveData { saveList = [PlayerCtr.Instance] }), File.ReadAllBytes(folder.SaveFile));
        }, newPlayer: false, persistent: folder.Path);
    }

    [Fact]
    public void TheCopyTakenAtATurnIsWhatIsWrittenAndTheNewestWaitingOneWinsOverTheOthers()
    {
        using var folder = new TempFolder();
        DataWorld.Run((world, _) =>
        {
            SaveFileTests.LoadAtStart();
            world.StepFrames(2);
            var player = DataWorld.Player;
            var before = Writes;

            // three saves handed within one frame, as the game hands them: the first goes to the
            // worker, the second waits and gives way to the third. Handed between two frames
            // instead, the first could end before the next frame began, and be taken by that frame
            world.Post(() =>
            {
                player.AddRes(ResourcesType.Gold, 1);
                GameSave.SaveGame();
                player.AddRes(ResourcesType.Gold, 1);
                GameSave.SaveGame();
                player.AddRes(ResourcesType.Gold, 1);
                GameSave.SaveGame();
            });
            world.StepFrames(1);
            Assert.Equal(1, OnDisk(folder).Gold);
            world.StepFrames(2);
            Assert.Equal(3, OnDisk(folder).Gold);
            Assert.Equal(before + 2, Writes);
            Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp"));
        }, newPlayer: false, persistent: folder.Path);
    }

    public static TheoryData<string, Action<World>> Ends => new()
    {
        // case, what happens between the last change and the end of the game's world
        { "nothing: the world ends at once", static _ => { } },
        { "an autosave in hand", static _ => GameSave.SaveGame() },
        { "a frame, within the turn's 3 s", static w => w.StepFrames(1) },
        { "play paused", static w => { Time.TimeScale = 0; w.StepSeconds(10); } },
        { "the game quits", static w => { Application.Quit(); w.StepFrames(1); } },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void TheSaveAsItStandsIsWrittenWhenTheGameEnds(string name, Action<World> end)
    {
        using var folder = new TempFolder();
        DataWorld.Run((world, _) =>
        {
            SaveFileTests.LoadAtStart();
            world.StepSeconds(1);
            DataWorld.Player.UpdatePlayerLevelData(1, 3, true);
            DataWorld.Player.AddRes(ResourcesType.Gold, 77);
            end(world);
        }, newPlayer: false, persistent: folder.Path);

        DataWorld.Run((world, _) =>
        {
            SaveFileTests.LoadAtStart();
            Assert.Equal((2, 77), (DataWorld.Player.CurLvl, DataWorld.Player.Gold));
            Assert.True(DataWorld.Player.GetLevelInfo(1)!.isPerfect, name);
        }, newPlayer: false, persistent: folder.Path);
    }
}
