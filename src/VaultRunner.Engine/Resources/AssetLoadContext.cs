namespace VaultRunner.Engine;

/// <summary>What an <see cref="IAssetLoader"/> is given: the file, its resource path and the world's loader.</summary>
public sealed class AssetLoadContext
{
    internal AssetLoadContext(ResourceLoader loader, string resourcePath, string filePath)
    {
        Loader = loader;
        ResourcePath = resourcePath;
        FilePath = filePath;
    }

    public ResourceLoader Loader { get; }

    public World World => Loader.World;

    /// <summary>Extension-less path relative to the resources root, with '/' separators.</summary>
    public string ResourcePath { get; }

    /// <summary>Full path of the file on disk.</summary>
    public string FilePath { get; }

    /// <summary>The file's name without directory and without the asset ending ("StickWindow").</summary>
    public string Name => ResourcePath[(ResourcePath.LastIndexOf('/') + 1)..];

    /// <summary>
    /// Registers what is being loaded before its own references are resolved, so a file that refers
    /// to itself (a template holding its own path) gets this object rather than a second load.
    /// </summary>
    public void Publish(object asset) => Loader.Publish(FilePath, asset);
}
