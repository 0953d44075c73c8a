namespace VaultRunner.ContentBuilder;

/// <summary>The whole build: every packaged file from its sources.</summary>
public static class ContentBuild
{
    /// <summary>The table file's path inside the packaged folder.</summary>
    public const string TableFile = "ConfigJsons/game.bin";

    /// <summary>Checks every source, then writes the packaged files; a bad source writes nothing.</summary>
    public static IReadOnlyList<string> Run(string sourcesRoot, string packagedRoot)
    {
        var tables = TableSources.Load(sourcesRoot);
        var sources = LevelSources.Load(sourcesRoot);
        TableChecks.StarGatesOf(tables, sources);
        var bytes = DataFiles.WriteConfigData(tables.ToConfigData());
        var levels = LevelSources.Files(sources).Select(static f => (f.File, LevelFiles.Write(f.Records))).ToList();
        var written = new List<string> { WriteAtomically(Path.Combine(packagedRoot, TableFile), bytes) };
        foreach (var (file, content) in levels)
        {
            written.Add(WriteAtomically(Path.Combine(packagedRoot, file), content));
        }
        return written;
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
