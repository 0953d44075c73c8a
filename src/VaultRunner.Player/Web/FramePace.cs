namespace VaultRunner.Player;

/// <summary>
/// When a tab's frames start, on any steady clock in seconds. At the beat of the frame rate, and
/// early for input: at once for a press and its moves, for a move or release the input's frame
/// order held back (a frame each, at least <see cref="InputFrameGap"/> apart), and as the next
/// fixed step is due after a frame that took input, since that step is where a swipe first moves
/// the hero. An early frame starts the beat again from itself.
/// <para>
/// Early frames are bounded: every frame spends one of a few frames in hand (<see cref="Burst"/>),
/// which come back at a quarter above the frame rate (<see cref="Headroom"/>). A hand's press,
/// moves and release take theirs at once; input that never stops (a flood, a drag that goes on,
/// a page's notes) steps the game at most that much faster than its frame rate, however often it
/// wakes the loop; and a frame at the beat never waits for one, so input reaches the game within
/// a frame whatever comes.
/// </para>
/// </summary>
public sealed class FramePace
{
    /// <summary>
    /// The closest two frames may follow each other when input waits: a burst of a press and its
    /// moves is seen a frame an event (the input's frame order), and each such frame comes at once.
    /// </summary>
    public const double InputFrameGap = 0.002;

    /// <summary>A frame started for the next fixed step starts this much after it is due, so that it surely takes it.</summary>
    public const double FixedStepMargin = 0.0002;

    /// <summary>How much faster than the frame rate frames may come, over any stretch longer than a burst.</summary>
    public const double Headroom = 0.25;

    /// <summary>Frames in hand when the input has been quiet: a quick hand's press, moves and release with their fixed steps.</summary>
    public const double Burst = 8;

    private readonly double period;
    private readonly double refill;
    private double beat;
    private double inHand = Burst;
    private double inHandAt;
    // the fixed time when a frame last took input, until a fixed step has come after it
    private double? stepAwaited;

    public FramePace(int framesPerSecond, double now)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(framesPerSecond, 1);
        period = 1.0 / framesPerSecond;
        refill = framesPerSecond * (1 + Headroom);
        beat = now;
        inHandAt = now;
    }

    /// <summary>What the input service left after a frame, for the next one's start.</summary>
    /// <param name="Waiting">Events are queued that the frame did not take (held back by their order, or come since).</param>
    /// <param name="Took">The frame took a pointer press, move or release (or typed text).</param>
    /// <param name="FixedTime">The world's fixed time after the frame.</param>
    /// <param name="SecondsToNextFixedStep">From the frame's start until the next fixed step is due.</param>
    public readonly record struct FrameInput(bool Waiting, bool Took, double FixedTime, double SecondsToNextFixedStep);

    /// <summary>A frame starts at <paramref name="start"/>: it spends its frame in hand, and an early one starts the beat again.</summary>
    public void FrameStarts(double start)
    {
        inHand = Math.Max(0, InHand(start) - 1);
        inHandAt = start;
        beat = Math.Min(beat, start);
    }

    /// <summary>
    /// When the frame that started at <paramref name="start"/> and ended at <paramref name="now"/>
    /// is followed: at <c>due</c>, or, when input arrives before then, at the later of its arrival
    /// and <c>earliest</c> (never after <c>due</c>). Without an input service, <paramref name="input"/> is none.
    /// </summary>
    public (double due, double earliest) NextFrame(double start, double now, FrameInput? input)
    {
        beat += period;
        if (beat - now < -period)
        {
            // far behind (a long frame): start the beat again rather than rush to catch up
            beat = now;
            return (now, now);
        }
        var wanted = beat;
        if (input is { } i)
        {
            if (i.Took)
            {
                stepAwaited = i.FixedTime;
            }
            else if (stepAwaited is { } taken && i.FixedTime > taken)
            {
                stepAwaited = null;
            }
            wanted = i.Waiting ? start + InputFrameGap
                : stepAwaited is null ? beat
                : Math.Min(beat, start + i.SecondsToNextFixedStep + FixedStepMargin);
        }
        var earliest = Math.Min(beat, Math.Max(start + InputFrameGap, InHandFrom()));
        return (Math.Min(beat, Math.Max(wanted, earliest)), earliest);
    }

    private double InHand(double at) => Math.Min(Burst, inHand + ((at - inHandAt) * refill));

    /// <summary>When a whole frame is in hand again.</summary>
    private double InHandFrom() => inHand >= 1 ? inHandAt : inHandAt + ((1 - inHand) / refill);
}
