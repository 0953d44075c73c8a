namespace VaultRunner.Backend.Tests.Support;

/// <summary>A clock that stands until a test moves it on.</summary>
public sealed class ManualClock : TimeProvider
{
    private DateTimeOffset now = new(2026, 5, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => now;

    public void Advance(TimeSpan by) => now += by;
}
