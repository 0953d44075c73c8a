/*
 * Plays the map editor by touch and checks the tilemaps, the undo history and the gizmo that come
 * out of it. A test picks a tile or a prefab brush, sets the edit mode, and then sends finger
 * events through Stroke or Tap, or one by one where the press itself matters. Frames are stepped
 * after each event, because the editor reads the finger as the world advances. The last two tests
 * use no finger: they call the creator's rotation and the gizmo's opening directly.
 */
using System.Numerics;
using VaultRunner.Engine;
using static VaultRunner.Tests.Editor.EditorWorld;

namespace VaultRunner.Tests.Editor;

public class PointerInputTests
{
    /// <summary>
    /// One frame at 60 frames a second. Stroke and Tap step by it, so their finger rests are
    /// counted in frames: two on a stroke's cell, one on a tap's.
    /// </summary>
    private const float Dt = 1 / 60f;

    private static InputService Input(World world) => world.GetService<InputService>();

    /// <summary>A finger put down on the first cell, moved through the others a few frames each, and lifted.</summary>
    private static void Stroke(World world, params (int x, int y)[] cells)
    {
        // Needs at least one cell. With a single cell the loop has nothing to move through, so the
        // finger goes down, rests two frames and lifts in place, which is how a resting finger is
        // tested.
        var input = Input(world);
        input.TouchDown(0, Screen(cells[0].x, cells[0].y));
        world.Step(Dt);
        world.Step(Dt);
        foreach (var (x, y) in cells.Skip(1))
        {
            input.TouchMove(0, Screen(x, y));
            world.Step(Dt);
            world.Step(Dt);
        }
        // Lifts on the last cell visited, so the lift itself adds no movement to a cell outside
        // the path.
        input.TouchUp(0, Screen(cells[^1].x, cells[^1].y));
        world.Step(Dt);
    }

    /// <summary>
    /// Puts a finger down and lifts it on the same cell one frame later; the second step lets the
    /// editor handle the lift before the test looks at the result.
    /// </summary>
    private static void Tap(World world, int x, int y)
    {
        var input = Input(world);
        input.TouchDown(0, Screen(x, y));
        world.Step(Dt);
        input.TouchUp(0, Screen(x, y));
        world.Step(Dt);
    }

    /// <summary>
    /// Draws the cells from (x0, y0) to (x1, y1), both ends included, one character a cell. Rows
    /// run from the highest y down, so the text looks like the map on screen.
    /// </summary>
    private static string Picture(int x0, int y0, int x1, int y1)
    {
        var rows = new List<string>();
        for (var y = y1; y >= y0; y--)
        {
            var row = "";
            for (var x = x0; x <= x1; x++)
            {
                var cell = new Vector3Int(x, y);
                // The order decides what a shared cell shows: a wall hides everything, then comes
                // the first letter of the first interactive object, then S for anything static,
                // and a dot only when all three layers are empty there.
                row += Layer(TilemapName.Wallmap22).HasTile(cell) ? '#'
                    : Names(TilemapName.InterActMap, x, y) is [var name, ..] ? name[0]
                    : Names(TilemapName.StaticMap, x, y) is [_, ..] ? 'S' : '.';
            }
            rows.Add(row);
        }
        return string.Join("\n", rows);
    }

    [Fact]
    public void AMapDrawnByFingerStrokesAndTapsHasItsCellsWhereTheFingerWent() => Run((world, creator) =>
    {
        var mode = Mgr;
        // The pick alone does not start drawing: picked in Camera mode, a tile leaves the mode at
        // Camera. Draw is therefore set after the pick.
        creator.TileSelect(Wall);
        mode.CurEditMode = EditMode.Draw;
        Stroke(world, (1, 1), (2, 1), (3, 1), (4, 1), (4, 2), (4, 3));
        creator.PrefabSelect(Brush("SpawnPoint"));
        mode.CurEditMode = EditMode.Draw;
        Tap(world, 2, 3);
        // a tap on a taken cell places nothing
        Tap(world, 4, 3);
        creator.PrefabSelect(Brush("Bean"));
        mode.CurEditMode = EditMode.Draw;
        Stroke(world, (1, 2), (2, 2), (3, 2));
        creator.TileSelect(Eraser);
        mode.CurEditMode = EditMode.Draw;
        // Takes one wall and one bean away: (2, 1) turns the bottom wall row into ".#.##" and (2,
        // 2) turns the bean row into ".B.B#".
        Stroke(world, (2, 1), (2, 2));
        Assert.Equal(string.Join("\n",
            ".....",
            "..S.#",
            ".B.B#",
            ".#.##",
            "....."), Picture(0, 0, 4, 4));
        // one step per painted cell, per erased cell, per tap (the refused one too); a finger resting
        // on an erased cell added nothing more
        Assert.Equal(6 + 2 + 3 + 2, Mgr.buildingHistory!.history.Count);
    });

