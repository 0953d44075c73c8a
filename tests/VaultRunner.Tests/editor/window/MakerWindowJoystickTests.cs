using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner.Tests.Editor;

/// <summary>
/// The editor's joystick held by the mouse, as a desktop hand uses it (the mouse hovers onto the
/// ring in a glide or a jump, presses, pushes the knob one way and holds it there), and by a
/// finger. The view goes the way the knob is pushed at 25 units a second, push after push, by
/// mouse and finger alike, stands still once the joystick is let go, and the knob goes back to
/// rest at the release.
/// </summary>
public class MakerWindowJoystickTests
{
    private const float Report = MouseHand.Report;

    /// <summary>Seconds each push holds the knob out after its moves: at 25 units a second about 6.6 units a push, so four pushes one way from the map's middle stay inside it.</summary>
    private const float Held = 0.2f;

    private static Vector2 RingCentre(MakerWindow window)
    {
        var ring = window.transform!.Find("JoyStickPart/outline")!.GetComponent<RectTransform>()!;
        Span<Vector3> corners = stackalloc Vector3[4];
        ring.GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    /// <summary>
    /// One push by the hand: pressed at the ring's centre, the knob pushed 80 pixels that way in
    /// four moves (past the ring's edge on a small screen), held, released; the view's position at
    /// the release.
    /// </summary>
    private static Vector3 Push(World world, string hand, Vector2 centre, Vector2 way)
    {
        var input = world.GetService<InputService>();
        if (hand == "mouse")
        {
            input.MouseDown(centre);
        }
        else
        {
            input.TouchDown(0, centre);
        }
        world.Step(Report);
        for (var i = 1; i <= 4; i++)
        {
            if (hand == "mouse")
            {
                input.MouseMove(centre + (way * (20 * i)));
            }
            else
            {
                input.TouchMove(0, centre + (way * (20 * i)));
            }
            world.Step(Report);
        }
        world.Rest(Held);
        var atRelease = BattleCreatorManager.Instance.editFocusPoint!.Position;
        if (hand == "mouse")
        {
            input.MouseUp(centre + (way * 80));
        }
        else
        {
            input.TouchUp(0, centre + (way * 80));
        }
        world.Rest(0.5f);
        return atRelease;
    }

    public static TheoryData<string, string, Vector2, int, Vector2[], int, int> Pushes()
    {
        var rows = new TheoryData<string, string, Vector2, int, Vector2[], int, int>();
        foreach (var (width, height) in new[] { (ScreenService.DefaultWidth, ScreenService.DefaultHeight), (450, 800) })
        {
            // the hand, name, the mouse's hover's step onto the ring and its moves, the pushes in order, the screen
            rows.Add("mouse", "a glide onto the ring, then up four times", new(-9, 4), 14, [Vector2.UnitY, Vector2.UnitY, Vector2.UnitY, Vector2.UnitY], width, height);
            rows.Add("mouse", "a jump onto the ring, then right, down, left, up", new(-300, 200), 1, [Vector2.UnitX, -Vector2.UnitY, -Vector2.UnitX, Vector2.UnitY], width, height);
            rows.Add("mouse", "a glide onto the ring, then left twice and down twice", new(6, -12), 20, [-Vector2.UnitX, -Vector2.UnitX, -Vector2.UnitY, -Vector2.UnitY], width, height);
            rows.Add("finger", "up four times", Vector2.Zero, 0, [Vector2.UnitY, Vector2.UnitY, Vector2.UnitY, Vector2.UnitY], width, height);
            rows.Add("finger", "right, down, left, up", Vector2.Zero, 0, [Vector2.UnitX, -Vector2.UnitY, -Vector2.UnitX, Vector2.UnitY], width, height);
            rows.Add("finger", "left twice and down twice", Vector2.Zero, 0, [-Vector2.UnitX, -Vector2.UnitX, -Vector2.UnitY, -Vector2.UnitY], width, height);
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(Pushes))]
    public void TheJoystickMovesTheViewTheWayItIsPushedPushAfterPushByMouseAndFingerAlike(string hand, string name, Vector2 hover, int moves, Vector2[] pushes, int width, int height) => MakerWorld.Run((world, host, window) =>
    {
        MakerWorld.StepFrames(world, 30);
        var centre = RingCentre(window);
        var focus = host.editFocusPoint!;
        if (hand == "mouse")
        {
            world.HoverTo(centre, hover, moves);
            world.Rest(0.1f);
        }
        for (var i = 0; i < pushes.Length; i++)
        {
            var before = focus.Position;
            var atRelease = Push(world, hand, centre, pushes[i]);
            var moved = focus.Position - before;
            Assert.True(focus.Position == atRelease, $"{hand}, {name} at {width}x{height}: the view went on by {focus.Position - atRelease} after push {i + 1} was let go");
            var along = Vector2.Dot(new Vector2(moved.X, moved.Y), pushes[i]);
            var across = new Vector2(moved.X, moved.Y) - (pushes[i] * along);
            // across: at most the frame the press sits on the ring's middle, a hair off the knob's
            // rest on a screen whose canvas scale is not whole, where the knob points any way
            Assert.True(along >= 25 * Held * 0.8f && along <= 25 * (Held + 0.2f) && across.Length() < (25 * Report) + 1e-3f,
                $"{hand}, {name} at {width}x{height}: push {i + 1} toward {pushes[i]} moved the view by {moved} (from {before})");
            Assert.False(window.JoyStickDown, $"{hand}, {name}: the joystick still held after push {i + 1}");
            Assert.Equal(Vector2.Zero, window.transform!.Find("JoyStickPart/inside")!.GetComponent<RectTransform>()!.AnchoredPosition);
        }
        Assert.Equal(EditMode.Camera, host.CurEditMode);
    }, width: width, height: height);

    /// <summary>
    /// The knob pushed with the mouse past the ring, onto a puffer on the map, and held there well
    /// past a long press, the view at the map's edge that way (so the puffer stays under the
    /// pointer): the puffer stays on the map, unopened; by finger too. At the 450 × 800 stage of a desktop page, where the ring is small.
    /// </summary>
    [Theory]
    [InlineData("mouse")]
    [InlineData("finger")]
    public void AHoldOnTheJoystickPushedOverAnItemOpensNothing(string hand) => MakerWorld.Run((world, host, window) =>
    {
        // the view at the map's left edge, so that the push left holds it there and the puffer stays under the pointer
        host.editFocusPoint!.Position = host.editFocusPoint.Position with { X = 0 };
        EditorHand.Settle(world, host);
        var centre = RingCentre(window);
        var ring = window.transform!.Find("JoyStickPart/outline")!.GetComponent<RectTransform>()!;
        Span<Vector3> corners = stackalloc Vector3[4];
        ring.GetWorldCorners(corners);
        // a cell left of the ring, its middle clear of the ring's box and within a long press's reach of its centre
        var cell = host.grid!.WorldToCell(Camera.Main!.ScreenToWorldPoint(new Vector3(corners[0].X - 30, centre.Y, 0)));
        EditorWorld.Put("PuffyTrap", cell.X, cell.Y);
        MakerWorld.StepFrames(world, 2);
        // level with the ring's centre, so that the push is straight left and the view stays on the map's edge
        var onto = new Vector2(MakerWorld.ScreenOf(cell).X, centre.Y);
        Assert.True(world.GetService<UIEventSystem>().Raycast(onto) is null, $"a widget over the puffer at {onto}: {world.GetService<UIEventSystem>().Raycast(onto)?.SceneObject.Name}");
        Assert.True((onto - centre).LengthSquared() < MakerWindow.LongPressReachSqr, $"the puffer at {onto}, out of a long press's reach of the ring's centre {centre}");
        var input = world.GetService<InputService>();
        if (hand == "mouse")
        {
            world.HoverTo(centre, new Vector2(-9, 4), 14);
            world.Rest(0.1f);
            input.MouseDown(centre);
        }
        else
        {
            input.TouchDown(0, centre);
        }
        world.Step(Report);
        for (var i = 1; i <= 4; i++)
        {
            var at = Vector2.Lerp(centre, onto, i / 4f);
            if (hand == "mouse")
            {
                input.MouseMove(at);
            }
            else
            {
                input.TouchMove(0, at);
            }
            world.Step(Report);
        }
        world.Rest(1.2f);
        if (hand == "mouse")
        {
            input.MouseUp(onto);
        }
        else
        {
            input.TouchUp(0, onto);
        }
        world.Rest(3 * Report);
        Assert.True(host.CurEditMode == EditMode.Camera, $"{hand}: the hold on the joystick opened the puffer ({host.CurEditMode})");
        Assert.Contains("PuffyTrap", EditorWorld.Names(Util.GetPrefabBrushByPrefab("PuffyTrap")!.category!.tilemap, cell.X, cell.Y));
    }, width: 450, height: 800);
}
