namespace VaultRunner.ContentBuilder;

/// <summary>
/// The stars of a numbered or special level: exactly <see cref="StarGates.StarsPerLevel"/>, each on a
/// cell a player can pass and still win, and past the first <see cref="FirstLevels"/> levels at least
/// one off the level's solution, so that a replay has something to look for. Checked by the build
/// and placed by the generator and the "stars" command.
/// </summary>
public static class LevelStars
{
    /// <summary>The levels whose stars may all lie on the way: a new player's first wins.</summary>
    public const int FirstLevels = 10;

    public static int NumberOf(LevelSource level) => level.Number ?? throw new ArgumentException($"{level.Name} is an endless piece, not a numbered level", nameof(level));

    /// <summary>The cells holding a star: '*' on the grid and star objects.</summary>
    public static List<(int X, int Y)> Cells(LevelSource level) =>
        level.Cells().Where(static c => c.C == '*').Select(static c => (c.X, c.Y))
            .Concat(level.Objects.Where(static o => o.Name == "Star").Select(static o => (o.X, o.Y))).ToList();

    /// <summary>What is wrong with the level's stars; none when they keep the rule. Endless pieces hold none to check.</summary>
    public static string? Problem(LevelSource level)
    {
        if (level.IsEndless)
        {
            return null;
        }
        var stars = Cells(level);
        if (stars.Count != StarGates.StarsPerLevel)
        {
            return $"{level.Name} holds {stars.Count} stars, a level holds {StarGates.StarsPerLevel}";
        }
        var winnable = LevelSolver.WinnableCells(level);
        foreach (var lost in stars.Where(c => !winnable.Contains(c)))
        {
            return $"the star at ({lost.X}, {lost.Y}) of {level.Name} lies where no way that still wins passes";
        }
        if (NumberOf(level) > FirstLevels && stars.All(LevelSolver.Trace(level, level.Solution).ToHashSet().Contains))
        {
            return $"every star of {level.Name} lies on its solution; past level {FirstLevels} one lies off it";
        }
        return null;
    }

    /// <summary>
    /// The grid rows (top row first) with the level's stars made to keep the rule: stars that count
    /// are kept, the rest put on the solution's way, and past the first levels one off it where a
    /// way that still wins passes; null when the level has no free cell for that.
    /// </summary>
    public static List<string>? Placed(LevelSource level)
    {
        var grid = level.Rows.Select(static r => r.ToCharArray()).ToList();
        char At((int X, int Y) c) => grid[level.Height - 1 - c.Y][c.X];
        void Set((int X, int Y) c, char ch) => grid[level.Height - 1 - c.Y][c.X] = ch;
        var start = LevelSolver.Start(level);
        var trace = LevelSolver.Trace(level, level.Solution).Distinct().ToList();
        var onWay = trace.ToHashSet();
        var winnable = LevelSolver.WinnableCells(level);
        var fixedStars = level.Objects.Where(static o => o.Name == "Star").Select(static o => (o.X, o.Y)).ToList();
        var taken = level.Objects.Select(static o => (o.X, o.Y)).Append(start).ToHashSet();
        // a free cell, or else one holding a bean or a coin
        bool Free((int X, int Y) c) => At(c) is '.' or 'o' or 'c' && !taken.Contains(c);
        int Pickup((int X, int Y) c) => At(c) == '.' ? 0 : 1;
        var wantOff = NumberOf(level) > FirstLevels ? 1 : 0;
        var keep = fixedStars.Concat(level.Cells().Where(static c => c.C == '*').Select(static c => (c.X, c.Y))).Where(winnable.Contains).ToList();
        var offWay = keep.Where(c => !onWay.Contains(c)).ToList();
        var kept = offWay.Take(wantOff).ToList();
        kept.AddRange(keep.Where(onWay.Contains).Take(StarGates.StarsPerLevel - wantOff));
        foreach (var c in level.Cells().Where(static c => c.C == '*').Select(static c => (c.X, c.Y)).Where(c => !kept.Contains(c)))
        {
            Set(c, '.');
        }
        if (fixedStars.Any(c => !kept.Contains(c)))
        {
            return null;
        }
        var missingOff = Math.Max(0, wantOff - kept.Count(p => !onWay.Contains(p)));
        if (missingOff > 0)
        {
            // off the way: the cell farthest from the way among those a detour passes
            var spare = winnable.Where(c => !onWay.Contains(c) && Free(c)).OrderBy(Pickup).ThenByDescending(c => trace.Min(t => Math.Abs(t.X - c.X) + Math.Abs(t.Y - c.Y))).ThenBy(static c => c.Y).ThenBy(static c => c.X).Select(static c => ((int X, int Y)?)c).FirstOrDefault();
            if ((spare ?? Pocket(level, grid)) is not { } cell)
            {
                return null;
            }
            Set(cell, '*');
            kept.Add(cell);
        }
        var way = trace.Where(c => Free(c) && !kept.Contains(c)).ToList();
        if (way.Count(c => Pickup(c) == 0) >= StarGates.StarsPerLevel - kept.Count)
        {
            way.RemoveAll(c => Pickup(c) != 0);
        }
        for (var i = 0; kept.Count < StarGates.StarsPerLevel; i++)
        {
            if (way.Count == 0)
            {
                return null;
            }
            var need = StarGates.StarsPerLevel - kept.Count;
            var c = way[Math.Min(way.Count - 1, way.Count * (i + 1) / (need + 1))];
            Set(c, '*');
            kept.Add(c);
            way.Remove(c);
        }
        return grid.Select(static r => new string(r)).ToList();
    }

