/*
 * Checks the map editor's eraser and undo history by drawing, erasing and confirming through a
 * BuildingCreator, then reading back the tile maps, the prefabs in them and the history list.
 * PairedEye places an eye with its trigger, Erase clicks one cell with the eraser, and
 * AssertLinked checks that the two halves point at each other. Tests take their steps through the
 * shared Mgr.buildingHistory, so the order of edits and undos inside a test decides what each
 * later count means.
 */
using VaultRunner.Engine;
using static VaultRunner.Tests.Editor.EditorWorld;

namespace VaultRunner.Tests.Editor;

public class EraserAndUndoTests
{
    /// <summary>
    /// Needs (x, y) and (x + 2, y) free for the pair. The eye is painted by the click and the
    /// trigger only by SetPicked, so a caller gets both halves placed and two steps in the history.
    /// </summary>
    private static (Transform eye, Transform trigger) PairedEye(BuildingCreator creator, int x, int y)
    {
        creator.PrefabSelect(Brush("Eye"));
        Mgr.CurEditMode = EditMode.Draw;
        DrawAt(creator, x, y);
        // the trigger preview waits two cells to the right; the gizmo's set button paints it
        Assert.Equal(new Vector3Int(x + 2, y), creator.CurrentGridPosition);
        Assert.True(creator.SetPicked());
        var eye = Util.GetPrefabTile(Layer(TilemapName.MonsterMap).Transform, new Vector3Int(x, y))!;
        var trigger = Util.GetPrefabTile(Layer(TilemapName.TriggerMap).Transform, new Vector3Int(x + 2, y))!;
        return (eye, trigger);
    }

    /// <summary>
    /// Compares by identity in both directions, so a link left pointing at a removed object fails
    /// even if an equal one stands in its place. The eye's "Trigger" child must also sit exactly on
    /// the trigger.
    /// </summary>
    private static void AssertLinked(Transform eye, Transform trigger)
    {
        Assert.Same(trigger.SceneObject, eye.GetComponent<TrackEye>()!.LinkTrackEyeAct);
        Assert.Same(eye.SceneObject, trigger.GetComponent<TrackEyeAct>()!.LinkTrackEye);
        Assert.Equal(trigger.Position, eye.Find("Trigger")!.Position);
    }

    private static void Erase(BuildingCreator creator, int x, int y)
    {
        creator.TileSelect(Eraser);
        DrawAt(creator, x, y);
    }

    [Fact]
    public void PlacingAnEyeAwaitsItsTriggerAndOneUndoTakesBothBack() => Run((world, creator) =>
    {
        var (eye, trigger) = PairedEye(creator, 5, 5);
        AssertLinked(eye, trigger);
        Assert.Equal(EditMode.Camera, Mgr.CurEditMode);
        Assert.Null(creator.EyePoint);
        Assert.Null(creator.SelectPrefab);
        Assert.Equal(2, Mgr.buildingHistory!.history.Count);
        // A lastChain of 1 ties this step to the one before it. That is why the single UndoStep
        // below takes back both the trigger and the eye and leaves nothing to undo.
        Assert.Equal(1, Mgr.buildingHistory.history[1].lastChain);
        Mgr.buildingHistory.UndoStep();
        world.StepFrames(1);
        Assert.Empty(Names(TilemapName.MonsterMap, 5, 5));
        Assert.Empty(Names(TilemapName.TriggerMap, 7, 5));
        Assert.False(Mgr.buildingHistory.CanUndo);
    });

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ErasingAnEyeOrItsTriggerByHandTakesThePartnerAndUndoBringsBothBackLinked(bool eraseTrigger) => Run((world, creator) =>
    {
        PairedEye(creator, 5, 5);
        // The pair stands at (5, 5) and (7, 5), so true clicks the trigger and false the eye;
        // everything after this line must come out the same for both.
        Erase(creator, eraseTrigger ? 7 : 5, 5);
        world.StepFrames(1);
        Assert.Empty(Names(TilemapName.MonsterMap, 5, 5));
        Assert.Empty(Names(TilemapName.TriggerMap, 7, 5));
        // Removing the partner must not leave this flag at false once the frame has passed.
        Assert.True(creator.DeleteByHand);
        Mgr.buildingHistory!.UndoStep();
        world.StepFrames(1);
        // Both halves are looked up again instead of kept from PairedEye, so the test does not
        // depend on undo bringing back the same objects.
        var eye = Util.GetPrefabTile(Layer(TilemapName.MonsterMap).Transform, new Vector3Int(5, 5))!;
        var trigger = Util.GetPrefabTile(Layer(TilemapName.TriggerMap).Transform, new Vector3Int(7, 5))!;
        AssertLinked(eye, trigger);
    });

