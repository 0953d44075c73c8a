using System.Numerics;
using VaultRunner.Engine;
using static VaultRunner.Player.Tests.InEditor;
using static VaultRunner.Player.Tests.OnScreen;

namespace VaultRunner.Player.Tests;

/// <summary>
/// The level editor in headless Chromium, by mouse and by touch: walls, the spawn door and the end
/// point drawn on a blank map, its test play won, and the map saved among the player's local maps.
/// </summary>
public class EditorBrowserTests
{
    /// <summary>The walls drawn: a floor under the corridor the hero runs along, and a stop at its left end.</summary>
    private static readonly (int x, int y)[] walls = [(11, 12), (12, 12), (13, 12), (14, 12), (15, 12), (16, 12), (17, 12), (11, 13)];

    [ChromiumTheory]
    [InlineData("mouse")]
    [InlineData("touch")]
    public async Task AMapDrawnInThePageIsWonInItsTestPlayAndSavedAsALocalMap(string hand)
    {
        var shots = ShotFolder(nameof(AMapDrawnInThePageIsWonInItsTestPlayAndSavedAsALocalMap) + "-" + hand);
        await using var play = hand == "touch" ? await InPage.OpenByTouchAsync(shots) : await InPage.OpenAsync(shots);
        var errorsBefore = await play.Read(() => World.Current.Log.TextsOf(LogLevel.Error).Length);
        await play.Read(() =>
        {
            Util.EnterEditLvl(-1);
            return true;
        });
        await play.Until(() => Shown(WindowName.MakerWindow), "the editor");
        await play.Until(() => CellAt(16, 16).X is > 0.3f and < 0.7f, "the camera on the middle of the map");
        await play.Shot("1-blank");

        // the wall brush, then the walls: a finger drags along the floor and taps the stop; the
        // mouse clicks cell by cell
        var wall = await play.Read(() => BattleCreatorManager.Instance.allBuildingObjs[TileName.Wall0].tileBase!.Name);
        await play.Press(await play.Read(() => Middle((RectTransform)Maker().BaseAssetEntries.Single(e => e.Name == wall).Transform)));
        await play.Until(() => BattleCreatorManager.Instance.CurEditMode == EditMode.Draw, "draw mode after the wall pick");
        bool Walled((int x, int y) c) => Layer(TilemapName.Wallmap22).HasTile(new Vector3Int(c.x, c.y));
        if (play.Touching)
        {
            var box = (await play.Page.Locator("#screen").BoundingBoxAsync())!;
            var floor = walls[..7];
            var points = await play.Read(() => floor.Select(c => CellAt(c.x, c.y)).ToList());
            await play.Stroke([.. points.Select(p => (box.X + box.Width * p.X, box.Y + box.Height * (1 - p.Y)))],
                i => play.Until(() => Walled(floor[i]), $"the wall under the finger at {floor[i]}"));
            await PressCell(play, 11, 13, () => Walled((11, 13)), "the stop tapped at (11, 13)");
        }
        else
        {
            foreach (var c in walls)
            {
                await PressCell(play, c.x, c.y, () => Walled(c), $"the wall clicked at {c}");
            }
        }
        await play.Until(() => walls.All(Walled), "every wall drawn", () => "walls on " + string.Join(" ", walls.Where(Walled)));
        await DrawSpawnAndEnd(play, 12);
        await play.Shot("2-drawn");
        Assert.Null(await play.Read(() => BattleCreatorManager.Instance.TestPlayRefusal()));

        // the test play: out of the door, one swipe left runs over the end point
        await play.Tap(WindowName.MakerWindow, "Btn_Play");
        await play.Until(HeroReady, "the hero free in the test play");
        await play.Swipe("left");
        await play.Until(() => Shown(WindowName.EditorFinishWindow), "the upload offer after the test play's win");
        await play.Shot("3-won");
        await play.Tap(WindowName.EditorFinishWindow, "Button-Cancel");
        await play.Until(() => !Shown(WindowName.EditorFinishWindow), "the upload offer declined");

        // back to editing, and saved
        await play.Tap(WindowName.MakerWindow, "Btn_Play");
        await play.Until(() => !Shown(WindowName.InBattleWindow) && Shown(WindowName.MakerWindow), "editing again after the test play");
        await play.Tap(WindowName.MakerWindow, "Btn_Save");
        await play.Until(() => PlayerCtr.Instance.CurPlayer!.CurPrefabMapDatas.Count == 1, "the saved local map");
        var (walled, spawns, ends, thumb) = await play.Read(() =>
        {
            var record = PlayerCtr.Instance.CurPlayer!.CurPrefabMapDatas[BattleCreatorManager.Instance.continousMapId];
            int Count(string map, string name) => record.tilemapDatas!.Single(t => t.mapName == map).tiles!.Count(t => t.guidForBuildable == name);
            var walledCells = record.tilemapDatas!.Single(t => t.mapName == "Wallmap22").tiles!.Count(t => t.isTile);
            return (walledCells, Count("StaticMap", "SpawnPoint"), Count("InterActMap", "EndPoint"), record.mapTex?.Length ?? 0);
        });
        Assert.Equal((walls.Length, 1, 1), (walled, spawns, ends));
        Assert.True(thumb > 0);
        Assert.Empty(await play.Read(() => World.Current.Log.TextsOf(LogLevel.Error)[errorsBefore..]));
        await play.Shot("4-saved");
    }

