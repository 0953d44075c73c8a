namespace VaultRunner.ContentBuilder;

/// <summary>
/// What the plays came to: per stated way the first shorter play the game won, how each play that
/// must be won ended (by its place in the plan), the plays the game could not play, and how many
/// plays ran.
/// </summary>
internal sealed record Played(IReadOnlyDictionary<WayLine, FirstWin> FirstWins, IReadOnlyDictionary<int, PlayOutcome> MustWins, IReadOnlyList<ContentSourceException> Failures, int Ran)
{
    /// <summary>The level files a shorter win, a lost play that must be won or a failure refuses.</summary>
    public HashSet<string> RefusedFiles(List<CheckPlay> plays) => FirstWins.Keys.Select(static k => k.File)
        .Concat(MustWins.Where(static m => !m.Value.Won).Select(m => plays[m.Key].Level.File))
        .Concat(Failures.Select(static f => f.File)).ToHashSet();

    /// <summary>The plays that must be won, of <paramref name="kind"/>, each with how it ended, in plan order.</summary>
    public IEnumerable<PlayEnd> MustWinsOf(List<CheckPlay> plays, PlayKind kind) =>
        MustWins.OrderBy(static m => m.Key).Where(m => plays[m.Key].Kind == kind).Select(m => new PlayEnd(plays[m.Key], m.Value));
}
