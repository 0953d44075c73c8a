namespace VaultRunner.Engine;

/// <summary>
/// Loads one kind of asset file from the resources folder. A loader names the file endings it reads
/// (".prefab.json", ".png", ".wav" ...; the longest registered ending of a file wins) and the type of
/// what it makes. Register it with <see cref="ResourceLoader.RegisterLoader"/>; it may throw
/// <see cref="FormatException"/>, <see cref="IOException"/> or <see cref="System.Text.Json.JsonException"/>
/// for a bad file, which the resource loader logs before answering null.
/// </summary>
public interface IAssetLoader
{
    IReadOnlyList<string> Extensions { get; }

    Type AssetType { get; }

    object? Load(AssetLoadContext context);
}
