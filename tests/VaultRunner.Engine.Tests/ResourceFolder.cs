/*
 * Creates a new temporary directory, fills it through chained With calls and hands it to a world
 * through Options; Dispose deletes the whole tree, so the folder must outlive the world that reads
 * it.
 */
namespace VaultRunner.Engine.Tests;

/// <summary>A throw-away resources root with the files a test writes into it.</summary>
internal sealed class ResourceFolder : IDisposable
{
    public ResourceFolder() => Root = Directory.CreateTempSubdirectory("vr-res-").FullName;

    public string Root { get; }

    public ResourceFolder With(string relativePath, string text)
    {
        var full = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    public WorldOptions Options(WorldOptions? baseOptions = null) => (baseOptions ?? new WorldOptions()) with { ResourcesPath = Root };

    public void Dispose() => Directory.Delete(Root, true);
}
