namespace VaultRunner.ContentBuilder;

/// <summary>The whole build: every packaged file from its sources.</summary>
public static class ContentBuild
{
    /// <summary>The table file's path inside the packaged folder.</summary>
    public const string TableFile = "ConfigJsons/game.bin";

    /// <summary>Checks every source, then writes the packaged files; a bad source writes nothing.</summary>
    public static IReadOnlyList<string> Run(string sourcesRoot, string packagedRoot)
    {
        var bytes = DataFiles.WriteConfigData(TableSources.Load(sourcesRoot).ToConfigData());
        var path = Path.Combine(packagedRoot, TableFile);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // a unique neighbour, then one rename: two builds at once, or one cut short, never leave a part
        var temp = $"{path}.{Guid.NewGuid():N}.tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
        return [path];
    }
}
