using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>A category of tile kinds: the tilemap they live on and the drawing order the editor gives it.</summary>
public sealed class BuildingCategory : DataAsset
{
    public int sortingOrder;

    public TilemapName tilemap;

    public int SortingOrder => sortingOrder;

    public TilemapName Tilemap => tilemap;
}
