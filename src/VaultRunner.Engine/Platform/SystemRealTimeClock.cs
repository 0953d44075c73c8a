namespace VaultRunner.Engine;

/// <summary>The machine's monotonic timer.</summary>
public sealed class SystemRealTimeClock : IRealTimeClock
{
    private readonly TimeProvider provider;
    private readonly long origin;

    public SystemRealTimeClock(TimeProvider? provider = null)
    {
        // the machine's timer is read here and in SystemCalendarClock only; worlds are handed these
#pragma warning disable RS0030 // see above: the one reading of the machine's clock
        this.provider = provider ?? TimeProvider.System;
#pragma warning restore RS0030
        origin = this.provider.GetTimestamp();
    }

    public double Seconds => provider.GetElapsedTime(origin).TotalSeconds;
}
