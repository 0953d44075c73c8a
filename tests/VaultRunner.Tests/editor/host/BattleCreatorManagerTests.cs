/*
 * Checks the map editor's host and window from opening a map to saving and test playing it.
 * MakerWorld.Run opens the editor on a blank map, a stored key or a given record and hands the
 * test the world, the host and the window. Saving and test play finish over several frames, so
 * tests step frames before they read results. Saved maps land in the player's CurPrefabMapDatas,
 * while the host's continousMapId and continouMapData tell which map is open.
 */
using System.Numerics;
using VaultRunner.Engine;
using VaultRunner.Tests.Battle;

namespace VaultRunner.Tests.Editor;

public class BattleCreatorManagerTests
{
    /// <summary>
    /// Asks the singleton at each use, so a test does not hold on to a player from an earlier one.
    /// </summary>
    private static PlayerModel Player => PlayerCtr.Instance.CurPlayer!;

    [Fact]
    public void ABlankMapIsAnEmptyGridInsideTheOutlineWall() => MakerWorld.Run((world, host, window) =>
    {
        // The outline is the rim of a 32 by 32 square with cells 0 to 31: 4 * 32 - 4 = 124.
        Assert.Equal(124, host.environmentMap!.TileCount);
        Assert.True(host.environmentMap.HasTile(new Vector3Int(31, 31, 0)) && host.environmentMap.HasTile(new Vector3Int(0, 17, 0)));
        Assert.False(host.environmentMap.HasTile(new Vector3Int(1, 1, 0)));
        // Max is exclusive: the open cells run from 1 to 30, and 31 already belongs to the
        // outline.
        Assert.Equal((new Vector3Int(1, 1, 0), new Vector3Int(31, 31, 0)), (host.permitBounds.Min, host.permitBounds.Max));
        // Arrays are compared in sequence, so the order of the keys is checked along with the set
        // of maps.
        Assert.Equal(
            [TilemapName.TriggerMap, TilemapName.EnvironmentMap, TilemapName.MonsterMap, TilemapName.StaticMap, TilemapName.TrapActMap, TilemapName.InterActMap, TilemapName.Wallmap22, TilemapName.PreviewMap],
            host.tilemaps.Keys.ToArray());
        Assert.Equal(EditMode.Camera, host.CurEditMode);
        Assert.Equal(-1, host.continousMapId);
        Assert.Null(host.continouMapData);
        // Painted tiles and placed prefabs are counted separately, and neither count can be
        // negative, so a sum of zero proves the map has none of either.
        Assert.All(host.tilemaps.Where(m => m.Key != TilemapName.EnvironmentMap), m => Assert.Equal(0, m.Value.TileCount + m.Value.Transform.ChildCount));
        Assert.Empty(world.Log.TextsOf(LogLevel.Error));
    });

    [Fact]
    public void AKeyTheLocalMapsDoNotHoldOpensABlankMapWithAnErrorLine() => MakerWorld.Run((world, host, window) =>
    {
        // The key asked for is not kept: the host holds -1, just as for a blank map, and only the
        // error line names 4321.
        Assert.Equal(-1, host.continousMapId);
        Assert.Null(host.continouMapData);
        Assert.Equal(0, MakerWorld.Map(host, TilemapName.Wallmap22).TileCount);
        Assert.Contains(world.Log.TextsOf(LogLevel.Error), l => l.Contains("4321", StringComparison.Ordinal));
    }, mapId: 4321);

    [Fact]
    public void AMapLoadedIntoTheEditorKeepsOnlyTheCellsOfItsGrid() => MakerWorld.Run((world, host, window) =>
    {
        var walls = MakerWorld.Map(host, TilemapName.Wallmap22);
        // Of the four walls in the record only (3, 3, 0) is kept. The rest are dropped one by one
        // and counted in the log, and the map still opens.
        Assert.Equal(1, walls.TileCount);
        Assert.True(walls.HasTile(new Vector3Int(3, 3, 0)));
        // The spawn point at (0, 0) stays and the one at (200, 200) is dropped.
        Assert.Single(MakerWorld.Map(host, TilemapName.StaticMap).Transform.Children);
        Assert.Contains(world.Log.TextsOf(LogLevel.Error), l => l.Contains("Wallmap22: 3 entries lie outside", StringComparison.Ordinal));
        Assert.Contains(world.Log.TextsOf(LogLevel.Error), l => l.Contains("StaticMap: 1 entries lie outside", StringComparison.Ordinal));
    }, record: Hostile());

    private static PrefabMapData Hostile()
    {
        var record = BattleWorld.Record("hostile", "S#");   // spawn at (0, 0) and a wall at (1, 0): both in the grid
        var walls = record.tilemapDatas!.Single(t => t.mapName == "Wallmap22").tiles!;
        // Empties the record's own list, taking out the wall that "S#" made, so the counts in the
        // test depend only on the entries added below.
        walls.Clear();
        walls.Add(new TileInfo((3, 3, 0), Vector3.Zero, "NormalWall", true));
        // One column past the last, which is 31.
        walls.Add(new TileInfo((32, 3, 0), Vector3.Zero, "NormalWall", true));
        walls.Add(new TileInfo((3, -1, 0), Vector3.Zero, "NormalWall", true));
        // Shares x and y with the wall that is kept and differs only in z, so a check of x and y
        // alone would let it through.
        walls.Add(new TileInfo((3, 3, 1), Vector3.Zero, "NormalWall", true));
        record.tilemapDatas!.Single(t => t.mapName == "StaticMap").tiles!.Add(new TileInfo((200, 200, 0), Vector3.Zero, "SpawnPoint", false));
        return record;
    }

