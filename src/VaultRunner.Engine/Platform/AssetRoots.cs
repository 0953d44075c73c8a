namespace VaultRunner.Engine;

/// <summary>
/// Finds the content folder "assets/": the first folder, from the application's base folder
/// upwards, that holds assets/Resources or assets/Packaged, or that is the repository root.
/// </summary>
public static class AssetRoots
{
    private static readonly Lazy<string> assets = new(Search);

    public static string FindAssetsFolder() => assets.Value;

    private static string Search()
    {
        var start = AppContext.BaseDirectory;
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "Resources")) || Directory.Exists(Path.Combine(candidate, "Packaged"))
                || File.Exists(Path.Combine(dir.FullName, "VaultRunner.sln")))
            {
                return candidate;
            }
        }
        return Path.Combine(start, "assets");
    }
}
