/*
 * Names one layer of a level and lists its tiles.
 */
namespace VaultRunner.Formats.Tests;

[Serializable]
public sealed class TilemapData
{
    public string mapName = "";
    public List<TileInfo> tiles = [];
}
