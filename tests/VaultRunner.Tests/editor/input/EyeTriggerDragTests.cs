using System.Numerics;
using VaultRunner.Engine;
using static VaultRunner.Tests.Editor.EditorHand;

namespace VaultRunner.Tests.Editor;

/// <summary>
/// The piece the eye's hint says to drag (the one the gizmo's buttons stand around: the trigger of
/// a new eye, or an eye picked by a long press) dragged by the hand through the engine's pointer
/// input, three cells right and two up, by mouse and by finger: in a slow glide, in quick steps
/// (ten in 160 ms), after a rest on the press, or in one jump. It stands where the hand let it go,
/// stays there while the hand moves on, and the ✓ sets it there, linked to its partner.
/// </summary>
public class EyeTriggerDragTests
{
    private const float Report = MouseHand.Report;

    private static readonly Vector3Int eyeCell = new(14, 16);

    /// <summary>Where the trigger stands: two cells right of its eye, as a new eye's waits.</summary>
    private static readonly Vector3Int triggerCell = eyeCell + BuildingCreator.pairingOffset;

    private static readonly Vector3Int way = new(3, 2, 0);

    public static TheoryData<string, string, string, float, int, float> Drags()
    {
        var rows = new TheoryData<string, string, string, float, int, float>();
        foreach (var piece in new[] { "a new eye's trigger", "a picked eye" })
        {
            foreach (var hand in new[] { "mouse", "finger" })
            {
                // the piece, the hand, the drag, the rest on the press (seconds), the moves (one a report), the rest before the release
                rows.Add(piece, hand, "a slow glide", 0, 40, 0.2f);
                rows.Add(piece, hand, "quick steps", 0, 10, 0);
                rows.Add(piece, hand, "a rest on the press, then quick steps", 0.3f, 10, 0);
                rows.Add(piece, hand, "a jump", 0, 1, 0.1f);
            }
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(Drags))]
    public void ThePieceTheHintNamesGoesWhereTheHandDragsIt(string piece, string hand, string name, float restOnPress, int moves, float restBeforeRelease) => MakerWorld.Run((world, host, window) =>
    {
        Settle(world, host);
        var mouse = hand == "mouse";
        var eyeAt = MakerWorld.ScreenOf(eyeCell);
        var newEye = piece == "a new eye's trigger";
        if (newEye)
        {
            host.buildingCreator!.PrefabSelect(Util.GetPrefabBrushByPrefab("Eye_2"));
            host.CurEditMode = EditMode.Draw;
            Glide(world, eyeAt + new Vector2(-200, -150), eyeAt, 30, 1.5f, 0.1f);
            world.ClickWhereItRests(eyeAt);
        }
        else
        {
            BuildingCreator.Link(EditorWorld.Put("Eye_2", eyeCell.X, eyeCell.Y), EditorWorld.Put(BuildingCreator.TriggerTemplateName, triggerCell.X, triggerCell.Y));
            MakerWorld.StepFrames(world, 2);
            if (mouse)
            {
                Glide(world, eyeAt + new Vector2(-200, -150), eyeAt, 30, 1.5f, 0.1f);
                MouseHold(world, eyeAt, 1f);
            }
            else
            {
                TouchHold(world, eyeAt, 1f);
            }
        }
        Assert.Equal(EditMode.IndividualEdit, host.CurEditMode);
        Settle(world, host);

        // the piece to drag is the one the gizmo stands on
        var dragged = newEye ? triggerCell : eyeCell;
        Assert.Equal(dragged, host.grid!.WorldToCell(host.simpleEditTool!.Position));
        var from = MakerWorld.ScreenOf(dragged);
        var to = MakerWorld.ScreenOf(dragged + way);
        var input = world.GetService<InputService>();
        if (mouse)
        {
            Glide(world, eyeAt, from, 12, 1.5f, 0.1f);
            input.MouseDown(from);
        }
        else
        {
            input.TouchDown(0, from);
        }
        world.Step(Report);
        world.Rest(restOnPress);
        for (var i = 1; i <= moves; i++)
        {
            var at = Vector2.Lerp(from, to, (float)i / moves);
            if (mouse)
            {
                input.MouseMove(at);
            }
            else
            {
                input.TouchMove(0, at);
            }
            world.Step(Report);
        }
        world.Rest(restBeforeRelease);
        if (mouse)
        {
            input.MouseUp(to);
        }
        else
        {
            input.TouchUp(0, to);
        }
        world.Rest(10 * Report);

        var preview = host.tilemaps[TilemapName.PreviewMap];
        Cell(preview.Transform.GetChild(0), dragged + way, $"{piece}, {hand}, {name}: where the hand let it go");
        // the hand moves on to the ✓ and sets it there
        Settle(world, host);
        var tick = OnScreen(host.simpleEditTool.Find(BuildingCreator.SetButton)!.Position);
        if (mouse)
        {
            Glide(world, to, tick, 12, 1.5f, 0.1f);
            Cell(preview.Transform.GetChild(0), dragged + way, $"{piece}, {hand}, {name}: after the mouse moved on to the ✓");
            world.ClickWhereItRests(tick);
        }
        else
        {
            TouchTap(world, tick);
            world.Rest(10 * Report);
        }
        Assert.True(host.CurEditMode == EditMode.Camera, $"{piece}, {hand}, {name}: the ✓ left the editor in {host.CurEditMode}");
        var eye = Util.GetPrefabTile(host.tilemaps[Util.GetPrefabBrushByPrefab("Eye_2")!.category!.tilemap].Transform, newEye ? eyeCell : eyeCell + way);
        var trigger = Util.GetPrefabTile(host.tilemaps[TilemapName.TriggerMap].Transform, newEye ? triggerCell + way : triggerCell);
        Assert.True(eye is not null && trigger is not null, $"{piece}, {hand}, {name}: after the ✓ the eye is {(eye is null ? "missing" : "there")}, the trigger {(trigger is null ? "missing" : "there")}");
        Assert.Same(trigger, eye!.GetComponent<TrackEye>()?.LinkTrackEyeAct?.Transform);
    });

    private static void Cell(Transform shown, Vector3Int expected, string when)
    {
        var stands = BattleCreatorManager.Instance.grid!.WorldToCell(shown.Position);
        Assert.True(stands == expected, $"{when}: it stands at {stands}, the hand let it go at {expected}");
    }
}
