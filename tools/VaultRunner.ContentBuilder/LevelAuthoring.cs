using System.Diagnostics;
using System.Globalization;

namespace VaultRunner.ContentBuilder;

/// <summary>The authoring commands of the content tool: writing generated level sources, and the figures of the pack.</summary>
public static class LevelAuthoring
{
    /// <summary>"generate FROM TO [--salt N] [--locked] [--force]": one source per level number; the exit code.</summary>
    public static int Generate(string sourcesRoot, string[] args, TextWriter output, TextWriter errors)
    {
        if (args.Length < 3 || !int.TryParse(args[1], CultureInfo.InvariantCulture, out var from) || !int.TryParse(args[2], CultureInfo.InvariantCulture, out var to) || from < 1 || to < from)
        {
            errors.WriteLine("usage: generate FROM TO [--salt N] [--locked] [--force]");
            return 2;
        }
        var salt = 0;
        var i = Array.IndexOf(args, "--salt");
        if (i >= 0 && (i + 1 >= args.Length || !int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out salt)))
        {
            errors.WriteLine("--salt needs a whole number");
            return 2;
        }
        var force = args.Contains("--force");
        var locked = args.Contains("--locked");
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

    /// <summary>What the solver makes of every level, and the curve per batch of five.</summary>
    public static void Report(IReadOnlyList<LevelSource> levels, TextWriter output)
    {
        var clock = Stopwatch.StartNew();
        var rows = new List<(LevelSource Level, int? Number, LevelSolver.Analysis Analysis)>();
        foreach (var level in levels)
        {
            int? number = int.TryParse(level.Name["LvlPrefab_".Length..], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;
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
        foreach (var r in solved.Where(static r => r.Analysis.Solution!.Count < r.Level.Solution.Count))
        {
            output.WriteLine($"  shorter than written: {r.Level.Name} {r.Analysis.Solution!.Count} < {r.Level.Solution.Count}");
        }
        var longest = rows.MaxBy(static r => r.Level.Solution.Count);
        output.WriteLine($"longest solution: {longest.Level.Name}, {longest.Level.Solution.Count} swipes; most states: {rows.Max(static r => r.Analysis.States)}");
        output.WriteLine("| batch | levels | mean | max | object kinds |");
        output.WriteLine("|---|---|---|---|---|");
        foreach (var group in rows.Where(static r => r.Number is not null).OrderBy(static r => r.Number).GroupBy(static r => r.Number <= MapReader.LastNumberedLevel ? $"{(((r.Number!.Value - 1) / 5) * 5) + 1}-{Math.Min(MapReader.LastNumberedLevel, (((r.Number!.Value - 1) / 5) + 1) * 5)}" : "special"))
        {
            var lengths = group.Select(static r => r.Level.Solution.Count).ToList();
            var kinds = group.SelectMany(static r => r.Level.Objects.Select(static o => o.Name))
                .Concat(group.SelectMany(static r => r.Level.Cells().Select(static c => c.C)).Where(static c => c is '*' or 'K').Select(static c => c == '*' ? "Star" : "CheckPoint"))
                .Where(static k => k is not ("Coin" or "Bean" or "Star")).Distinct().Order(StringComparer.Ordinal);
            output.WriteLine($"| {group.Key} | {string.Join(" ", group.Select(static r => r.Number))} | {lengths.Average():0.0} | {lengths.Max()} | {string.Join(", ", kinds)} |");
        }
    }
}
