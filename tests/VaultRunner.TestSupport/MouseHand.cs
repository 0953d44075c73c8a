using System.Numerics;
using VaultRunner.Engine;
using Xunit;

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

    /// <summary>How long a quick click holds the button: well inside a tap's 0.2 s, as a browser's quick tap holds it.</summary>
    public const float QuickClick = 0.05f;

    /// <summary>
    /// The ways a hand brings the mouse to where it clicks, each move past a drag's threshold: in
    /// one jump of 60 across and 20 up, then a rest; or in a glide of one move a report
    /// (<paramref name="glide"/> or 13.5 across), then a rest of 100 ms. The click is quick (50 ms),
    /// or held past a tap's 0.2 s and past a slow tap's 0.8 s. Rows: name, step, moves, the rest before the press (seconds), held.
    /// </summary>
    public static TheoryData<string, Vector2, int, float, float> HoversBeforeAClick(float glide) =>
        Hovers(glide).Aggregate(new TheoryData<string, Vector2, int, float, float>(), static (rows, h) =>
        {
            rows.Add(h.Name, h.Step, h.Moves, h.Pause, h.Held);
            return rows;
        });

    /// <summary>The ways of <see cref="HoversBeforeAClick"/> that end in a quick click, for a hand whose click is always quick. Rows: name, step, moves, the rest before the press (seconds).</summary>
    public static TheoryData<string, Vector2, int, float> HoversBeforeAQuickClick(float glide) =>
        Hovers(glide).Where(static h => h.Held == QuickClick).Aggregate(new TheoryData<string, Vector2, int, float>(), static (rows, h) =>
        {
            rows.Add(h.Name, h.Step, h.Moves, h.Pause);
            return rows;
        });

    private static (string Name, Vector2 Step, int Moves, float Pause, float Held)[] Hovers(float glide) =>
    [
        ("a jump, the click at once", new(60, 20), 1, 0, QuickClick),
        ("a jump, the click 50 ms later", new(60, 20), 1, 0.05f, QuickClick),
        ("a jump, the click 500 ms later", new(60, 20), 1, 0.5f, QuickClick),
        ("a jump, the click held 400 ms", new(60, 20), 1, 0.05f, 0.4f),
        ("a jump, the click held 1 s", new(60, 20), 1, 0.05f, 1f),
        ($"a glide of {glide.ToString(System.Globalization.CultureInfo.InvariantCulture)} a move", new(-glide, 0), 12, 0.1f, QuickClick),
        ("a glide of 13.5 a move", new(-13.5f, 0), 12, 0.1f, QuickClick),
    ];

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
