using VaultRunner.Engine;

namespace VaultRunner.TestSupport;

/// <summary>The repository the tests run from: the nearest folder above their binaries that holds the solution file.</summary>
public static class RepoPaths
{
    public static string Root { get; } = AssetRoots.FindRepositoryRoot(AppContext.BaseDirectory)
        ?? throw new InvalidOperationException($"no {AssetRoots.SolutionFile} above {AppContext.BaseDirectory}");

    public static string Assets => Path.Combine(Root, "assets");

    public static string Sources => Path.Combine(Assets, "Sources");

    public static string Packaged => Path.Combine(Assets, "Packaged");

    public static string Resources => Path.Combine(Assets, "Resources");
}
