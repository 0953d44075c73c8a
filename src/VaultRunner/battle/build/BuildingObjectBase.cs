using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>A tile kind: the asset's name is what level records store for a tile, <see cref="tileBase"/> is what gets painted.</summary>
public class BuildingObjectBase : DataAsset
{
    public BuildingCategory? category;

    public TileAsset? tileBase;

    public TileName tileName;

    public TileAssetClass tileType;

    public BuildingObjectBase() { }

    public BuildingObjectBase(BuildingCategory? category, TileAsset? tileBase, TileName tileName, TileAssetClass tileType)
    {
        this.category = category;
        this.tileBase = tileBase;
        this.tileName = tileName;
        this.tileType = tileType;
    }

    public BuildingCategory? Category => category;

    public TileAsset? TileBase => tileBase;

    public TileName TileName => tileName;

    public TileAssetClass TileType => tileType;
}
