namespace VaultRunner.ContentBuilder.Tests;

internal static class RepoPaths
{
    public static string Root { get; } = FindRoot();

    public static string Sources => Path.Combine(Root, "assets", "Sources");

    public static string Packaged => Path.Combine(Root, "assets", "Packaged");

    private static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "VaultRunner.sln")))
        {
            dir = dir.Parent;
        }
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }
}