    [Fact]
    public void TwoEyesErasedWithinHalfASecondLeaveTheSecondOnesTrigger() => Run((world, creator) =>
    {
        PairedEye(creator, 5, 5);
        PairedEye(creator, 5, 9);
        // The test steps no frame between the two erasures. The first eye's trigger at (7, 5)
        // goes, while the second's at (7, 9) must stay.
        Erase(creator, 5, 5);
        Erase(creator, 5, 9);
        world.StepFrames(1);
        Assert.Empty(Names(TilemapName.TriggerMap, 7, 5));
        Assert.Equal(["Eye_Act"], Names(TilemapName.TriggerMap, 7, 9));
    });

    [Fact]
    public void AnEyeMovedWithTheGizmoGoesBackLinkedWithOneUndo() => Run((world, creator) =>
    {
        var (eye, trigger) = PairedEye(creator, 5, 5);
        // the window's pick of a placed eye
        creator.EyeActPoint = trigger;
        Mgr.CurEditMode = EditMode.IndividualEdit;
        // Unlike an erasure by hand, wiping the eye out during an individual edit must leave its
        // trigger standing, since the moved eye is linked to that same trigger again.
        creator.WipeoutPrefabTile(Layer(TilemapName.MonsterMap), new Vector3Int(5, 5));
        Assert.Equal(["Eye_Act"], Names(TilemapName.TriggerMap, 7, 5));
        creator.PrefabSelect(Brush("Eye"));
        // Set again after PrefabSelect, so that SetPicked runs in this mode whatever the selection
        // did to it.
        Mgr.CurEditMode = EditMode.IndividualEdit;
        creator.CurrentGridPosition = new Vector3Int(10, 10);
        Assert.True(creator.SetPicked());
        var moved = Util.GetPrefabTile(Layer(TilemapName.MonsterMap).Transform, new Vector3Int(10, 10))!;
        AssertLinked(moved, trigger);
        // One undo has to cover both halves of the move: the eye placed at (10, 10) and the one
        // wiped out at (5, 5).
        Mgr.buildingHistory!.UndoStep();
        world.StepFrames(1);
        Assert.Empty(Names(TilemapName.MonsterMap, 10, 10));
        AssertLinked(Util.GetPrefabTile(Layer(TilemapName.MonsterMap).Transform, new Vector3Int(5, 5))!, trigger);
        _ = eye;
    });

    [Fact]
    public void EachErasureTakesOneThingOutOfACellAndAnEmptyCellRecordsNothing() => Run((world, creator) =>
    {
        Layer(TilemapName.Wallmap22).SetTile(new Vector3Int(4, 4), Wall.tileBase);
        Put("Bean", 4, 4);
        var history = Mgr.buildingHistory!;
        // The bean and the wall share the cell. The first pass takes only the bean, the second the
        // wall.
        Erase(creator, 4, 4);
        Assert.Empty(Names(TilemapName.InterActMap, 4, 4));
        Assert.True(Layer(TilemapName.Wallmap22).HasTile(new Vector3Int(4, 4)));
        Erase(creator, 4, 4);
        Assert.False(Layer(TilemapName.Wallmap22).HasTile(new Vector3Int(4, 4)));
        for (var i = 0; i < 30; i++)
        {
            Erase(creator, 4, 4);
        }
        // Two steps for 32 erasures: the 30 on the empty cell add none, and neither did the direct
        // SetTile and Put of the setup.
        Assert.Equal(2, history.history.Count);
        history.UndoStep();
        Assert.True(Layer(TilemapName.Wallmap22).HasTile(new Vector3Int(4, 4)));
        history.UndoStep();
        Assert.Equal(["Bean"], Names(TilemapName.InterActMap, 4, 4));
        // a new step drops the undone ones
        Erase(creator, 4, 4);
        Assert.Single(history.history);
        Assert.False(history.CanRedo);
    });

