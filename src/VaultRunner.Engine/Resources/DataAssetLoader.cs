using System.Text.Json;

namespace VaultRunner.Engine;

/// <summary>
/// Reads "*.asset.json": <c>{"type": "TileAsset", "fields": { ... }}</c>, the type resolved by the
/// world's <see cref="ComponentRegistry"/>, the fields as in templates (see <see cref="ValueReader"/>;
/// asset references yes, object references no). The asset's name is the file's name.
/// </summary>
public sealed class DataAssetLoader : IAssetLoader
{
    public const string Extension = ".asset.json";

    public IReadOnlyList<string> Extensions { get; } = [Extension];

    public Type AssetType => typeof(DataAsset);

    public object? Load(AssetLoadContext context)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(context.FilePath), TemplateLoader.jsonOptions);
        var rootEl = doc.RootElement;
        if (rootEl.ValueKind != JsonValueKind.Object || !rootEl.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
        {
            throw new FormatException("a data asset is an object with a \"type\" string");
        }
        var type = context.Loader.Registry.Resolve(typeEl.GetString()!, out var error) ?? throw new FormatException(error);
        if (!typeof(DataAsset).IsAssignableFrom(type))
        {
            throw new FormatException($"{type.Name} is not a data asset type");
        }
        DataAsset asset;
        try
        {
            asset = (DataAsset)Activator.CreateInstance(type)!;
        }
        catch (Exception e) when (e is MissingMethodException or System.Reflection.TargetInvocationException)
        {
            throw new FormatException($"{type.Name} cannot be made: {e.InnerException?.Message ?? e.Message}");
        }
        asset.Name = context.Name;
        asset.ResourcePath = context.ResourcePath;
        context.Publish(asset);
        if (rootEl.TryGetProperty("fields", out var fields))
        {
            new ValueReader(context.Loader, null, context.ResourcePath).ApplyFields(asset, fields, asset.Name);
        }
        return asset;
    }
}
