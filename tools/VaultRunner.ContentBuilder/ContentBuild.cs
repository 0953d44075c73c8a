namespace VaultRunner.ContentBuilder;

/// <summary>The whole build: every packaged file from its sources.</summary>
public static class ContentBuild
{
    /// <summary>The table file's path inside the packaged folder.</summary>
    public const string TableFile = "ConfigJsons/game.bin";

    /// <summary>
    /// Checks every source, then writes the packaged files; a bad source writes nothing. Levels are
    /// played in the game (their shorter ways past objects on a clock, a three-star way, an eye
    /// level's stated ways at a player's pauses, the hero standing at its spawn) on the packaged files first written to a folder of
    /// their own (<see cref="TimedLevelCheck"/>), <paramref name="parallel"/> plays at once (default
    /// one per core), levels passed before on the same game and content not again unless
    /// <paramref name="cache"/> is false; <paramref name="log"/> gets what the check played and how long it took.
    /// </summary>
    public static IReadOnlyList<string> Run(string sourcesRoot, string packagedRoot, int? parallel = null, TextWriter? log = null, bool cache = true)
    {
        var resources = ContentFolders.Resources(sourcesRoot);
        var tables = TableSources.Load(sourcesRoot);
        var sources = LevelSources.Load(sourcesRoot);
        TableChecks.StarGatesOf(tables, sources);
        var bytes = DataFiles.WriteConfigData(tables.ToConfigData());
        var levels = LevelSources.Files(sources).Select(static f => (f.File, LevelFiles.Write(f.Records))).ToList();
        CheckInTheGame(sources, bytes, levels, resources, parallel ?? Environment.ProcessorCount, cache ? TimedLevelCheck.CacheFolder : null, log);
        var written = new List<string> { WriteAtomically(Path.Combine(packagedRoot, TableFile), bytes) };
        foreach (var (file, content) in levels)
        {
            written.Add(WriteAtomically(Path.Combine(packagedRoot, file), content));
        }
        return written;
    }

    private static void CheckInTheGame(List<LevelSource> sources, byte[] table, List<(string File, byte[] Content)> levels, string resources, int parallel, string? cache, TextWriter? log)
    {
        var folder = Path.Combine(Path.GetTempPath(), "vaultrunner-check-" + Guid.NewGuid().ToString("N"));
        try
        {
            File.WriteAllBytes(CreateFolderOf(Path.Combine(folder, TableFile)), table);
            foreach (var (file, content) in levels)
            {
                File.WriteAllBytes(CreateFolderOf(Path.Combine(folder, file)), content);
            }
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var result = TimedLevelCheck.Run(sources, folder, resources, parallel, cache);
            foreach (var line in result.Report)
            {
                log?.WriteLine(line);
            }
            log?.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"played in the game {result.Plays} ways (shorter ways after each start wait, three-star ways, eye levels' stated ways at each pause, heroes standing at their spawn), of {result.Levels.Count} levels, {parallel} at once, {result.Remembered.Count} levels passed before on the same game and content: {clock.Elapsed.TotalSeconds:0.0} s ({result.Planning.TotalSeconds:0.0} s of it finding the ways)"));
            if (result.Refusals.Count > 0)
            {
                throw ContentSourceException.Of(result.Refusals);
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    private static string CreateFolderOf(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return path;
    }

    private static string WriteAtomically(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // a unique neighbour, then one rename: two builds at once, or one cut short, never leave a part
        var temp = $"{path}.{Guid.NewGuid():N}.tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
        return path;
    }
}
