namespace VaultRunner.ContentBuilder;

/// <summary>
/// The hero's moves on a level's walls, cell by cell: a dash runs until the next cell is a wall,
/// and passing over the end point wins; an endless piece is won by a dash that stops at or above
/// its climb row (leaving the piece through its top counts). Used to check that every level's
/// solution wins and to find one where a level has none.
/// </summary>
public static class LevelSolver
{
    /// <summary>Longest dash the hero plans, in cells (180 unit steps).</summary>
    public const int MaxDashCells = 90;

    public static (int X, int Y) Start(LevelSource level)
    {
        if (level.Entry is { } entry)
        {
            return entry;
        }
        var spawn = level.Cells().First(static c => c.C == 'S');
        return (spawn.X, spawn.Y - 1);
    }

    /// <summary>Where a dash from a cell ends, and whether it crossed the end point.</summary>
    public static ((int X, int Y) Stop, bool Won) Dash(LevelSource level, (int X, int Y) from, (int X, int Y) dir)
    {
        var at = from;
        for (var i = 0; i < MaxDashCells; i++)
        {
            var next = (at.X + dir.X, at.Y + dir.Y);
            if (level.At(next.Item1, next.Item2) == '#')
            {
                break;
            }
            at = next;
            if (level.At(at.X, at.Y) == 'E')
            {
                return (at, true);
            }
        }
        return (at, level.Climb is { } climb && dir == (0, 1) && at.Y >= climb);
    }

    /// <summary>Plays the swipes from the start; the stops and whether the level was won.</summary>
    public static (List<(int X, int Y)> Stops, bool Won) Play(LevelSource level, IEnumerable<(int X, int Y)> swipes)
    {
        var at = Start(level);
        var stops = new List<(int, int)>();
        foreach (var d in swipes)
        {
            var (stop, won) = Dash(level, at, d);
            stops.Add(stop);
            if (won)
            {
                return (stops, true);
            }
            at = stop;
        }
        return (stops, false);
    }

    /// <summary>A shortest winning sequence of swipes, or none.</summary>
    public static List<(int X, int Y)>? Solve(LevelSource level)
    {
        var start = Start(level);
        var back = new Dictionary<(int, int), ((int, int) From, (int, int) Dir)>();
        var queue = new Queue<(int, int)>();
        queue.Enqueue(start);
        back[start] = (start, (0, 0));
        while (queue.Count > 0)
        {
            var at = queue.Dequeue();
            foreach (var dir in LevelSource.Directions.Values)
            {
                var (stop, won) = Dash(level, at, dir);
                if (won)
                {
                    var path = new List<(int, int)> { dir };
                    for (var c = at; c != start; c = back[c].From)
                    {
                        path.Add(back[c].Dir);
                    }
                    path.Reverse();
                    return path;
                }
                if (back.TryAdd(stop, (at, dir)))
                {
                    queue.Enqueue(stop);
                }
            }
        }
        return null;
    }
}
