namespace VaultRunner.Engine;

/// <summary>
/// A moment so many real seconds ahead on the world's <see cref="World.TimeoutClock"/>: what a wait
/// on the outside world (a reply, a host's answer) gives up at. It is real time in every mode, also
/// when frames are stepped faster than real time.
/// </summary>
public readonly struct Deadline
{
    private readonly IRealTimeClock clock;
    private readonly double due;

    private Deadline(IRealTimeClock clock, double due)
    {
        this.clock = clock;
        this.due = due;
    }

    /// <summary><paramref name="seconds"/> from now on the current world's time-out clock.</summary>
    public static Deadline After(double seconds)
    {
        var clock = World.Current.TimeoutClock;
        return new Deadline(clock, clock.Seconds + seconds);
    }

    public bool HasPassed => clock.Seconds >= due;
}
