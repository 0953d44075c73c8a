namespace VaultRunner.Engine;

/// <summary>Sprites by resource path: "UISprite/SkillIcon/ShieldIcon" is ShieldIcon.png (plus its sidecar) there.</summary>
public sealed class SpriteAssetLoader : IAssetLoader
{
    public IReadOnlyList<string> Extensions { get; } = [".png", ".jpg"];

    public Type AssetType => typeof(Sprite);

    public object? Load(AssetLoadContext context)
    {
        var world = context.World;
        return SpriteLoader.LoadFile(context.FilePath, line => world.Log.Warning(line))
            ?? throw new FormatException("the picture cannot be decoded");
    }
}
