namespace VaultRunner.Engine;

/// <summary>What a tilemap cell holds: a sprite and a colour. A data asset loaded by path.</summary>
public class TileAsset
{
    public string Name { get; set; } = "";

    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public override string ToString() => $"{Name} (TileAsset)";
}
