namespace VaultRunner.Engine;

/// <summary>
/// A calendar a test sets: a local date and time and the offset of its time zone from universal
/// time. It moves only when advanced (the headless runner advances it with every frame) or set.
/// </summary>
public sealed class ManualCalendarClock : ICalendarClock, IManualClock
{
    /// <summary>Where a manual calendar starts unless told: a fixed, unremarkable local noon.</summary>
    public static DateTime DefaultStart => new(2025, 3, 14, 12, 0, 0, DateTimeKind.Unspecified);

    // the set time and the seconds advanced since, summed in double: adding each frame's delta to
    // the date directly would round every step
    private DateTime origin;
    private double advanced;

    public ManualCalendarClock(DateTime? localNow = null, TimeSpan utcOffset = default)
    {
        origin = DateTime.SpecifyKind(localNow ?? DefaultStart, DateTimeKind.Unspecified);
        UtcOffset = utcOffset;
    }

    public TimeSpan UtcOffset { get; set; }

    public DateTime LocalNow => origin.AddTicks((long)Math.Round(advanced * TimeSpan.TicksPerSecond));

    public DateTime UtcNow => DateTime.SpecifyKind(LocalNow - UtcOffset, DateTimeKind.Utc);

    public void Set(DateTime localNow)
    {
        origin = DateTime.SpecifyKind(localNow, DateTimeKind.Unspecified);
        advanced = 0;
    }

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        advanced += seconds;
    }

    public void Advance(TimeSpan span) => Advance(span.TotalSeconds);
}
