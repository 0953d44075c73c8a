namespace VaultRunner.Engine;

/// <summary>What a tilemap cell holds: a sprite and a colour. A data asset loaded by path.</summary>
public class TileAsset : DataAsset
{
    [Serialized]
    public Sprite? Sprite { get; set; }

    [Serialized]
    public Color Color { get; set; } = Color.White;
}
