namespace VaultRunner;

/// <summary>One tilemap of a level record: the tilemap's name (a <c>TilemapName</c> value's name) and its cells.</summary>
[Serializable]
public class TilemapData
{
    public string? mapName;

    public List<TileInfo>? tiles;

    public TilemapData()
    {
        tiles = new List<TileInfo>();
    }
}
