namespace VaultRunner.ContentBuilder;

/// <summary>
/// What the level check did: the refusals (in file order), the plays it ran of those planned, the
/// levels they were for, the levels with plays that passed before on the same game and content, and
/// how long finding the ways took.
/// </summary>
public sealed record CheckResult(IReadOnlyList<ContentSourceException> Refusals, int Plays, int Planned, IReadOnlyList<string> Levels, IReadOnlyList<string> Remembered, TimeSpan Planning)
{
    /// <summary>What the plays that must be won came to, one line each: the three-star plays and the paced plays per eye level.</summary>
    public IReadOnlyList<string> Report { get; init; } = [];
}
