/*
 * Turns a command line into one run of the content builder and an exit code. The public Run picks
 * the command word, builds that command's settings table, answers a help request, reads the values
 * and settles the two folders; the private Run then carries the command out. The setting
 * properties serve twice: Table adds them so that they can be parsed, and the same objects are the
 * keys the values are read by afterwards. Exit code 2 stands for a command line that cannot be
 * used, 1 for content that was refused or a command that could not do all it was asked, 0 for the
 * rest.
 */
using System.Globalization;
using VaultRunner.Engine;
using VaultRunner.Settings;

namespace VaultRunner.ContentBuilder;

/// <summary>The content builder's commands, each with its table of settings (see Program.cs for what each does).</summary>
internal static class ContentBuilderProgram
{
    /// <summary>
    /// "build" has to stay first, since Usage skips one entry to list the other commands. A word
    /// added here also needs a case in the private Run: without one it passes the check for unknown
    /// commands and runs the build.
    /// </summary>
    private static readonly string[] commands = ["build", "generate", "stops", "starway", "community-seed", "stars", "report"];

    internal static Setting<string?> Sources { get; } = Setting.Folder("sources", mustExist: true) with
    {
        Help = "the content's sources: tables and level files",
        DefaultText = "assets/Sources of the repository",
    };

    internal static Setting<string?> Packaged { get; } = Setting.FilePath("packaged", "a folder") with
    {
        Value = "DIR",
        Help = "where the packaged tables and level files are written",
        DefaultText = "assets/Packaged of the repository",
    };

    internal static Setting<long> Jobs { get; } = Setting.Number("jobs", 0, 1024, 0) with { Help = "the game plays of levels with objects on a clock run at once (0: one per core)" };

    internal static Setting<bool> NoCache { get; } = Setting.Flag("no-cache") with { Help = "plays again a level passed before on the same game and content" };

    internal static Setting<long> From { get; } = Setting.Number("from", 1, 9999, 0) with { Help = "the first level number to generate" };

    internal static Setting<long> To { get; } = Setting.Number("to", 1, 9999, 0) with { Help = "the last level number to generate" };

    /// <summary>
    /// The bounds are those of int, so the cast in Run loses nothing. Generation moves on to as
    /// many as five higher salts when no maze meets the plan: 7 may go on to 8 through 12.
    /// </summary>
    internal static Setting<long> Salt { get; } = Setting.Number("salt", int.MinValue, int.MaxValue, 0) with { Help = "varies the generated levels" };

    internal static Setting<bool> Locked { get; } = Setting.Flag("locked") with { Help = "generates locked-camera levels" };

    /// <summary>
    /// Without it, generate passes over a number whose file exists and prints nothing for it.
    /// </summary>
    internal static Setting<bool> Force { get; } = Setting.Flag("force") with { Help = "replaces the sources of numbers that have one" };

    internal static Setting<long> Level { get; } = Setting.Number("level", 1, 9999, 0) with { Help = "the level's number" };

    internal static Setting<string?> SeedFile { get; } = Setting.FileInFolder("file") with
    {
        Help = "the file the backend's starting community maps are written to",
        DefaultText = CommunitySeedFile.BackendPath + " of the repository",
    };

    /// <summary>The settings each command takes; "build" (no command word) the build's own.</summary>
    internal static SettingsTable Table(string command)
    {
        // Every command takes both folders, because Run reads both before it knows which of them
        // the command uses.
        var table = new SettingsTable().Add(Sources).Add(Packaged);
        // Positional settings are filled in the order they are added, so FROM must come before TO.
        return command switch
        {
            "build" => table.Add(Jobs).Add(NoCache),
            "generate" => table.AddPositional(From).AddPositional(To).Add(Salt).Add(Locked).Add(Force),
            "stops" or "starway" => table.AddPositional(Level),
            "community-seed" => table.AddPositional(SeedFile, required: false),
            _ => table,
        };
    }

