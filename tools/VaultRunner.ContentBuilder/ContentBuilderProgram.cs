using System.Globalization;
using VaultRunner.Engine;
using VaultRunner.Settings;

namespace VaultRunner.ContentBuilder;

/// <summary>The content builder's commands, each with its table of settings (see Program.cs for what each does).</summary>
internal static class ContentBuilderProgram
{
    private static readonly string[] commands = ["build", "generate", "stops", "starway", "community-seed", "stars", "report"];

    /// <summary>The settings each command takes; "build" (no command word) the build's own.</summary>
    internal static SettingsTable Table(string command)
    {
        var table = new SettingsTable()
            .Add(Setting.Folder("sources", mustExist: true))
            .Add(Setting.FilePath("packaged", "a folder"));
        return command switch
        {
            "build" => table.Add(Setting.Number("jobs", 0, 1024)).Add(Setting.Flag("no-cache")),
            "generate" => table.AddPositional(Setting.Number("from", 1, 9999)).AddPositional(Setting.Number("to", 1, 9999))
                .Add(Setting.Number("salt", int.MinValue, int.MaxValue)).Add(Setting.Flag("locked")).Add(Setting.Flag("force")),
            "stops" or "starway" => table.AddPositional(Setting.Number("level", 1, 9999)),
            "community-seed" => table.AddPositional(Setting.FileInFolder("file"), required: false),
            _ => table,
        };
    }

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        var command = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "build";
        var rest = command == "build" && (args.Length == 0 || args[0] != "build") ? args : args[1..];
        if (Array.IndexOf(commands, command) < 0)
        {
            errors.WriteLine($"content builder: unknown command \"{command}\"; the commands are {string.Join(", ", commands)} (none: build)");
            return 2;
        }
        SettingValues settings;
        try
        {
            settings = Table(command).Read(rest, new System.Collections.Hashtable());
        }
        catch (SettingsException e)
        {
            errors.WriteLine($"content builder {command}: {e.Message}");
            return 2;
        }
        var sources = settings.Find<string>("sources") ?? Path.Combine(RepoRoot(), "assets", "Sources");
        var packaged = settings.Find<string>("packaged") ?? Path.Combine(RepoRoot(), "assets", "Packaged");
        try
        {
            return Run(command, settings, sources, packaged, output, errors);
        }
        catch (ContentSourceException e)
        {
            foreach (var refusal in e.All)
            {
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
                return LevelAuthoring.Generate(sources, (int)settings.Get<long>("from", 0), (int)settings.Get<long>("to", 0), (int)settings.Get<long>("salt", 0),
                    settings.Has("locked"), settings.Has("force"), output, errors);
            case "stops":
                {
                    var level = LevelSource.Read(LevelFile(sources, settings));
                    var (stops, won) = LevelSolver.Play(level, level.Solution);
                    for (var i = 0; i < stops.Count; i++)
                    {
                        output.WriteLine($"swipe {i + 1} {LevelSources.Word(level.Solution[i])}: cell ({stops[i].X}, {stops[i].Y})");
                    }
                    output.WriteLine(won ? "won" : "not won");
                    return 0;
                }
            case "starway":
                {
                    var level = LevelSource.Read(LevelFile(sources, settings));
                    var way = LevelAuthoring.StarWayText(level);
                    output.WriteLine(way ?? "no way takes every star clear of the hazards and the eyes' home cells");
                    return way is null ? 1 : 0;
                }
            case "community-seed":
                {
                    var file = settings.Find<string>("file") ?? Path.Combine(RepoRoot(), CommunitySeedFile.BackendPath);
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
        var jobs = settings.Get<long>("jobs", 0) is > 0 and var n ? (int)n : (int?)null;
        var written = ContentBuild.Run(sources, packaged, jobs, output, cache: !settings.Has("no-cache"));
        foreach (var file in written)
        {
            output.WriteLine("wrote " + file);
        }
        return 0;
    }

    /// <summary>The level's source; one that is not there is a refusal naming its file.</summary>
    private static string LevelFile(string sources, SettingValues settings) =>
        Path.Combine(sources, LevelSources.Folder, string.Create(CultureInfo.InvariantCulture, $"Level{settings.Get<long>("level", 0):00}.txt"));

    private static string RepoRoot() => AssetRoots.FindRepositoryRoot(Directory.GetCurrentDirectory()) ?? Directory.GetCurrentDirectory();
}
