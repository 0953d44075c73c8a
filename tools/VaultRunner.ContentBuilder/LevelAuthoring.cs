using System.Diagnostics;

namespace VaultRunner.ContentBuilder;

/// <summary>The authoring commands of the content tool: writing generated level sources, and the figures of the pack.</summary>
public static class LevelAuthoring
{
    /// <summary>
    /// "starway N": the three-star way the build plays for a level, as the headless mode's --swipes
    /// takes it: its "starRoute:" with the waits its timed objects ask for (played without them it may
    /// lose), else the solver's way clear of the eyes' home cells; none when there is no such way.
    /// </summary>
    public static string? StarWayText(LevelSource level) =>
        level.StarRoute is { } route ? LevelSources.SwipesText(route, level.StarRouteWaits)
        : LevelSolver.StarWay(level) is { } way ? LevelSources.SwipesText(way, [])
        : null;

    /// <summary>"generate FROM TO [--salt N] [--locked] [--force]" (its settings read and checked by the command line): one source per level number; the exit code.</summary>
    public static int Generate(string sourcesRoot, int from, int to, int salt, bool locked, bool force, TextWriter output, TextWriter errors)
    {
        if (to < from)
        {
            errors.WriteLine("usage: generate FROM TO [--salt N] [--locked] [--force], TO not below FROM");
            return 2;
        }
        var folder = Path.Combine(sourcesRoot, LevelSources.Folder);
        Directory.CreateDirectory(folder);
        var status = 0;
        for (var n = from; n <= to; n++)
        {
            var path = Path.Combine(folder, $"Level{n:00}.txt");
            if (File.Exists(path) && !force)
            {
                continue;
            }
            var plan = locked ? LevelGenerator.LockedPlanOf(n) : LevelGenerator.PlanOf(n);
            // a plan no maze of this salt meets gets the next few salts
            var tried = salt;
            var made = LevelGenerator.Generate(plan, tried);
            while (made is null && tried < salt + 5)
            {
                made = LevelGenerator.Generate(plan, ++tried);
            }
            if (made is null)
            {
                errors.WriteLine($"level {n}: no maze met its plan ({plan.Theme}); try another --salt");
                status = 1;
                continue;
            }
            File.WriteAllText(path, made.Value.Text);
            output.WriteLine($"level {n}: {made.Value.Length} swipes (target {plan.Target}, salt {tried}) -> {path}");
        }
        return status;
    }

    /// <summary>"stars": the stars of every level source that breaks the star rule placed again; the exit code.</summary>
    public static int PlaceStars(string sourcesRoot, TextWriter output, TextWriter errors)
    {
        var status = 0;
        foreach (var path in Directory.EnumerateFiles(Path.Combine(sourcesRoot, LevelSources.Folder), "Level*.txt").Order(StringComparer.Ordinal))
        {
            var level = LevelSource.Read(path);
            if (LevelStars.Problem(level) is not { } problem)
            {
                continue;
            }
            if (LevelStars.Placed(level) is not { } rows)
            {
                errors.WriteLine($"{path}: {problem}, and no cells are free to mend it");
                status = 1;
                continue;
            }
            File.WriteAllText(path, LevelStars.WithRows(File.ReadAllText(path), rows));
            var mended = LevelSource.Read(path);
            output.WriteLine($"{path}: {(LevelStars.Problem(mended) is { } left ? "still " + left : "stars placed")}");
        }
        return status;
    }

