/*
 * Describes one map as named tilemaps of cells, with an optional thumbnail, and generates maps of
 * any size for the benchmarks. Level creates one empty tilemap per name, then deals the cells out
 * in turn, deriving every value from the cell's index so that equal arguments give equal maps.
 */
namespace VaultRunner.Bench;

[Serializable]
public sealed class BenchPrefabMapData
{
    private static readonly string[] tilemapNames = ["PreviewMap", "Wallmap22", "InterActMap", "TrapActMap", "StaticMap", "MonsterMap", "EnvironmentMap", "TriggerMap"];
    private static readonly string[] objectNames = ["Ladder", "Portal", "Bat", "ArrowTrap", "Eye", "Bean", "Coin", "Star"];

    public int copyId;
    public string prefabName = "";
    public List<BenchTilemapData> tilemapDatas = [];
    public byte[]? mapTex;
    public float[]? eyeOnPos;

    /// <summary>A level of the given number of cells spread over the eight tilemaps: two thirds tiles, one third objects.</summary>
    public static BenchPrefabMapData Level(string name, int cells)
    {
        var level = new BenchPrefabMapData { prefabName = name, eyeOnPos = [3f, 7.5f, 0f] };
        foreach (var mapName in tilemapNames)
        {
            level.tilemapDatas.Add(new BenchTilemapData { mapName = mapName });
        }

        for (var i = 0; i < cells; i++)
        {
            var isTile = i % 3 != 0;
            // Cells fill rows of 23, so no two share a position: cell 50 lands at (4, 2) in
            // tilemap 2 as tile Wall0_2. Cell 3 is an ArrowTrap turned by 270. Both name lists
            // have eight entries, so each tilemap receives a single kind of object.
            level.tilemapDatas[i % tilemapNames.Length].tiles.Add(new BenchTileInfo
            {
                position = [i % 23, i / 23, 0],
                rotation = isTile ? [0, 0, 0] : [0, 0, 90 * (i % 4)],
                guidForBuildable = isTile ? "Wall0_" + (i % 6) : objectNames[i % objectNames.Length],
                isTile = isTile,
                extraInfo = isTile ? null : [i % 4, 1, 1.5, 0.5],
            });
        }

        return level;
    }
}
