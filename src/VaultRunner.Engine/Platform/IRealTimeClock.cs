namespace VaultRunner.Engine;

/// <summary>A monotonic source of real seconds (not the calendar); the player's frame loop reads it.</summary>
public interface IRealTimeClock
{
    double Seconds { get; }
}
