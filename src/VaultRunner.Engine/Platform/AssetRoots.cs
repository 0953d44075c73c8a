namespace VaultRunner.Engine;

/// <summary>
/// Finds the content folder "assets/": the first folder, from the application's base folder
/// upwards, that holds assets/Resources or assets/Packaged, or that is the repository root (the
/// folder of <see cref="SolutionFile"/>). Everything that looks for the content or the repository
/// above a program (the engine, the player, the builder, the tests) walks up here.
/// </summary>
public static class AssetRoots
{
    /// <summary>The file that marks the repository's root folder.</summary>
    public const string SolutionFile = "VaultRunner.sln";

    private static readonly Lazy<string> assets = new(() => FindAssetsFolder(AppContext.BaseDirectory) ?? Path.Combine(AppContext.BaseDirectory, "assets"));

    /// <summary>The content folder above the application (its own assets/ when there is none above it).</summary>
    public static string FindAssetsFolder() => assets.Value;

    /// <summary>The content folder in <paramref name="start"/> or the nearest folder above it; null when there is none.</summary>
    public static string? FindAssetsFolder(string start) =>
        Nearest(start, static dir => Directory.Exists(Path.Combine(dir, "assets", "Resources")) || Directory.Exists(Path.Combine(dir, "assets", "Packaged"))
            || File.Exists(Path.Combine(dir, SolutionFile))) is { } root ? Path.Combine(root, "assets") : null;

    /// <summary>The repository's root: <paramref name="start"/> or the nearest folder above it that holds the solution file; null when there is none.</summary>
    public static string? FindRepositoryRoot(string start) => Nearest(start, static dir => File.Exists(Path.Combine(dir, SolutionFile)));

    private static string? Nearest(string start, Func<string, bool> holds)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            if (holds(dir.FullName))
            {
                return dir.FullName;
            }
        }
        return null;
    }
}
