namespace VaultRunner.Engine;

/// <summary>The machine's monotonic timer.</summary>
public sealed class SystemRealTimeClock : IRealTimeClock
{
    private readonly TimeProvider provider;
    private readonly long origin;

    public SystemRealTimeClock(TimeProvider? provider = null)
    {
        this.provider = provider ?? TimeProvider.System;
        origin = this.provider.GetTimestamp();
    }

    public double Seconds => provider.GetElapsedTime(origin).TotalSeconds;
}