    /// <summary>
    /// An inner wall cell beside a stop of the solution, opened into a pocket a dash stops in; only
    /// where opening it changes neither the solution's stops nor the length of the shortest way.
    /// </summary>
    private static (int X, int Y)? Pocket(LevelSource level, List<char[]> grid)
    {
        var (stops, _) = LevelSolver.Play(level, level.Solution);
        var objects = level.Objects.Select(static o => (o.X, o.Y)).ToHashSet();
        var before = LevelSolver.Analyse(level);
        foreach (var stop in stops.SkipLast(1).Prepend(LevelSolver.Start(level)).Distinct())
        {
            foreach (var d in LevelSource.Directions.Values)
            {
                var p = (X: stop.X + d.X, Y: stop.Y + d.Y);
                if (p.X < 1 || p.Y < 1 || p.X > level.Width - 2 || p.Y > level.Height - 2 || level.At(p.X, p.Y) != '#' || level.At(p.X + d.X, p.Y + d.Y) != '#' || objects.Contains(p))
                {
                    continue;
                }
                var row = grid[level.Height - 1 - p.Y];
                row[p.X] = '.';
                var opened = new LevelSource
                {
                    File = level.File,
                    Name = level.Name,
                    Rows = grid.Select(static r => new string(r)).ToList(),
                    Solution = level.Solution,
                    Objects = level.Objects,
                    EyeOn = level.EyeOn,
                };
                var after = LevelSolver.Analyse(opened);
                if (LevelSolver.Play(opened, level.Solution) is { Won: true } play && play.Stops.SequenceEqual(stops)
                    && after.Verdict == before.Verdict && after.Solution?.Count == before.Solution?.Count
                    && LevelSolver.WinnableCells(opened).Contains(p))
                {
                    return p;
                }
                row[p.X] = '#';
            }
        }
        return null;
    }

    /// <summary>The source text with its grid rows replaced.</summary>
    public static string WithRows(string text, IReadOnlyList<string> rows)
    {
        var lines = text.Split('\n').ToList();
        var grid = lines.FindIndex(static l => l.TrimEnd('\r') == "grid:");
        for (var i = 0; i < rows.Count; i++)
        {
            lines[grid + 1 + i] = rows[i];
        }
        return string.Join('\n', lines);
    }
}