    /// <summary>What each command does, the help's first line.</summary>
    private static string Usage(string command) => command switch
    {
        "generate" => "content builder generate FROM TO [OPTIONS]: writes generated level sources for the numbers that have none yet",
        "stops" => "content builder stops LEVEL [OPTIONS]: the cells where the level's solution stops",
        "starway" => "content builder starway LEVEL [OPTIONS]: the three-star way the build plays for the level, as headless --swipes takes it",
        "community-seed" => "content builder community-seed [FILE] [OPTIONS]: writes the backend's starting community maps",
        "stars" => "content builder stars [OPTIONS]: rewrites the stars of every level source that breaks the star rule",
        "report" => "content builder report [OPTIONS]: the solver's figures and the pack's curve per batch",
        _ => $"content builder [build] [OPTIONS]: builds the packaged content from its sources; other commands: {string.Join(", ", commands.Skip(1))} (COMMAND --help: its options)",
    };

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        // A first argument that starts with a dash is an option of the unnamed build: "--jobs 4"
        // builds with both words kept, while "build --jobs 4" drops the first. The length test
        // also keeps the slice off an empty array.
        var command = args.Length > 0 && !args[0].StartsWith('-') ? args[0] : "build";
        var rest = command == "build" && (args.Length == 0 || args[0] != "build") ? args : args[1..];
        // The comparison is exact, so "Build" is refused.
        if (Array.IndexOf(commands, command) < 0)
        {
            errors.WriteLine($"content builder: unknown command \"{command}\"; the commands are {string.Join(", ", commands)} (none: build)");
            return 2;
        }
        var table = Table(command);
        // Asked before the values are read, so "generate --help" answers without FROM and TO.
        if (table.WriteHelpIfAsked(rest, output, Usage(command)))
        {
            return 0;
        }
        SettingValues settings;
        try
        {
            settings = table.Read(rest, new System.Collections.Hashtable());
        }
        catch (SettingsException e)
        {
            errors.WriteLine($"content builder {command}: {e.Message}");
            return 2;
        }
        var sources = settings.Get(Sources) ?? Path.Combine(RepoRoot(), "assets", "Sources");
        var packaged = settings.Get(Packaged) ?? Path.Combine(RepoRoot(), "assets", "Packaged");
        // Only refused content becomes exit code 1 here; other exceptions, such as a failed file
        // write, pass through to the caller.
        try
        {
            return Run(command, settings, sources, packaged, output, errors);
        }
        catch (ContentSourceException e)
        {
            foreach (var refusal in e.All)
            {
                // This is the form MSBuild recognises as an error in a tool's output, with file
                // and line, so each refusal gets a line of its own.
                errors.WriteLine($"{refusal.File}({refusal.Line}): error CONTENT: {refusal.Reason}");
            }
            return 1;
        }
    }

    private static int Run(string command, SettingValues settings, string sources, string packaged, TextWriter output, TextWriter errors)
    {
        switch (command)
        {
            case "generate":
                return LevelAuthoring.Generate(sources, (int)settings.Get(From), (int)settings.Get(To), (int)settings.Get(Salt),
                    settings.Get(Locked), settings.Get(Force), output, errors);
            case "stops":
                {
                    // The number is padded to two digits: 7 reads Level07.txt, 123 reads
                    // Level123.txt.
                    var level = LevelSource.Read(LevelFile(sources, settings));
                    var (stops, won) = LevelSolver.Play(level, level.Solution);
                    for (var i = 0; i < stops.Count; i++)
                    {
                        // Stops and swipes are paired by index, which relies on Play giving no
                        // more stops than the solution has swipes.
                        output.WriteLine($"swipe {i + 1} {LevelSources.Word(level.Solution[i])}: cell ({stops[i].X}, {stops[i].Y})");
                    }
                    output.WriteLine(won ? "won" : "not won");
                    // A solution that does not win still ends with 0; only the printed line tells.
                    return 0;
                }
            case "starway":
                {
                    var level = LevelSource.Read(LevelFile(sources, settings));
                    var way = LevelAuthoring.StarWayText(level);
                    output.WriteLine(way ?? "no way takes every star clear of the hazards and the eyes' home cells");
                    // Both outcomes print to the same writer, so a script should go by the exit
                    // code.
                    return way is null ? 1 : 0;
                }
            case "community-seed":
                {
                    var file = settings.Get(SeedFile) ?? Path.Combine(RepoRoot(), CommunitySeedFile.BackendPath);
                    // The whole text is made before the file is opened, so refused sources leave
                    // an existing file as it was.
                    File.WriteAllText(file, CommunitySeedFile.Write(LevelSources.Load(sources)));
                    output.WriteLine("wrote " + file);
                    return 0;
                }
            case "stars":
                return LevelAuthoring.PlaceStars(sources, output, errors);
            case "report":
                LevelAuthoring.Report(LevelSources.Load(sources), TableSources.Load(sources).ToConfigData().Table_Level, output);
                return 0;
        }
        // 0 becomes null, which ContentBuild replaces with the processor count; 4 stays 4.
        var jobs = settings.Get(Jobs) is > 0 and var n ? (int)n : (int?)null;
        var written = ContentBuild.Run(sources, packaged, jobs, output, cache: !settings.Get(NoCache));
        foreach (var file in written)
        {
            output.WriteLine("wrote " + file);
        }
        return 0;
    }

    /// <summary>The level's source; one that is not there is a refusal naming its file.</summary>
    private static string LevelFile(string sources, SettingValues settings) =>
        Path.Combine(sources, LevelSources.Folder, string.Create(CultureInfo.InvariantCulture, $"Level{settings.Get(Level):00}.txt"));

    /// <summary>
    /// Searches from the current directory, not from the builder's own place; outside a repository
    /// the default folders are looked for under the current directory itself.
    /// </summary>
    private static string RepoRoot() => AssetRoots.FindRepositoryRoot(Directory.GetCurrentDirectory()) ?? Directory.GetCurrentDirectory();
}