    [Fact]
    public void ATapThatPlacesNothingMarksItsCellForAMoment() => Run((world, creator) =>
    {
        var mark = Mgr.selfTransform!.Find(BuildingCreator.RefusedMarkName)!.SceneObject;
        creator.TileSelect(Wall);
        Mgr.CurEditMode = EditMode.Draw;
        // a free cell takes the wall, and the finger resting on it afterwards is no refused tap
        Stroke(world, (5, 5));
        Assert.True(Layer(TilemapName.Wallmap22).HasTile(new Vector3Int(5, 5)));
        Assert.Null(creator.RefusedCell);
        Assert.False(mark.ActiveSelf);

        // The same cell again, now holding the wall from the stroke above, so this tap is refused.
        Tap(world, 5, 5);
        Assert.Equal(new Vector3Int(5, 5), creator.RefusedCell);
        Assert.True(mark.ActiveSelf);
        // The mark stands over the refused cell, with the same z of -2 that the gizmo has over an
        // item's cell.
        Assert.Equal(new Vector3(10, 10, -2), mark.Transform.Position);
        // Runs a tenth of a second past the mark's display time, so that the check does not fall
        // on the very frame where it ends.
        world.StepSeconds(BuildingCreator.RefusedMarkSeconds + 0.1f);
        Assert.Null(creator.RefusedCell);
        Assert.False(mark.ActiveSelf);

        // an object tapped onto the wall: refused and marked the same way
        creator.PrefabSelect(Brush("SpawnPoint"));
        Mgr.CurEditMode = EditMode.Draw;
        Tap(world, 5, 5);
        Assert.Equal(new Vector3Int(5, 5), creator.RefusedCell);
        Assert.Empty(Names(TilemapName.StaticMap, 5, 5));
    });

    [Fact]
    public void NothingIsDrawnOutsideDrawModeOrWithoutABrush() => Run((world, creator) =>
    {
        // This stroke comes before any pick, the next one after picking the wall but still in
        // Camera mode. Neither may leave a tile or a history step.
        Stroke(world, (3, 3), (4, 3));
        creator.TileSelect(Wall);
        Assert.Equal(EditMode.Camera, Mgr.CurEditMode);
        Stroke(world, (3, 3), (4, 3));
        Assert.Equal(0, Layer(TilemapName.Wallmap22).TileCount);
        Assert.Empty(Mgr.buildingHistory!.history);
    });

