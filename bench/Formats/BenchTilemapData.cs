/*
 * One named layer of a map, listing its cells in the order they were added.
 */
namespace VaultRunner.Bench;

[Serializable]
public sealed class BenchTilemapData
{
    public string mapName = "";
    public List<BenchTileInfo> tiles = [];
}
