/*
 * Feeds touches and mouse moves to the map editor's window and checks what they do to the camera:
 * the focus point it follows, its zoom in pixels per unit, and the joystick that also moves the
 * focus point. Input takes effect when the world steps, so the tests step a frame after each
 * change and take their "before" position only once the earlier input has been handled.
 * MakerWorld.Run supplies the world, the host holding the focus point, and the window.
 */
using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner.Tests.Editor;

public class MakerWindowCameraTests
{
    /// <summary>
    /// The expected distances are multiplied by the same frame time the world is stepped with, so
    /// they hold whatever its length.
    /// </summary>
    private const float Frame = MakerWorld.Frame;

    /// <summary>A point on the open map, clear of the tool bar, the palette and the joystick.</summary>
    private static readonly Vector2 onMap = new(400, 1200);

    [Theory]
    [InlineData(7f, 0f)]   // squared 49: below the threshold
    [InlineData(8f, 8f * Frame * 3)]   // squared 64: moves 8 × dt × 3 the other way
    public void AOneFingerDragMovesTheFocusPointFromEightPixels(float pixels, float moved) => MakerWorld.Run((world, host, window) =>
    {
        var input = world.GetService<InputService>();
        var focus = host.editFocusPoint!;
        input.TouchDown(0, onMap);
        world.Step(Frame);
        // Read after the press has had its frame, so the difference below comes from the one move
        // alone.
        var before = focus.Position;
        input.TouchMove(0, onMap + new Vector2(pixels, 0));
        world.Step(Frame);
        Assert.Equal(before.X - moved, focus.Position.X, 4);
        Assert.Equal(before.Y, focus.Position.Y, 4);
        Assert.Equal(0, focus.Position.Z);
    });

    /// <summary>The hand's ways to a point of the map, each move past the drag's threshold (squared 50, so a glide of 7.5 across, not 6.8).</summary>
    public static TheoryData<string, Vector2, int, float, float> HoversBeforeAClick => MouseHand.HoversBeforeAClick(7.5f);

    [Theory]
    [MemberData(nameof(HoversBeforeAClick))]
    public void AClickWhereTheMouseCameToRestLeavesTheCameraWhereItIs(string name, Vector2 step, int moves, float rest, float held) => MakerWorld.Run((world, host, window) =>
    {
        var focus = host.editFocusPoint!;
        world.HoverTo(onMap, step, moves);
        world.Rest(rest);
        // Taken after the hover and the rest, so a hover that moved the camera does not count; the
        // click itself must not move it at all, hence the exact comparison.
        var before = focus.Position;
        world.ClickWhereItRests(onMap, held);
        Assert.True(before == focus.Position, $"{name}: the focus point moved from {before} to {focus.Position}");
    });

    /// <summary>The mouse hovers in from the right, rests 300 ms and drags up 12 a move: the camera goes only down, against the drag, never right against the hover.</summary>
    [Fact]
    public void AMouseDragUpAfterAHoverInFromTheRightMovesTheCameraOnlyDown() => MakerWorld.Run((world, host, window) =>
    {
        var focus = host.editFocusPoint!;
        world.HoverTo(onMap, new Vector2(-13.5f, 0), 10);
        world.Rest(0.3f);
        var before = focus.Position;
        // Eight moves of 12 up, each 144 squared and so past the threshold. X is then compared
        // exactly, so any leftover of the leftward hover would show.
        world.Drag(onMap, new Vector2(0, 12), 8);
        Assert.Equal(before.X, focus.Position.X);
        Assert.True(focus.Position.Y < before.Y, $"the focus point at {focus.Position}, not below {before}");
    });

    [Fact]
    public void TheFocusPointStaysOnTheMap() => MakerWorld.Run((world, host, window) =>
    {
        var input = world.GetService<InputService>();
        var at = onMap;
        input.TouchDown(0, at);
        world.Step(Frame);
        for (var i = 0; i < 40; i++)
        {
            at += new Vector2(-300, -300);   // far off the screen: only the movement counts
            input.TouchMove(0, at);
            world.Step(Frame);
        }
        // Dragging down and left pushes the focus point up and right, until it stops at the corner
        // (64, 64).
        Assert.Equal(new Vector3(64, 64, 0), host.editFocusPoint!.Position);
        // The lower corner is checked by a direct call: negative X and Y come back as 0, and a Z
        // of 7 is flattened to 0.
        Assert.Equal(new Vector3(0, 0, 0), window.RestrictFoucsPointPhone(new Vector3(-5, -1, 7)));
    });

