namespace VaultRunner.Engine;

/// <summary>Real seconds that move only when advanced (tests, headless runs).</summary>
public sealed class ManualRealTimeClock : IRealTimeClock, IManualClock
{
    public double Seconds { get; private set; }

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Seconds += seconds;
    }
}
