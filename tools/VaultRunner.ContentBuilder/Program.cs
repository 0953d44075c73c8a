using VaultRunner.ContentBuilder;
using VaultRunner.Engine;

// Builds assets/Packaged from assets/Sources. Usage: [--sources DIR] [--packaged DIR] [--jobs N] [--no-cache]; the
// folders default to the repository's, the game plays of levels with objects on a clock run N at
// once (default, and 0: one per core), and a level they passed before on the same game and content
// is not played again unless --no-cache is given. A bad source prints "file(line): error: message" (the form build
// tools and editors pick up) and exits with 1, writing nothing.
// "generate FROM TO [--salt N] [--locked] [--force]" writes generated level sources (see
// LevelGenerator) for the numbers FROM to TO that have none yet (--force: replaces them);
// "report" prints the solver's figures and the pack's curve per batch; "stops N" the cells where
// level N's solution stops; "starway N" the three-star way the build plays for level N (its
// "starRoute:" with its waits, else the solver's way clear of the eyes' home cells), as headless --swipes takes it; "stars" rewrites the stars of every level source that breaks the star
// rule (see LevelStars); "community-seed [FILE]" the backend's starting community maps (by default
// its embedded copy, see CommunitySeedFile).
var sources = Arg("--sources") ?? Path.Combine(RepoRoot(), "assets", "Sources");
var packaged = Arg("--packaged") ?? Path.Combine(RepoRoot(), "assets", "Packaged");
try
{
    if (args.Length > 0 && args[0] == "generate")
    {
        return LevelAuthoring.Generate(sources, args, Console.Out, Console.Error);
    }
    if (args.Length > 1 && args[0] == "stops")
    {
        var level = LevelSource.Read(Path.Combine(sources, LevelSources.Folder, $"Level{int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture):00}.txt"));
        var (stops, won) = LevelSolver.Play(level, level.Solution);
        for (var i = 0; i < stops.Count; i++)
        {
            Console.WriteLine($"swipe {i + 1} {LevelSources.Word(level.Solution[i])}: cell ({stops[i].X}, {stops[i].Y})");
        }
        Console.WriteLine(won ? "won" : "not won");
        return 0;
    }
    if (args.Length > 1 && args[0] == "starway")
    {
        var level = LevelSource.Read(Path.Combine(sources, LevelSources.Folder, $"Level{int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture):00}.txt"));
        var way = LevelAuthoring.StarWayText(level);
        Console.WriteLine(way ?? "no way takes every star clear of the hazards and the eyes' home cells");
        return way is null ? 1 : 0;
    }
    if (args.Length > 0 && args[0] == "community-seed")
    {
        var file = args.Length > 1 && !args[1].StartsWith("--", StringComparison.Ordinal) ? args[1] : Path.Combine(RepoRoot(), CommunitySeedFile.BackendPath);
        File.WriteAllText(file, CommunitySeedFile.Write(LevelSources.Load(sources)));
        Console.WriteLine("wrote " + file);
        return 0;
    }
    if (args.Length > 0 && args[0] == "stars")
    {
        return LevelAuthoring.PlaceStars(sources, Console.Out, Console.Error);
    }
    if (args.Length > 0 && args[0] == "report")
    {
        LevelAuthoring.Report(LevelSources.Load(sources), TableSources.Load(sources).ToConfigData().Table_Level, Console.Out);
        return 0;
    }
    var jobs = Arg("--jobs") is { } j && int.Parse(j, System.Globalization.CultureInfo.InvariantCulture) is > 0 and var n ? n : (int?)null;
    var written = ContentBuild.Run(sources, packaged, jobs, Console.Out, cache: !args.Contains("--no-cache"));
    foreach (var file in written)
    {
        Console.WriteLine("wrote " + file);
    }
    return 0;
}
catch (ContentSourceException e)
{
    foreach (var refusal in e.All)
    {
        Console.Error.WriteLine($"{refusal.File}({refusal.Line}): error CONTENT: {refusal.Reason}");
    }
    return 1;
}

string? Arg(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

static string RepoRoot() => AssetRoots.FindRepositoryRoot(Directory.GetCurrentDirectory()) ?? Directory.GetCurrentDirectory();


