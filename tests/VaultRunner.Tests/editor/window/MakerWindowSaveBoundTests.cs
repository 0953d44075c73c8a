/*
 * Saves maps through a running editor window and checks what becomes of the save's length, the
 * stored records, the tip and the windows. The tests meet in the player's CurPrefabMapDatas: a
 * save adds or replaces a record there, and GameSave.SaveLength measures the result. One map's
 * cost is the difference between two such lengths. The refusal tests first pad the save to an
 * exact length with FillSaveTo, so that the next map lands on a known side of the bound. After
 * each save the world is stepped before anything is checked.
 */
using VaultRunner.Engine;
using VaultRunner.Tests.Battle;
using Xunit.Abstractions;

namespace VaultRunner.Tests.Editor;

/// <summary>
/// The editor's local save against its bound, 64 KiB under the upload's 12 MiB: the busy maps
/// that fit at each screen size, and a map that would take the save past the bound kept in the
/// editor with a tip.
/// </summary>
public class MakerWindowSaveBoundTests(ITestOutputHelper output)
{
    /// <summary>The largest save the editor stores a map in: 64 KiB under the upload's bound of 12 MiB, room for the player record's growth.</summary>
    private const long MapBound = 12L * 1024 * 1024 - 64 * 1024;

    /// <summary>
    /// The tip expected when a save is refused; a stored map leaves the tip null.
    /// </summary>
    private const string MapsFullTip = "editor 1100";

    private static PlayerModel Player => PlayerCtr.Instance.CurPlayer!;

    private static PrefabMapData BusyMap() => BusyEditorMap.Make([]);

    /// <summary>
    /// Saves one map and projects from it: the starting length plus the given number of maps times
    /// that one map's growth must stay within MapBound.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, false, 90)]
    [InlineData(1080, 1920, true, 27)]
    [InlineData(1440, 2560, true, 20)]
    [InlineData(1536, 2732, true, 18)]
    [InlineData(2160, 3840, true, 11)]
    [InlineData(4096, 4096, true, 8)]
    public void MapsSavedInTheEditorFitTheSaveAsItsLimitsSay(int width, int height, bool busy, int maps) => MakerWorld.Run((world, host, window) =>
    {
        var before = GameSave.SaveLength();
        window.SaveMapData(null);
        // The key is read again at each step, so the wait also holds if saving gives a new map its
        // key.
        world.StepUntil(() => Player.CurPrefabMapDatas.ContainsKey(host.continousMapId), "the map stored");
        var record = Player.CurPrefabMapDatas[host.continousMapId];
        var perMap = GameSave.SaveLength() - before;
        output.WriteLine($"{(busy ? "busy" : "blank")} map at {width} × {height}: thumbnail {record.mapTex!.Length} bytes, the save grows by {perMap} bytes ({perMap * 4 / 3} Base64 characters); {(MapBound - before) / perMap} fit");
        // The thumbnail is as wide as the screen's shorter side, so a 1080 × 1920 screen gives
        // 1080 pixels.
        Assert.Equal(Math.Min(width, height), Texture2D.Decode(record.mapTex)!.Width);
        Assert.True(before + maps * perMap <= MapBound, $"{maps} maps of {perMap} bytes take the save past the editor's bound");
    }, record: busy ? BusyMap() : null, width: width, height: height);

    /// <summary>
    /// The second save would end exactly roomLeft bytes under 12 MiB. With 1,000 left it would pass
    /// MapBound by 64,536 bytes and is refused; with 64 KiB + 1,000 left it ends 1,000 bytes under
    /// MapBound and is stored.
    /// </summary>
    [Theory]
    [InlineData(1_000, false)]
    [InlineData(64 * 1024 + 1_000, true)]
    public void AMapIsStoredOnlyWhenItLeavesTheSaveRoomForPlay(int roomLeft, bool stored) => MakerWorld.Run((world, host, window) =>
    {
        // the map's size in the save, from a first save of it, deleted again
        var before = GameSave.SaveLength();
        window.SaveMapData(null);
        world.StepUntil(() => Player.CurPrefabMapDatas.ContainsKey(host.continousMapId), "the map stored");
        var perMap = GameSave.SaveLength() - before;
        // Taken out again so that the padding can leave space for exactly one map of this size.
        Player.CurPrefabMapDatas.Remove(host.continousMapId);
        FillSaveTo(12L * 1024 * 1024 - roomLeft - perMap);
        var filled = Player.CurPrefabMapDatas.Count;

        window.SaveMapData(null);
        // Waits for either outcome, since a refusal adds no record and a success shows no tip.
        world.StepUntil(() => EditorWorld.TipText is not null || Player.CurPrefabMapDatas.Count > filled, "the map stored or refused");

        Assert.Equal(stored ? filled + 1 : filled, Player.CurPrefabMapDatas.Count);
        Assert.Equal(stored ? null : MapsFullTip, EditorWorld.TipText);
        Assert.True(GameSave.SaveLength() <= MapBound, $"the save is {GameSave.SaveLength()} bytes long");
    }, record: BusyMap());