    [Fact]
    public void TheFirstSaveDrawsAKeyAndLaterSavesReplaceIt() => MakerWorld.Run((world, host, window) =>
    {
        var walls = MakerWorld.Map(host, TilemapName.Wallmap22);
        walls.SetTile(new Vector3Int(5, 5, 0), host.allBuildingObjs[TileName.Wall0].tileBase);
        window.SaveMapData(null);
        Assert.Empty(Player.CurPrefabMapDatas);   // the thumbnail comes two frame ends later
        // Three frames cover the two frame ends that the thumbnail needs.
        MakerWorld.StepFrames(world, 3);
        var key = Assert.Single(Player.CurPrefabMapDatas.Keys);
        Assert.InRange(key, 1, 9999);
        Assert.Equal(key, host.continousMapId);
        var first = Player.CurPrefabMapDatas[key];
        // The first save also makes the new record the host's current one, which is why the key
        // and the record are both compared with the host.
        Assert.Same(first, host.continouMapData);
        Assert.Equal(("playerLocalMap", 0, 1), (first.prefabName, first.copyId, MakerWorld.Count(first, TilemapName.Wallmap22, "NormalWall")));
        // The outline is written into the record too, as the same "NormalWall" but under its own
        // map, so it does not add to the Wallmap22 count.
        Assert.Equal(124, MakerWorld.Count(first, TilemapName.EnvironmentMap, "NormalWall"));
        Assert.NotEmpty(first.mapTex!);

        walls.SetTile(new Vector3Int(6, 5, 0), host.allBuildingObjs[TileName.Wall0].tileBase);
        var ran = false;
        // The callback's flag is read only after the frames have run, as the save is not finished
        // when SaveMapData returns.
        window.SaveMapData(() => ran = true);
        MakerWorld.StepFrames(world, 3);
        Assert.True(ran);
        // Still a single key, so the second save replaced the record and drew no new key.
        Assert.Equal([key], Player.CurPrefabMapDatas.Keys);
        Assert.Equal(2, MakerWorld.Count(Player.CurPrefabMapDatas[key], TilemapName.Wallmap22, "NormalWall"));
        Assert.Same(first, host.continouMapData);   // a later save leaves the current record as it was
    });

    [Fact]
    public void ACommunityCopyKeepsItsCopyIdAcrossItsFirstSave() => MakerWorld.Run((world, host, window) =>
    {
        Assert.Equal(1, MakerWorld.Map(host, TilemapName.Wallmap22).TileCount);
        window.SaveMapData(null);
        MakerWorld.StepFrames(world, 3);
        // The key is read from the host after the save, because the first save is what assigns it.
        var saved = Player.CurPrefabMapDatas[host.continousMapId];
        // The 77 comes from the opened record. A map drawn from blank saves 0 here, so losing the
        // id would show.
        Assert.Equal(77, saved.copyId);
        Assert.Same(saved, host.continouMapData);
    }, record: Copy());

    private static PrefabMapData Copy()
    {
        var record = BattleWorld.Record("copy", "#");
        record.copyId = 77;
        return record;
    }

    [Fact]
    public void SavingAMapOpenedByItsKeyReplacesTheStoredRecord() => MakerWorld.Run((world, host, window) =>
    {
        // The before callback put this record under key 12 ahead of the opening, and the host
        // works on that very object, not on a copy.
        var stored = Player.CurPrefabMapDatas[12];
        Assert.Same(stored, host.continouMapData);
        Assert.Equal(2, MakerWorld.Map(host, TilemapName.Wallmap22).TileCount);
        window.SaveMapData(null);
        MakerWorld.StepFrames(world, 3);
        Assert.Equal([12], Player.CurPrefabMapDatas.Keys);
        // The save stores a new record under the old key, while the host goes on holding the one
        // it opened.
        Assert.NotSame(stored, Player.CurPrefabMapDatas[12]);
        Assert.Same(stored, host.continouMapData);
        Assert.Equal(2, MakerWorld.Count(Player.CurPrefabMapDatas[12], TilemapName.Wallmap22, "NormalWall"));
    }, mapId: 12, before: _ => Player.CurPrefabMapDatas[12] = BattleWorld.Record("playerLocalMap", "##"));

    /// <summary>
    /// The side is the shorter edge and the offset is half of what the longer one has left over:
    /// for 1080 by 1920, (1920 - 1080) / 2 = 420 in y and 0 in x.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0, 420, 1080)]
    [InlineData(540, 960, 0, 210, 540)]
    [InlineData(1920, 1080, 420, 0, 1080)]   // wider than tall: the square stays on the screen
    [InlineData(800, 800, 0, 0, 800)]
    public void TheThumbnailIsTheLargestCentredSquareOfTheScreen(int width, int height, float x, float y, float side) =>
        Assert.Equal(new Rect(x, y, side, side), MakerWindow.CaptureRegion(width, height));

