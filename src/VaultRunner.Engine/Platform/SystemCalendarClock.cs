namespace VaultRunner.Engine;

/// <summary>The machine's calendar clock in its local time zone.</summary>
public sealed class SystemCalendarClock : ICalendarClock
{
    private readonly TimeProvider provider;

    // the machine's calendar is read here and in SystemRealTimeClock only; worlds are handed these
#pragma warning disable RS0030 // see above: the one reading of the machine's clock
    public SystemCalendarClock(TimeProvider? provider = null) => this.provider = provider ?? TimeProvider.System;
#pragma warning restore RS0030

    public DateTime LocalNow => provider.GetLocalNow().DateTime;

    public DateTime UtcNow => provider.GetUtcNow().UtcDateTime;
}
