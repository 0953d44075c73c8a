using System.Numerics;

namespace VaultRunner.ContentBuilder;

/// <summary>
/// The level sources of "assets/Sources/Levels": read, checked (names unique, every solution wins
/// and is as short as the solver's shortest, a three-star route wins passing every star, the stars
/// keep <see cref="LevelStars"/>' rule; the levels the solver cannot decide are played in the game
/// by <see cref="TimedLevelCheck"/>)
/// and grouped into the packaged level files: a batch file per five numbered levels up to
/// "GameLvlsTilemapData190.bin", the special file and the endless file.
/// </summary>
public static class LevelSources
{
    public const string Folder = "Levels";
    public const int LastBatch = 190;

    public static List<LevelSource> Load(string sourcesRoot)
    {
        var folder = Path.Combine(sourcesRoot, Folder);
        var levels = new List<LevelSource>();
        if (!Directory.Exists(folder))
        {
            return levels;
        }
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var path in Directory.EnumerateFiles(folder, "*.txt").Order(StringComparer.Ordinal))
        {
            var level = LevelSource.Read(path);
            if (!names.Add(level.Name))
            {
                throw new ContentSourceException(level.File, 1, $"{level.Name} is already defined by another file");
            }
            if (!LevelSolver.Play(level, level.Solution).Won)
            {
                var found = LevelSolver.Solve(level);
                var hint = found is null ? "and no solution was found" : "a solution is: " + string.Join(", ", found.Select(Word));
                throw new ContentSourceException(level.File, 1, $"the solution does not win {level.Name}; {hint}");
            }
            if (LevelSolver.Analyse(level) is { Verdict: LevelSolver.Verdict.Solved, Solution: { } shortest } && shortest.Count < level.Solution.Count)
            {
                throw new ContentSourceException(level.File, 1, $"the solution of {level.Name} takes {level.Solution.Count} swipes, its shortest {shortest.Count}: {string.Join(", ", shortest.Select(Word))}");
            }
            if (level.StarRoute is { } route)
            {
                if (!LevelSolver.Play(level, route).Won)
                {
                    throw new ContentSourceException(level.File, level.StarRouteLine, $"the three-star route does not win {level.Name}");
                }
                var passed = LevelSolver.Trace(level, route).ToHashSet();
                foreach (var missed in LevelStars.Cells(level).Where(c => !passed.Contains(c)))
                {
                    throw new ContentSourceException(level.File, level.StarRouteLine, $"the three-star route of {level.Name} does not pass the star at ({missed.X}, {missed.Y})");
                }
            }
            if (LevelStars.Problem(level) is { } stars)
            {
                throw new ContentSourceException(level.File, 1, stars);
            }
            levels.Add(level);
        }
        return levels;
    }

    public static string Word((int X, int Y) d) => HeadlessLevel.Word(new Vector3(d.X, d.Y, 0));

    /// <summary>
    /// A way as the headless mode's --swipes takes it and a "starRoute:" line writes it: the words
    /// joined by commas, a swipe with a wait (<paramref name="waits"/>, tenths of a second per swipe;
    /// none: no waits) written "word@S", S in whole or tenth seconds ("left@1.8").
    /// </summary>
    public static string SwipesText(IReadOnlyList<(int X, int Y)> way, IReadOnlyList<int> waits) =>
        string.Join(",", way.Select((d, k) => Word(d) + (k < waits.Count && waits[k] > 0 ? "@" + (waits[k] / 10m).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) : "")));

    /// <summary>A way's swipes as a headless play takes them: each word with its direction.</summary>
    public static List<(string Word, Vector3 Direction)> Swipes(IEnumerable<(int X, int Y)> way) =>
        [.. way.Select(static d => (Word(d), new Vector3(d.X, d.Y, 0)))];

    /// <summary>Every level file's name and records, in the order the game reads them.</summary>
    public static List<(string File, List<PrefabMapData> Records)> Files(IReadOnlyList<LevelSource> levels)
    {
        var files = new List<(string, List<PrefabMapData>)>();
        for (var batch = 5; batch <= LastBatch; batch += 5)
        {
            var records = levels.Where(l => l.Number is { } n && n > batch - 5 && n <= batch && n <= MapReader.LastNumberedLevel)
                .OrderBy(l => l.Number).Select(static l => l.ToRecord()).ToList();
            files.Add(($"GameLvlsTilemapData{batch}.bin", records));
        }
        files.Add(("GameLvlsTilemapDataSpe.bin", levels.Where(l => l.Number is > MapReader.LastNumberedLevel).OrderBy(l => l.Number).Select(static l => l.ToRecord()).ToList()));
        files.Add(("EndLessTilemapData.bin", levels.Where(l => l.Number is null).Select(static l => l.ToRecord()).ToList()));
        return files;
    }
}
