namespace VaultRunner.ContentBuilder;

/// <summary>
/// The game's own table rules (<see cref="TableRules"/>, the ones its load applies) run on the
/// sources, with a broken rule reported at the source file and line of the row it names.
/// </summary>
public static class TableChecks
{
    public static void Run(TableSources t)
    {
        try
        {
            TableRules.Check(t.ToConfigData());
        }
        catch (TableRuleException e)
        {
            var lines = t.LinesOf(e.Table);
            var line = e.Row >= 0 && e.Row < lines.Count ? lines[e.Row] : lines.Count == 0 ? 1 : lines[^1];
            throw new ContentSourceException(t.PathOf(e.Table), line, e.Reason);
        }
    }
}