    [Fact]
    public void APickedObjectFollowsTheFingerFromItsCellAndTheGizmoSetsIt() => Run((world, creator) =>
    {
        Put("Bat", 5, 5);
        // the window's pick of a placed object
        Mgr.CurEditMode = EditMode.IndividualEdit;
        // The bat is taken off its layer and the pointer put on its cell before the brush is
        // selected, so the preview stands where the bat was. The gizmo then takes that preview,
        // the first child of the preview layer.
        creator.WipeoutPrefabTile(Layer(TilemapName.MonsterMap), new Vector3Int(5, 5));
        creator.mousePos = Screen(5, 5);
        creator.PrefabSelect(Brush("Bat"));
        Mgr.editToolMain!.InitAndShowup(Brush("Bat"), Layer(TilemapName.PreviewMap).Transform.GetChild(0));
        var input = Input(world);
        // a press on empty grid does not take the item along
        input.TouchDown(0, Screen(9, 9));
        world.StepFrames(5);
        input.TouchMove(0, Screen(10, 9));
        world.StepFrames(2);
        input.TouchUp(0, Screen(10, 9));
        world.StepFrames(2);
        Assert.Equal(new Vector3Int(5, 5), creator.CurrentGridPosition);

        // Pressed on the item's own cell this time. The drag must have begun during the five
        // resting frames, before the finger moves at all.
        input.TouchDown(0, Screen(5, 5));
        world.StepFrames(5);
        Assert.True(creator.DragingObjIndividual);
        input.TouchMove(0, Screen(6, 5));
        world.StepFrames(2);
        input.TouchMove(0, Screen(8, 7));
        world.StepFrames(2);
        input.TouchUp(0, Screen(8, 7));
        world.StepFrames(2);
        Assert.Equal(new Vector3Int(8, 7), creator.CurrentGridPosition);
        // The gizmo has followed the item to the centre of its new cell.
        Assert.Equal(Mgr.grid!.GetCellCenterWorld(new Vector3Int(8, 7)) + new Vector3(0, 0, -2), Mgr.simpleEditTool!.Transform.Position);
        Assert.Equal(["Bat"], Names(TilemapName.PreviewMap, 8, 7));

        // the set button, found by the hit test under the finger
        var set = Mgr.simpleEditTool.Transform.Find("Btn_Set")!.Position;
        // The button lies in the world, so its position is projected to the screen point a finger
        // would touch.
        var at = Camera.Main!.WorldToScreenPoint(set);
        input.TouchDown(0, new Vector2(at.X, at.Y));
        world.StepFrames(5);
        input.TouchUp(0, new Vector2(at.X, at.Y));
        world.StepFrames(2);
        // Setting moves the bat from the preview layer to the monster layer, returns to Camera
        // mode and hides the gizmo.
        Assert.Equal(["Bat"], Names(TilemapName.MonsterMap, 8, 7));
        Assert.Empty(Names(TilemapName.PreviewMap, 8, 7));
        Assert.Equal(EditMode.Camera, Mgr.CurEditMode);
        Assert.False(Mgr.simpleEditTool!.SceneObject.ActiveSelf);
        // one undo puts it back where it was picked up
        Mgr.buildingHistory!.UndoStep();
        world.StepFrames(1);
        Assert.Empty(Names(TilemapName.MonsterMap, 8, 7));
        Assert.Equal(["Bat"], Names(TilemapName.MonsterMap, 5, 5));
    });

    [Fact]
    public void FourQuarterTurnsComeBackToExactlyZero() => Run((world, creator) =>
    {
        Mgr.CurEditMode = EditMode.IndividualEdit;
        creator.PrefabSelect(Brush("ArrowTrap"));
        var seen = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            creator.RotatePreview();
            seen.Add(creator.CurDrawEulerAngle.Z);
            Assert.Equal(creator.CurDrawEulerAngle, creator.CurPreviewEulerAngle);
        }
        // Compared without a tolerance: a fourth turn ending at 360, or a hair off zero, would
        // fail.
        Assert.Equal([90f, 180f, 270f, 0f], seen);
        Assert.Equal(Vector3.Zero, creator.CurDrawEulerAngle);
        // Turning must not leave earlier previews behind; a single one remains after four turns.
        Assert.Single(Layer(TilemapName.PreviewMap).Transform.Children);
    });

    [Fact]
    public void TheGizmoShowsItsRotateButtonForRotatableObjectsOnly() => Run((world, creator) =>
    {
        var gizmo = Mgr.editToolMain!;
        var rotate = gizmo.Transform.Find("Btn_Rotate")!.SceneObject;
        var trap = Put("ArrowTrap", 6, 6);
        // Opened for a tile, the gizmo gets a world position instead of an object, and is expected
        // on the centre of that cell.
        gizmo.InitAndShowup(Wall, Mgr.grid!.CellToWorld(new Vector3Int(3, 3)));
        Assert.False(rotate.ActiveSelf);
        Assert.Equal(Mgr.grid.GetCellCenterWorld(new Vector3Int(3, 3)), gizmo.Transform.Position);
        gizmo.InitAndShowup(Brush("ArrowTrap"), trap);
        // The expected value is read from the brush, so the check follows the asset's own setting.
        Assert.Equal(Brush("ArrowTrap").canRotate, rotate.ActiveSelf);
        // Opening for an object must clear the tile kept from the opening before it.
        Assert.Null(gizmo.CurTileBaseObj);
        Assert.Equal(trap.Position, gizmo.Transform.Position);
    });
}
