using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner.TestSupport;

/// <summary>
/// The mouse as a desktop hand moves it: one report a display frame (16 ms) while it moves,
/// nothing while it rests, its movement sent whether a button is held or not.
/// </summary>
public static class MouseHand
{
    /// <summary>Seconds between two reports of a moving mouse.</summary>
    public const float Report = 0.016f;

    /// <summary>
    /// The mouse, seen where it was, hovers to <paramref name="to"/> in <paramref name="moves"/>
    /// equal moves of <paramref name="step"/> each, one a report, no button held. The last move is
    /// made and no frame has taken it yet, as when a press follows at once.
    /// </summary>
    public static void HoverTo(this World world, Vector2 to, Vector2 step, int moves)
    {
        var input = world.GetService<InputService>();
        for (var i = moves; i >= 0; i--)
        {
            input.MouseMove(to - (step * i));
            if (i > 0)
            {
                world.Step(Report);
            }
        }
    }

    /// <summary>The hand holds still for about that long (whole reports; none for zero).</summary>
    public static void Rest(this World world, float seconds)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += Report)
        {
            world.Step(Report);
        }
    }

    /// <summary>A click where the mouse rests: pressed, held about <paramref name="held"/> seconds without moving, released, and a few frames after.</summary>
    public static void ClickWhereItRests(this World world, Vector2 at, float held = 0.05f)
    {
        var input = world.GetService<InputService>();
        input.MouseDown(at);
        world.Step(Report);
        world.Rest(held - Report);
        input.MouseUp(at);
        world.Rest(10 * Report);
    }

    /// <summary>A drag: pressed at <paramref name="from"/>, moved <paramref name="moves"/> times by <paramref name="step"/>, one a report, released where it ends, and a few frames after.</summary>
    public static void Drag(this World world, Vector2 from, Vector2 step, int moves)
    {
        var input = world.GetService<InputService>();
        input.MouseDown(from);
        world.Step(Report);
        for (var i = 1; i <= moves; i++)
        {
            input.MouseMove(from + (step * i));
            world.Step(Report);
        }
        input.MouseUp(from + (step * moves));
        world.Rest(10 * Report);
    }
}
