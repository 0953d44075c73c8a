/*
 * Drives one map through the editor's whole cycle with simulated mouse input: tiles are picked,
 * placed, won in test play, saved, encoded, decoded and opened again. The single test runs inside
 * MakerWorld.Run, which supplies the world, the editor's host and its window. Pick and Click turn
 * widgets and cells into screen points and step the world. Each stage builds on the state the one
 * before it left, so their order can't be changed.
 */
using System.Numerics;
using System.Text.Json;
using VaultRunner.Engine;
using VaultRunner.Tests.Battle;

namespace VaultRunner.Tests.Editor;

/// <summary>A map drawn with the mouse in the editor, won in test play, saved, and read back from the save file.</summary>
public class EditorRoundTripTests
{
    private static readonly Vector3Int spawn = new(16, 14, 0);   // the hero starts one cell below: (16, 13)
    private static readonly Vector3Int end = new(12, 13, 0);
    private static readonly Vector3Int wall = new(11, 13, 0);   // stops the hero on the end point

    /// <summary>
    /// Move, press and release each get a frame of their own, so the world sees three separate
    /// input states; one click costs three frames.
    /// </summary>
    private static void Click(World world, Vector2 at)
    {
        var input = world.GetService<InputService>();
        input.MouseMove(at);
        world.Step(MakerWorld.Frame);
        input.MouseDown(at);
        world.Step(MakerWorld.Frame);
        input.MouseUp(at);
        world.Step(MakerWorld.Frame);
    }

    /// <summary>
    /// Corners 0 and 2 lie diagonally opposite, so their midpoint is the centre: (10, 20) and (30,
    /// 60) give (20, 40). Click takes the result as a screen point without conversion.
    /// </summary>
    private static Vector2 CentreOf(Transform widget)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        ((RectTransform)widget).GetWorldCorners(c);
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
    }

    private static void Pick(World world, MakerWindow window, string entry) =>
        Click(world, CentreOf(window.BaseAssetEntries.Single(e => e.Name == entry).Transform));

    [Fact]
    public void AMapDrawnWithTheMouseIsWonInTestPlaySavedAndReadBackEqual() => MakerWorld.Run((world, host, window) =>
    {
        MakerWorld.StepFrames(world, 120);   // the camera settles on the focus point
        Pick(world, window, "SpawnPoint");
        Assert.Equal(EditMode.Draw, host.CurEditMode);
        Click(world, MakerWorld.ScreenOf(spawn));
        Pick(world, window, "EndPoint");
        Click(world, MakerWorld.ScreenOf(end));
        Pick(world, window, "Wall0");
        Click(world, MakerWorld.ScreenOf(wall));
        Assert.True(MakerWorld.Map(host, TilemapName.Wallmap22).HasTile(wall));
        Assert.NotNull(Util.GetPrefabTile(MakerWorld.Map(host, TilemapName.StaticMap).Transform, spawn));
        Assert.NotNull(Util.GetPrefabTile(MakerWorld.Map(host, TilemapName.InterActMap).Transform, end));

        Click(world, CentreOf(window.playBtn!.Transform));
        var battle = BattleObjManager.Instance;
        BattleWorld.StepUntil(world, () => battle.heroCtr is { LockMove: false });
        Assert.Equal(BattleDataManager.PlayType.Edit, BattleDataManager.Instance.curPlayType);
        // From (16, 13) the hero slides four cells left to (12, 13), where the wall at (11, 13)
        // holds it on the end point.
        BattleWorld.Swipe(BattleWorld.Left);
        BattleWorld.StepUntil(world, () => WindowManager.Instance.GetWinsByName(WindowName.EditorFinishWindow) is not null);
        Assert.True(BattleDataManager.Instance.CurWin);
        WindowManager.Instance.CloseWindow(WindowName.EditorFinishWindow, true);

        host.PlayGame(false);
        MakerWorld.StepFrames(world, 2);
        Click(world, CentreOf(window.saveBtn!.Transform));
        MakerWorld.StepFrames(world, 3);
        // Read after the save, since the editor was entered with id -1 and this key must find the
        // stored record.
        var key = host.continousMapId;
        var saved = PlayerCtr.Instance.CurPlayer!.CurPrefabMapDatas[key];
        Assert.Equal(1, MakerWorld.Count(saved, TilemapName.StaticMap, "SpawnPoint"));
        Assert.Equal(1, MakerWorld.Count(saved, TilemapName.InterActMap, "EndPoint"));
        Assert.Equal(1, MakerWorld.Count(saved, TilemapName.Wallmap22, "NormalWall"));

        var bytes = SaveFile.Encode(new GameSave.SaveData { saveList = [PlayerCtr.Instance] });
        var back = SaveFile.Decode(bytes).saveList!.OfType<PlayerCtr>().Single().CurPlayer!.CurPrefabMapDatas[key];
        Assert.Equal(Json(saved), Json(back));

        host.Release();
        Util.EnterEditLvl(key);
        world.Step(MakerWorld.Frame);
        var reopened = (MakerWindow)WindowManager.Instance.GetWinsByName(WindowName.MakerWindow)!;
        Assert.Equal(Json(saved.tilemapDatas), Json(reopened.SaveCurTile2List()));
        Assert.True(world.Log.TextsOf(LogLevel.Error).Length == 0, string.Join("\n", world.Log.TextsOf(LogLevel.Error)));
    });

    /// <summary>
    /// The serializer skips public fields by default; without IncludeFields, differences held in
    /// fields would go unnoticed.
    /// </summary>
    private static string Json(object? value) => JsonSerializer.Serialize(value, new JsonSerializerOptions { IncludeFields = true });
}
