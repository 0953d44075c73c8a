using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner.Tests.Editor;

/// <summary>
/// The hand on the editor's map, through the engine's pointer input: the mouse glides to a point as
/// a desktop hand brings it (easing in, with a tremor, one report a display frame), rests, and
/// presses; a finger presses where it lands. Points are screen pixels.
/// </summary>
internal static class EditorHand
{
    private const float Report = MouseHand.Report;

    /// <summary>
    /// The mouse, no button held, glides from <paramref name="from"/> to <paramref name="to"/> in
    /// <paramref name="moves"/> reports, slowing as it comes (ease-out), each report but the last
    /// off the path by up to <paramref name="jitter"/> pixels either way; then rests about
    /// <paramref name="rest"/> seconds (nothing reported).
    /// </summary>
    public static void Glide(World world, Vector2 from, Vector2 to, int moves, float jitter, float rest)
    {
        var input = world.GetService<InputService>();
        // a fixed tremor, so that every run sees the same glide
        var tremor = new Random(7);
        float Shake() => jitter * ((2 * (float)tremor.NextDouble()) - 1);
        for (var i = 1; i <= moves; i++)
        {
            var t = (float)i / moves;
            var eased = 1 - ((1 - t) * (1 - t) * (1 - t));
            var at = Vector2.Lerp(from, to, eased);
            input.MouseMove(i == moves ? to : at + new Vector2(Shake(), Shake()));
            world.Step(Report);
        }
        world.Rest(rest);
    }

    /// <summary>The left button pressed where the mouse rests, held about <paramref name="held"/> seconds without moving, released, and a few frames after.</summary>
    public static void MouseHold(World world, Vector2 at, float held)
    {
        var input = world.GetService<InputService>();
        input.MouseDown(at);
        world.Step(Report);
        world.Rest(held - Report);
        input.MouseUp(at);
        world.Rest(3 * Report);
    }

    /// <summary>A finger put down at <paramref name="at"/>, held about <paramref name="held"/> seconds without moving, lifted, and a few frames after.</summary>
    public static void TouchHold(World world, Vector2 at, float held)
    {
        var input = world.GetService<InputService>();
        input.TouchDown(0, at);
        world.Step(Report);
        world.Rest(held - Report);
        input.TouchUp(0, at);
        world.Rest(3 * Report);
    }

    /// <summary>A finger's quick tap (50 ms) at <paramref name="at"/>.</summary>
    public static void TouchTap(World world, Vector2 at) => TouchHold(world, at, MouseHand.QuickClick);

    /// <summary>The middle of a widget on the screen.</summary>
    public static Vector2 Middle(RectTransform widget)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        widget.GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    /// <summary>The screen point of a world point through the main camera.</summary>
    public static Vector2 OnScreen(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Steps until the camera stands on the editor's focus point (it eases after it).</summary>
    public static void Settle(World world, BattleCreatorManager host) => world.StepUntil(() =>
    {
        var (cam, focus) = (Camera.Main!.Transform.Position, host.editFocusPoint!.Position);
        return MathF.Abs(cam.X - focus.X) < 0.01f && MathF.Abs(cam.Y - focus.Y) < 0.01f;
    }, "the camera settled on the focus point", 900);
}
