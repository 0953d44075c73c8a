namespace VaultRunner.ContentBuilder;

/// <summary>
/// The game's own table rules (<see cref="TableRules"/>, the ones its load applies) run on the
/// sources, with a broken rule reported at the source file and line of the row it names; and the
/// star gates (<see cref="StarGates"/>) against the stars the level sources really hold.
/// </summary>
public static class TableChecks
{
    public static void Run(TableSources t) => AtSource(t, () => TableRules.Check(t.ToConfigData()));

    public static void StarGatesOf(TableSources t, IReadOnlyList<LevelSource> levels)
    {
        var stars = levels.Where(static l => !l.IsEndless).ToDictionary(LevelStars.NumberOf, static l => LevelStars.Cells(l).Count);
        AtSource(t, () => StarGates.Check(t.ToConfigData().Table_Level, level => StarGates.OnOfferBefore(level, stars)));
    }

    private static void AtSource(TableSources t, Action check)
    {
        try
        {
            check();
        }
        catch (TableRuleException e)
        {
            var lines = t.LinesOf(e.Table);
            var line = e.Row >= 0 && e.Row < lines.Count ? lines[e.Row] : lines.Count == 0 ? 1 : lines[^1];
            throw new ContentSourceException(t.PathOf(e.Table), line, e.Reason);
        }
    }
}