    [Fact]
    public void TheEditorsMeasureOfTheSaveIsTheWriteThatStoresTheMap() => MakerWorld.Run((world, host, window) =>
    {
        var writer = world.GetService<SaveWriter>();
        window.SaveMapData(null);
        world.StepUntil(() => Player.CurPrefabMapDatas.ContainsKey(host.continousMapId), "the map stored");

        // One write for the whole save: measuring the length must not write the file as well.
        Assert.Equal(1, writer.Writes);
        var onDisk = SaveFile.Decode(File.ReadAllBytes(GameSave.SavePath)).saveList!.OfType<PlayerCtr>().Single().CurPlayer!.CurPrefabMapDatas;
        Assert.Equal(Player.CurPrefabMapDatas.Keys, onDisk.Keys);
        Assert.Equal(Player.CurPrefabMapDatas[host.continousMapId].mapTex, onDisk[host.continousMapId].mapTex);
        // the autosave after it finds nothing new to write
        GameSave.SaveGame();
        MakerWorld.StepFrames(world, 2);
        Assert.Equal(1, writer.Writes);
    }, record: BusyMap());

    /// <summary>
    /// Stored maps with thumbnails of bytes that do not compress (keys from 100), the last one cut
    /// so that the save is exactly <paramref name="length"/> bytes long.
    /// </summary>
    internal static void FillSaveTo(long length)
    {
        // A fixed seed gives the same bytes on each run.
        var random = new Random(7);
        var locals = Player.CurPrefabMapDatas;
        for (var key = 100; GameSave.SaveLength() < length; key++)
        {
            // Asks for the whole remainder, up to 2,000,000 bytes. The record's own overhead then
            // carries the last one past the target, and the cut below takes that excess off.
            var thumbnail = new byte[(int)Math.Min(length - GameSave.SaveLength(), 2_000_000)];
            random.NextBytes(thumbnail);
            locals[key] = new PrefabMapData("playerLocalMap", [], thumbnail);
            if (GameSave.SaveLength() - length is > 0 and var over)
            {
                // The cut is exact only because random bytes do not compress: one byte less in the
                // thumbnail is one byte less in the save. With 500,000 bytes to go and an overhead
                // of 60, the save runs 60 over and the thumbnail is cut to 499,940.
                locals[key].mapTex = thumbnail[..^(int)over];
            }
        }
        Assert.Equal(length, GameSave.SaveLength());
    }

    /// <summary>
    /// Any two of the three flags meet in all four combinations across these rows, without running
    /// all eight cases.
    /// </summary>
    public static TheoryData<string, bool, bool, bool> AtTheBound => new()
    {
        // case, the map opened by its key (else a new one), saved through the leave question (else the save button), then discarded (else another map deleted and saved again)
        { "a new map saved again after a delete", false, false, false },
        { "a new map discarded at the leave question", false, true, true },
        { "a stored map left through the question after a delete", true, true, false },
        { "a stored map discarded", true, false, true },
    };