    /// <summary>
    /// Growth is the difference of the squared finger distances, one step per 80000, rounded down.
    /// From (100, 0) to (600, 200) it is 400000 - 10000 = 390000, so 4 steps: 10 + 4 = 14, held at
    /// 12. A shrink of 1 rounds down to a whole step out, 8 to 7.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, int, int> PinchCases => new()
    {
        // two fingers from onMap: the second at start and at end, relative to the first
        { "grows by 79999: kept", new(1, 0), new(200, 200), 8, 8 },
        { "grows by 80000: one step in", new(100, 0), new(300, 0), 8, 9 },
        { "shrinks by 1: one step out", new(100, 1), new(100, 0), 8, 7 },
        { "grows by 4 steps at 10: held at 12", new(100, 0), new(600, 200), 10, 12 },
        { "shrinks a lot at 5: held at 4", new(300, 300), new(1, 0), 5, 4 },
    };

    [Theory]
    [MemberData(nameof(PinchCases))]
    public void APinchZoomsInStepsWithinFourToTwelve(string name, Vector2 start, Vector2 end, int ppu, int expected) => MakerWorld.Run((world, host, window) =>
    {
        var pp = Camera.Main!.GetComponent<PixelPerfectCamera>()!;
        pp.AssetsPixelsPerUnit = ppu;
        var input = world.GetService<InputService>();
        input.TouchDown(0, onMap);
        input.TouchDown(1, onMap + start);
        world.Step(Frame);
        // The second frame has both fingers resting; the zoom must still be the starting one, so
        // that the later change comes from the move.
        world.Step(Frame);
        Assert.Equal(ppu, pp.AssetsPixelsPerUnit);
        input.TouchMove(1, onMap + end);
        world.Step(Frame);
        Assert.True(expected == pp.AssetsPixelsPerUnit, $"{name}: {pp.AssetsPixelsPerUnit}");
    });

    [Fact]
    public void TheHeldJoystickMovesTheFocusPointAtAFixedSpeedWithTheKnobWithinItsRing() => MakerWorld.Run((world, host, window) =>
    {
        var ring = window.transform!.Find("JoyStickPart/outline")!.GetComponent<RectTransform>()!;
        Span<Vector3> corners = stackalloc Vector3[4];
        ring.GetWorldCorners(corners);
        // Corners 0 and 2 lie diagonally opposite, so their mean is the ring's middle, where the
        // finger goes down.
        var centre = new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        var input = world.GetService<InputService>();
        input.TouchDown(0, centre);
        world.Step(Frame);
        Assert.True(window.JoyStickDown);
        input.TouchMove(0, centre + new Vector2(-300, 0));
        world.Step(Frame);
        // Measured over one frame with the stick already held over: 25 units a second to the left,
        // although the finger is 300 pixels out and the knob stops at 110.
        var before = host.editFocusPoint!.Position;
        world.Step(Frame);
        Assert.Equal(new Vector2(-110, 0), window.JoyStickUiPosition);
        Assert.Equal(before.X - 25 * Frame, host.editFocusPoint.Position.X, 4);
        Assert.Equal(before.Y, host.editFocusPoint.Position.Y, 4);

        // The finger lifts well outside the ring; the hold must end all the same and the knob
        // return to the middle.
        input.TouchUp(0, centre + new Vector2(-300, 0));
        world.Step(Frame);
        Assert.False(window.JoyStickDown);
        Assert.Equal(Vector2.Zero, window.transform.Find("JoyStickPart/inside")!.GetComponent<RectTransform>()!.AnchoredPosition);
    });

    /// <summary>
    /// The radius is 110: a pull of 300 is cut to it, while one of exactly 110 comes back
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(300f, 0f, 110f, 0f)]
    [InlineData(60f, 80f, 60f, 80f)]   // length 100: inside the ring
    [InlineData(0f, -110f, 0f, -110f)]
    public void TheKnobIsHeldWithinItsRadius(float x, float y, float ex, float ey) =>
        Assert.Equal(new Vector2(ex, ey), MakerWindow.RestrainUIPos(new Vector2(x, y)));
}