    /// <summary>
    /// Three walls drawn one per step, <paramref name="undone"/> of them undone, then a fourth drawn:
    /// the undone steps are gone for good, so undo takes back the fourth and then the newest wall
    /// still standing, and redo offers only what was just undone.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ANewStepAfterUndoDropsEveryUndoneStep(int undone) => Run((world, creator) =>
    {
        var walls = Layer(TilemapName.Wallmap22);
        int[] columns = [2, 4, 6];
        const int fourth = 8;
        creator.TileSelect(Wall);
        Mgr.CurEditMode = EditMode.Draw;
        foreach (var x in columns)
        {
            DrawAt(creator, x, 3);
        }
        var history = Mgr.buildingHistory!;
        for (var i = 0; i < undone; i++)
        {
            history.UndoStep();
        }
        // Brush and mode are chosen anew, so the fourth wall does not rely on what the undos left
        // selected.
        creator.TileSelect(Wall);
        Mgr.CurEditMode = EditMode.Draw;
        DrawAt(creator, fourth, 3);
        Assert.False(history.CanRedo);
        // With two of three undone, one old step and the new one remain: 3 - 2 + 1 = 2.
        Assert.Equal(columns.Length - undone + 1, history.history.Count);

        history.UndoStep();
        Assert.False(walls.HasTile(new Vector3Int(fourth, 3)));
        var standing = columns.Length - undone;
        // Undo works from the newest back, so the survivors are the leftmost columns. With two
        // undone, standing is 1 and the expected row is true, false, false.
        Assert.Equal(columns.Select((_, i) => i < standing), columns.Select(x => walls.HasTile(new Vector3Int(x, 3))));
        Assert.True(history.CanRedo);
        Assert.Equal(standing > 0, history.CanUndo);
        if (standing > 0)
        {
            history.UndoStep();
            Assert.False(walls.HasTile(new Vector3Int(columns[standing - 1], 3)));
        }
        // Redo returns the latest undone step. With walls still standing that is the newest of
        // them, and the fourth stays away; with none standing only the fourth was undone, so it
        // comes back.
        history.RedoStep();
        // Math.Max keeps the index valid when nothing stands; column 2 is then read and must be
        // empty.
        Assert.Equal(standing > 0, walls.HasTile(new Vector3Int(columns[Math.Max(standing - 1, 0)], 3)));
        Assert.Equal(standing == 0, walls.HasTile(new Vector3Int(fourth, 3)));
    });

    [Fact]
    public void TheEraserLooksOnlyAtItsOwnWorkspace() => Run((world, creator) =>
    {
        var level = EngineObject.Instantiate(Resources.Load<SceneObject>(BattleResManager.LevelTemplatePath)!);
        // This map has the same name as the editor's own wall map but hangs under another grid, so
        // an eraser searching by name alone would hit it.
        var otherWalls = level.Transform.Find("Grid22/Wallmap22")!.GetComponent<Tilemap>()!;
        otherWalls.SetTile(new Vector3Int(3, 3), Wall.tileBase);
        Erase(creator, 3, 3);
        Assert.True(otherWalls.HasTile(new Vector3Int(3, 3)));
        Assert.Empty(Mgr.buildingHistory!.history);
        var controller = Mgr.toolController!;
        Assert.Equal(7, controller.tilemaps.Count);
        // The count would not notice a foreign map in place of an own one, so each map's parent is
        // checked as well.
        Assert.All(controller.tilemaps, m => Assert.Same(Mgr.grid!.Transform, m.Transform.Parent));
        Assert.DoesNotContain(controller.tilemaps, static m => m.SceneObject.Name == "EnvironmentMap");
    });

    [Fact]
    public void TheHistoryKeepsItsNewestStepsAndAChainStopsAtTheOldest() => Run((world, creator) =>
    {
        var history = Mgr.buildingHistory!;
        var map = Layer(TilemapName.Wallmap22);
        for (var i = 0; i < BuildingHistory.MaxSteps + 5; i++)
        {
            // Each step chains to the one before it, including the oldest kept, whose predecessor
            // has been dropped. Undo must stop there instead of reaching below the list.
            history.Add(new BuildingHistoryStep([new BuildingHistoryItem(map, new Vector3Int(1, 1), default, Wall.tileBase, null)]) { lastChain = 1 });
        }
        Assert.Equal(BuildingHistory.MaxSteps, history.history.Count);
        // currentIndex points at the last applied step, so it moves down as old steps fall off,
        // and -1 means nothing is left to undo.
        Assert.Equal(BuildingHistory.MaxSteps - 1, history.currentIndex);
        for (var i = 0; i < BuildingHistory.MaxSteps; i++)
        {
            history.UndoStep();
        }
        Assert.Equal(-1, history.currentIndex);
        history.UndoStep();
        Assert.Equal(-1, history.currentIndex);
    });
}
