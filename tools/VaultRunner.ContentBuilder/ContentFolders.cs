using VaultRunner.Engine;

namespace VaultRunner.ContentBuilder;

/// <summary>
/// The folders a build reads besides its sources. The builder may run from any output folder (a
/// build with -o puts it far from the repository), so what it reads is found from the sources it
/// was given first and from its own place only after that.
/// </summary>
public static class ContentFolders
{
    /// <summary>The name of the game's resources folder in a content folder, beside "Sources".</summary>
    public const string ResourcesName = "Resources";

    /// <summary>
    /// The game's resources the level check's plays load: the folder beside
    /// <paramref name="sourcesRoot"/> (assets/Resources for assets/Sources), else the content folder
    /// of the repository the sources lie in, else the one above the builder. None of them there is
    /// refused with the folder the sources want, so the build says what is missing in one line.
    /// </summary>
    public static string Resources(string sourcesRoot)
    {
        var sources = Path.GetFullPath(sourcesRoot);
        var beside = Path.Combine(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(sources)) ?? sources, ResourcesName);
        string?[] candidates =
        [
            beside,
            AssetRoots.FindRepositoryRoot(sources) is { } repository ? Path.Combine(repository, "assets", ResourcesName) : null,
            Path.Combine(AssetRoots.FindAssetsFolder(), ResourcesName),
        ];
        return candidates.FirstOrDefault(Directory.Exists)
            ?? throw new ContentSourceException(beside, 0, $"the game's resources are missing: no folder {ResourcesName} beside the sources {sources}, nor in a repository above them or above the builder ({AppContext.BaseDirectory})");
    }
}
