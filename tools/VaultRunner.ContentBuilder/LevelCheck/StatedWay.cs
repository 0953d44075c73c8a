namespace VaultRunner.ContentBuilder;

/// <summary>A way a level source states: its swipes, the line that states them and whether it is the three-star route.</summary>
public sealed record StatedWay(List<(int X, int Y)> Way, int Line, bool EveryStar)
{
    /// <summary>A level's stated ways: its solution, and its three-star route where it states one.</summary>
    public static IEnumerable<StatedWay> Of(LevelSource level)
    {
        yield return new StatedWay(level.Solution, level.SolutionLine, false);
        if (level.StarRoute is { } route)
        {
            yield return new StatedWay(route, level.StarRouteLine, true);
        }
    }
}
