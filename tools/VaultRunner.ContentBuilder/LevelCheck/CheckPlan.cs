namespace VaultRunner.ContentBuilder;

/// <summary>
/// The plays the levels need (per level the solution's shorter ways first, the shortest first, then
/// its three-star way, the hero standing at its spawn and an eye level's paced ways) and what
/// planning them already refuses.
/// </summary>
public sealed record CheckPlan(List<CheckPlay> Plays, List<ContentSourceException> Refusals)
{
    /// <summary>The plan for <paramref name="levels"/>; endless pieces have none.</summary>
    public static CheckPlan Of(IEnumerable<LevelSource> levels)
    {
        var plays = new List<CheckPlay>();
        var refusals = new List<ContentSourceException>();
        foreach (var level in levels.Where(static l => !l.IsEndless))
        {
            var timed = LevelSolver.HasTimedObjects(level);
            // without objects on a clock the solver's moves are the game's: its search decides the
            // solution (see LevelSources) and a star route here
            var asked = StatedWay.Of(level).Where(w => w.EveryStar || timed);
            foreach (var (stated, line, everyStar) in asked)
            {
                var ways = LevelSolver.TimedWays(level, stated.Count - 1, everyStar, TimedLevelCheck.MaxWays);
                if (ways is null)
                {
                    refusals.Add(new ContentSourceException(level.File, line, $"{level.Name} has more than {TimedLevelCheck.MaxWays} ways shorter than {stated.Count} swipes past its objects on a clock, too many for the build to play"));
                    continue;
                }
                if (!timed && ways.Count > 0)
                {
                    refusals.Add(new ContentSourceException(level.File, line, $"{level.Name} is won with every star in {ways[0].Count} swipes, its three-star route takes {stated.Count}: {CheckReport.Words(ways[0])}"));
                    continue;
                }
                foreach (var way in ways)
                {
                    for (var wait = 0; wait <= TimedLevelCheck.LastStartWait; wait++)
                    {
                        plays.Add(new CheckPlay(level, way, line, everyStar, wait));
                    }
                }
            }
            if (LevelStars.Cells(level).Count == 0)
            {
                // no stars to take: the star rule refuses such a level on its own
            }
            else if (level.StarRoute is { } starRoute)
            {
                plays.Add(new CheckPlay(level, starRoute, level.StarRouteLine, true, 0, PlayKind.ThreeStars));
            }
            else if (LevelSolver.StarWay(level) is { } starWay)
            {
                plays.Add(new CheckPlay(level, starWay, level.SolutionLine, true, 0, PlayKind.ThreeStars));
            }
            else
            {
                refusals.Add(new ContentSourceException(level.File, level.SolutionLine, $"no way takes every star of {level.Name} clear of its hazards and its eyes' home cells; a way that does goes on a \"starRoute:\" line"));
            }
            // a new player reads the board before the first swipe: the spawn must give them that time
            plays.Add(new CheckPlay(level, [], level.SpawnLine, false, TimedLevelCheck.StandingSeconds, PlayKind.Standing));
            if (level.Objects.Any(static o => LevelSolver.IsEye(o.Name)))
            {
                refusals.AddRange(EyesInTheWay(level));
                foreach (var (stated, line, everyStar) in StatedWay.Of(level))
                {
                    plays.AddRange(TimedLevelCheck.Pauses.Select(pause => new CheckPlay(level, stated, line, everyStar, 0, PlayKind.Paced, pause)));
                }
            }
        }
        return new CheckPlan(plays, refusals);
    }

    /// <summary>
    /// A sleeping eye kills on contact: an eye whose home is a star's cell, or a cell a stated way
    /// passes, leaves that star or way to luck. One refusal per eye and what it lies on.
    /// </summary>
    private static IEnumerable<ContentSourceException> EyesInTheWay(LevelSource level)
    {
        var stars = LevelStars.Cells(level).ToHashSet();
        var ways = StatedWay.Of(level).Select(w => (w.Line, w.EveryStar, Cells: LevelSolver.Trace(level, w.Way).ToHashSet())).ToList();
        foreach (var eye in level.Objects.Where(static o => LevelSolver.IsEye(o.Name)))
        {
            if (stars.Contains((eye.X, eye.Y)))
            {
                yield return new ContentSourceException(level.File, eye.Line, $"the {eye.Name} of {level.Name} sleeps at ({eye.X}, {eye.Y}) on a star");
            }
            foreach (var (line, everyStar, cells) in ways.Where(w => w.Cells.Contains((eye.X, eye.Y))))
            {
                yield return new ContentSourceException(level.File, eye.Line, $"the {eye.Name} of {level.Name} sleeps at ({eye.X}, {eye.Y}) on the way of {(everyStar ? "its three-star route" : "its solution")} (line {line})");
            }
        }
    }
}
