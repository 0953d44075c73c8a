using VaultRunner.Engine;

namespace VaultRunner.Player;

/// <summary>
/// When a tab's frames start, kept by its frame loop: a frame starts on the clock and spends its
/// pace (<see cref="FramePace"/>); after it the loop waits for the next frame's time, or less when
/// input arrives, though never less than the pace allows. The beat absorbs a wait that ends late
/// (the next frame's time is counted from this one's, not from when the wait ended).
/// </summary>
public sealed class FrameTimer(int framesPerSecond, IRealTimeClock clock, IInputWake wake)
{
    private readonly FramePace pace = new(framesPerSecond, clock.Seconds);
    private double start;

    /// <summary>A frame starts now; returns its start.</summary>
    public double FrameStarts()
    {
        start = clock.Seconds;
        pace.FrameStarts(start);
        return start;
    }

    /// <summary>The frame is done, leaving <paramref name="input"/> (none without an input service): waits until the next one's start.</summary>
    public void FrameEnds(FramePace.FrameInput? input)
    {
        var (due, earliest) = pace.NextFrame(start, clock.Seconds, input);
        var left = due - clock.Seconds;
        if (left <= 0)
        {
            // not waiting: input that came meanwhile is taken by the frame that starts now
            wake.Forget();
            return;
        }
        if (!wake.WaitForInput(left))
        {
            return;
        }
        // frames for input stay a little apart, and within what the pace has in hand: a stream of
        // moves or a flood must not race the loop
        var hold = Math.Min(earliest, due) - clock.Seconds;
        if (hold > 0)
        {
            wake.Hold(hold);
        }
    }
}
