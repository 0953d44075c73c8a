namespace VaultRunner.Engine;

/// <summary>The machine's calendar clock in its local time zone.</summary>
public sealed class SystemCalendarClock : ICalendarClock
{
    private readonly TimeProvider provider;

    public SystemCalendarClock(TimeProvider? provider = null) => this.provider = provider ?? TimeProvider.System;

    public DateTime LocalNow => provider.GetLocalNow().DateTime;

    public DateTime UtcNow => provider.GetUtcNow().UtcDateTime;
}