    /// <summary>What the solver makes of every level, the stars against the star gates, the curve per batch of five, and the kinds per block of twenty (see <see cref="PackCurve"/>).</summary>
    public static void Report(IReadOnlyList<LevelSource> levels, Table_Level[] gates, TextWriter output)
    {
        var clock = Stopwatch.StartNew();
        var rows = new List<(LevelSource Level, int? Number, LevelSolver.Analysis Analysis)>();
        foreach (var level in levels)
        {
            int? number = level.IsEndless ? null : LevelStars.NumberOf(level);
            rows.Add((level, number, LevelSolver.Analyse(level)));
        }
        var elapsed = clock.Elapsed;
        var byHand = rows.Where(static r => r.Analysis.Verdict != LevelSolver.Verdict.Solved).ToList();
        output.WriteLine($"levels and pieces: {rows.Count}; solved by the solver: {rows.Count - byHand.Count}; solution by hand: {byHand.Count}; time: {elapsed.TotalSeconds:0.00} s");
        foreach (var r in byHand)
        {
            output.WriteLine($"  by hand: {r.Level.Name} ({r.Analysis.Reason}), {r.Level.Solution.Count} swipes");
        }
        var solved = rows.Where(static r => r.Analysis.Verdict == LevelSolver.Verdict.Solved).ToList();
        var equal = solved.Count(static r => r.Analysis.Solution!.Count == r.Level.Solution.Count);
        output.WriteLine($"shortest against stated: equal in {equal} of the {solved.Count} levels and pieces the solver decides");
        foreach (var r in solved.Where(static r => r.Analysis.Solution!.Count != r.Level.Solution.Count))
        {
            output.WriteLine($"  {r.Level.Name}: shortest {r.Analysis.Solution!.Count}, stated {r.Level.Solution.Count}");
        }
        var longest = rows.MaxBy(static r => r.Level.Solution.Count);
        output.WriteLine($"longest solution: {longest.Level.Name}, {longest.Level.Solution.Count} swipes; most states: {rows.Max(static r => r.Analysis.States)}");
        var numbered = rows.Where(static r => r.Number is not null).OrderBy(static r => r.Number).ToList();
        var stars = numbered.ToDictionary(static r => r.Number!.Value, static r => LevelStars.Cells(r.Level).Count);
        var counts = stars.Values.GroupBy(static c => c).OrderBy(static g => g.Key).Select(static g => $"{g.Count()} levels hold {g.Key}");
        output.WriteLine($"stars per level: {string.Join(", ", counts)}");
        foreach (var r in numbered.Where(static r => LevelStars.Problem(r.Level) is not null))
        {
            output.WriteLine($"  {LevelStars.Problem(r.Level)}");
        }
        var offWay = numbered.Count(r => LevelStars.Cells(r.Level).Except(LevelSolver.Trace(r.Level, r.Level.Solution)).Any());
        output.WriteLine($"levels with a star off the solution: {offWay} (every level past {LevelStars.FirstLevels} holds one)");
        output.WriteLine("| gate at level | stars needed | stars on offer before it | most it may need | margin |");
        output.WriteLine("|---|---|---|---|---|");
        foreach (var gate in gates)
        {
            var offer = StarGates.OnOfferBefore(gate.level, stars);
            output.WriteLine($"| {gate.level} | {gate.needStar} | {offer} | {StarGates.MostNeeded(offer)} | {offer - gate.needStar} |");
        }
        output.WriteLine("| batch | levels | mean shortest | max shortest | object kinds |");
        output.WriteLine("|---|---|---|---|---|");
        foreach (var group in numbered.GroupBy(static r => r.Number <= MapReader.LastNumberedLevel ? $"{(((r.Number!.Value - 1) / 5) * 5) + 1}-{Math.Min(MapReader.LastNumberedLevel, (((r.Number!.Value - 1) / 5) + 1) * 5)}" : "special"))
        {
            // the solver's shortest where it decides, the author's solution where it cannot
            var lengths = group.Select(static r => r.Analysis.Verdict == LevelSolver.Verdict.Solved ? r.Analysis.Solution!.Count : r.Level.Solution.Count).ToList();
            var kinds = group.SelectMany(static r => r.Level.Objects.Select(static o => o.Name))
                .Concat(group.SelectMany(static r => r.Level.Cells().Select(static c => c.C)).Where(static c => c is '*' or 'K').Select(static c => c == '*' ? "Star" : "CheckPoint"))
                .Where(static k => k is not ("Coin" or "Bean" or "Star")).Distinct().Order(StringComparer.Ordinal);
            var perLevel = group.Average(static r => r.Level.Objects.Select(static o => o.Name).Where(static k => k is not ("Coin" or "Bean" or "Star")).Distinct().Count());
            output.WriteLine($"| {group.Key} | {string.Join(" ", group.Select(static r => r.Number))} | {lengths.Average():0.0} | {lengths.Max()} | {perLevel:0.0} a level: {string.Join(", ", kinds)} |");
        }
        PackCurve.Write(levels, output);
    }
}