    /// <summary>
    /// On a phone, back from a test play the palette is the editor's again: the widget under an
    /// entry's middle is that entry (the speed group is shown again with the other controls, but its
    /// panel, the per-object edit's alone, is not drawn and does not lie over it), and the entry
    /// picked draws on the map.
    /// </summary>
    [ChromiumFact]
    public async Task BackFromATestPlayThePaletteShowsAndTakesAPick()
    {
        var shots = ShotFolder(nameof(BackFromATestPlayThePaletteShowsAndTakesAPick));
        await using var play = await InPage.OpenOnAsync(BrowserScreen.Phone, shots);
        await play.Read(() =>
        {
            Util.EnterEditLvl(-1);
            return true;
        });
        await play.Until(() => Shown(WindowName.MakerWindow), "the editor");
        await DrawSpawnAndEnd(play, 12);
        await play.Shot("1-drawn");

        await play.Tap(WindowName.MakerWindow, "Btn_Play");
        await play.Until(HeroReady, "the hero free in the test play");
        await play.Shot("2-test-play");
        await play.Tap(WindowName.MakerWindow, "Btn_Play");
        await play.Until(() => !Shown(WindowName.InBattleWindow) && Shown(WindowName.MakerWindow), "editing again after the test play");
        await play.Until(() => Maker().transform!.Find("Lower2Part")!.SceneObject.ActiveInHierarchy, "the palette shown again");
        await play.Shot("3-back-to-editing");

        var wall = await play.Read(() => BattleCreatorManager.Instance.allBuildingObjs[TileName.Wall0].tileBase!.Name);
        var (speedPanel, under) = await play.Read(() =>
        {
            var entry = (RectTransform)Maker().BaseAssetEntries.Single(e => e.Name == wall).Transform;
            var at = Middle(entry);
            var hit = World.Current.GetService<UIEventSystem>().Raycast(new Vector2(at.X * Screen.Width, at.Y * Screen.Height));
            var path = new List<string>();
            for (var t = hit?.SceneObject.Transform; t is not null && !ReferenceEquals(t, Maker().transform); t = t.Parent)
            {
                path.Insert(0, t.SceneObject.Name);
            }
            // the speed group comes back with the other controls, but nothing of its panel is drawn
            var group = Maker().transform!.Find("Lower3Part")!.SceneObject;
            var drawn = group.GetComponentsInChildren<Graphic>(true).Where(static g => g.IsActiveAndEnabled).Select(static g => g.SceneObject.Name);
            return ((Shown: group.ActiveSelf, Drawn: string.Join(", ", drawn)), string.Join("/", path));
        });
        Assert.True(speedPanel.Shown, "editing again, the speed group is shown with the other controls");
        Assert.True(speedPanel.Drawn.Length == 0, $"the speed panel shows its {speedPanel.Drawn} while drawing (under the wall entry: {under})");
        Assert.StartsWith("Lower2Part/PixelObjs/Viewport/Content/" + wall, under);

        await Pick(play, wall);
        bool Walled() => Layer(TilemapName.Wallmap22).HasTile(new Vector3Int(14, 16));
        await PressCell(play, 14, 16, Walled, "a wall drawn at (14, 16) after the test play");
        await play.Shot("4-wall-drawn");
    }

    /// <summary>The level has shown its HUD, so the hero is out of the door and free.</summary>
    private static bool HeroReady() =>
        Opened(WindowName.InBattleWindow)?.transform?.SceneObject.ActiveInHierarchy == true && BattleObjManager.Instance.heroCtr is { LockMove: false };
}