    [Fact]
    public void OnAScreenWiderThanTallTheThumbnailIsASquareOfTheScreensHeight() => MakerWorld.Run((world, host, window) =>
    {
        window.SaveMapData(null);
        MakerWorld.StepFrames(world, 3);
        // Decodes the stored bytes, so the size checked is that of the saved picture and not of
        // the computed region.
        using var thumb = Texture2D.Decode(Player.CurPrefabMapDatas[host.continousMapId].mapTex!)!;
        Assert.Equal((1080, 1080), (thumb.Width, thumb.Height));
    }, width: 1920, height: 1080);

    /// <summary>
    /// Each case gives a name, the map's rows and the number TestPlayRefusal must return, or null
    /// when play may start. In the rows 'S' is a spawn point, 'E' an end point and '#' a wall.
    /// </summary>
    public static TheoryData<string, string[], int?> RefusalCases => new()
    {
        { "no spawn point", ["#  E"], 1054 },
        { "two spawn points", ["S S E"], 1055 },
        { "a spawn point and its text twin", ["S T E"], 1055 },
        { "no end point", ["S  #"], 1056 },
        { "one of each", ["S  E"], null },
    };

    [Theory]
    [MemberData(nameof(RefusalCases))]
    public void TestPlayNeedsOneSpawnPointAndAnEndPoint(string name, string[] rows, int? word) => MakerWorld.Run((world, host, window) =>
    {
        // Null equals null here, so the accepted case passes through the same check, and the name
        // tells which case failed.
        Assert.True(word == host.TestPlayRefusal(), name);
        // Called for refused maps too, to show that PlayGame itself holds back: no temporary
        // record is made and the play type does not become Edit.
        host.PlayGame(true);
        MakerWorld.StepFrames(world, 3);
        Assert.Equal(word is null, window.tempPrefabMapData is not null);
        Assert.Equal(word is null, BattleDataManager.Instance.curPlayType == BattleDataManager.PlayType.Edit);
    }, record: WithTextSpawn(rows));

    /// <summary>A record from rows, 'T' standing for the spawn point's text twin.</summary>
    private static PrefabMapData WithTextSpawn(string[] rows)
    {
        // Each 'T' is blanked before the record is built and then added by hand below. In "S T E"
        // it becomes a "SpawnPoint_Text" entry at (2, 0).
        var record = BattleWorld.Record("rows", rows.Select(r => r.Replace('T', ' ')).ToArray());
        var statics = record.tilemapDatas!.Single(t => t.mapName == "StaticMap").tiles!;
        for (var x = 0; x < rows[0].Length; x++)
        {
            // Only the first row is searched, so a 'T' in a later row would be lost as a blank;
            // the cases have one row each.
            if (rows[0][x] == 'T')
            {
                statics.Add(new TileInfo((x, 0, 0), Vector3.Zero, "SpawnPoint_Text", false));
            }
        }
        return record;
    }

    [Fact]
    public void ReturningFromTestPlayKeepsTheDrawingAndEndsTheTestLevel() => MakerWorld.Run((world, host, window) =>
    {
        host.PlayGame(true);
        MakerWorld.StepFrames(world, 3);
        Assert.Equal(BattleDataManager.PlayType.Edit, BattleDataManager.Instance.curPlayType);
        // The drawing is hidden during test play by switching its map off, not by clearing it,
        // while the outline stays on.
        Assert.False(MakerWorld.Map(host, TilemapName.Wallmap22).SceneObject.ActiveSelf);
        Assert.True(host.environmentMap!.SceneObject.ActiveSelf);
        Assert.Equal(L.G(1079), window.playBtn!.Transform.GetChild(0).GetComponent<Text>()!.Value);
        // Taken before the click, because the test needs the old object afterwards to see that it
        // was destroyed.
        var level = BattleObjManager.Instance.curLvlTransform!.SceneObject;

        // During test play the same button ends it, and its label changes from text 1079 to 1080.
        window.playBtn.OnClick.Invoke();
        MakerWorld.StepFrames(world, 2);
        Assert.False(EngineObject.IsAlive(level));
        Assert.Null(WindowManager.Instance.GetWinsByName(WindowName.InBattleWindow));
        Assert.True(MakerWorld.Map(host, TilemapName.Wallmap22).SceneObject.ActiveSelf);
        // "S #E" holds three pieces, so the sum over the three maps must be 3 whichever map holds
        // which; a lost or doubled piece would change it.
        Assert.Equal(3, MakerWorld.Map(host, TilemapName.InterActMap).Transform.ChildCount + MakerWorld.Map(host, TilemapName.StaticMap).Transform.ChildCount + MakerWorld.Map(host, TilemapName.Wallmap22).TileCount);
        Assert.Equal(L.G(1080), window.playBtn.Transform.GetChild(0).GetComponent<Text>()!.Value);
    }, record: BattleWorld.Record("rows", "S #E"));
}
