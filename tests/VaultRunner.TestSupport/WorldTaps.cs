using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner.TestSupport;

/// <summary>Mouse taps on a world's screen as a player makes them, in whole frames (<see cref="World.StepFrames"/>).</summary>
public static class WorldTaps
{
    /// <summary>The mouse moved to a screen point, pressed for one frame and released, and a frame for the release.</summary>
    public static void TapAt(this World world, Vector2 at)
    {
        var input = world.GetService<InputService>();
        input.MouseMove(at);
        input.MouseDown(at);
        world.StepFrames(1);
        input.MouseUp(at);
        world.StepFrames(1);
    }

    /// <summary>A tap on the middle of the widget where it lies now (the layout brought up to date first).</summary>
    public static void TapMiddleOf(this World world, RectTransform widget)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        world.GetService<UIEventSystem>().UpdateLayout();
        widget.GetWorldCorners(corners);
        world.TapAt(new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2));
    }
}