    [Theory]
    [MemberData(nameof(AtTheBound))]
    public void AMapThatWouldTakeTheSavePastTheBoundIsKeptInTheEditorWithATipUntilItFitsOrIsDiscarded(string name, bool byKey, bool throughQuestion, bool discard) => MakerWorld.Run((world, host, window) =>
    {
        // A wall as a marker: it makes the open map differ from its record, must survive the
        // refusal, and is counted in the record stored later.
        MakerWorld.Map(host, TilemapName.Wallmap22).SetTile(new Vector3Int(9, 9, 0), host.allBuildingObjs[TileName.Wall0].tileBase);
        // A shallow copy: it holds the same record objects, so a record replaced later can be told
        // by reference.
        var stored = new Dictionary<int, PrefabMapData>(Player.CurPrefabMapDatas);
        var (keyBefore, recordBefore) = (host.continousMapId, host.continouMapData);

        if (throughQuestion)
        {
            world.TapMiddleOf(window.btnClose!.SceneObject.RectTransform!);
            Tap(world, WindowName.EditorConfirmWindow, "Button-Save");
        }
        else
        {
            world.TapMiddleOf(window.saveBtn!.SceneObject.RectTransform!);
        }
        MakerWorld.StepFrames(world, 3);

        Assert.Equal(MapsFullTip, EditorWorld.TipText);
        Assert.Equal(stored, Player.CurPrefabMapDatas);   // the same records under the same keys
        Assert.Equal((keyBefore, recordBefore), (host.continousMapId, host.continouMapData));
        Assert.True(GameSave.SaveLength() <= MapBound, name);
        Assert.True(Shown(WindowName.MakerWindow), name);
        Assert.Equal(throughQuestion, Shown(WindowName.EditorConfirmWindow));
        Assert.True(MakerWorld.Map(host, TilemapName.Wallmap22).HasTile(new Vector3Int(9, 9, 0)), "the map being edited is kept");
        // Cleared so that the null check at the end speaks for the second save alone.
        EditorWorld.ClearTip();

        if (discard)
        {
            // After a refusal through the question, the question is still open; otherwise the
            // close button has to bring it up first.
            if (!throughQuestion)
            {
                world.TapMiddleOf(window.btnClose!.SceneObject.RectTransform!);
            }
            Tap(world, WindowName.EditorConfirmWindow, "Button-Cancel");
            MakerWorld.StepFrames(world, 3);
            Assert.False(Shown(WindowName.MakerWindow), name);
            Assert.Equal(stored, Player.CurPrefabMapDatas);
            return;
        }
        // Key 100 is the first padding record, so removing it frees far more than the map needs.
        Player.CurPrefabMapDatas.Remove(100);
        if (throughQuestion)
        {
            Tap(world, WindowName.EditorConfirmWindow, "Button-Save");
        }
        else
        {
            world.TapMiddleOf(window.saveBtn!.SceneObject.RectTransform!);
        }
        MakerWorld.StepFrames(world, 3);
        var key = host.continousMapId;
        var kept = stored.Keys.Where(static k => k != 100);
        // Sorted on both sides, because a dictionary can put a new key in a removed entry's slot.
        Assert.Equal((byKey ? kept : kept.Append(key)).Order(), Player.CurPrefabMapDatas.Keys.Order());
        Assert.Equal(byKey ? 12 : key, key);
        // The record under key 12 starts with two walls, so the marker makes three; a new map has
        // the marker alone.
        Assert.Equal(byKey ? 3 : 1, MakerWorld.Count(Player.CurPrefabMapDatas[key], TilemapName.Wallmap22, "NormalWall"));
        Assert.All(kept.Where(static k => k != 12), k => Assert.Same(stored[k], Player.CurPrefabMapDatas[k]));
        Assert.True(GameSave.SaveLength() <= MapBound, name);
        // Saving through the question also leaves the editor, while the save button keeps it open.
        Assert.Equal(!throughQuestion, Shown(WindowName.MakerWindow));
        Assert.Null(EditorWorld.TipText);
    }, mapId: byKey ? 12 : -1, before: _ =>
    {
        if (byKey)
        {
            // Added before the padding so that its size counts toward the exact length; padding
            // keys start at 100 and cannot overwrite it.
            Player.CurPrefabMapDatas[12] = BattleWorld.Record("playerLocalMap", "##");
        }
        // room for 1,000 bytes more: less than any thumbnail takes
        FillSaveTo(MapBound - 1_000);
    });

    /// <summary>
    /// False also when the window or its transform is null.
    /// </summary>
    private static bool Shown(WindowName name) => WindowManager.Instance.GetWinsByName(name) is { transform.SceneObject.ActiveInHierarchy: true };

    private static void Tap(World world, WindowName name, string button)
    {
        var window = WindowManager.Instance.GetWinsByName(name);
        Assert.NotNull(window);
        // Takes the last button of that name in the list, and throws when there is none.
        world.TapMiddleOf(window.btnList.Last(b => b.SceneObject.Name == button).SceneObject.RectTransform!);
    }
}
