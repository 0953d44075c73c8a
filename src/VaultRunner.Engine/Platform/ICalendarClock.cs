namespace VaultRunner.Engine;

/// <summary>The device's date and time: local (what the player's calendar shows) and universal.</summary>
public interface ICalendarClock
{
    DateTime LocalNow { get; }

    DateTime UtcNow { get; }
}
