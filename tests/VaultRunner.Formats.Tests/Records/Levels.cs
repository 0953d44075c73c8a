/*
 * Builds map records from a name and a cell count alone, with no randomness, so equal arguments
 * give equal values. Batch calls Level for five consecutive numbers.
 */
namespace VaultRunner.Formats.Tests;

/// <summary>Level records of the level files' shape, built deterministically.</summary>
public static class Levels
{
    public static string[] TilemapNames { get; } = ["PreviewMap", "Wallmap22", "InterActMap", "TrapActMap", "StaticMap", "MonsterMap", "EnvironmentMap", "TriggerMap"];

    public static PrefabMapData Level(string name, int cells)
    {
        var level = new PrefabMapData { prefabName = name, eyeOnPos = [1.5f, -2f, 0f] };
        foreach (var mapName in TilemapNames)
        {
            level.tilemapDatas.Add(new TilemapData { mapName = mapName });
        }

        // Cells go round the eight tilemaps added above, 17 to a row. Cell 4 is a tile, "Wall_4",
        // in StaticMap; cell 6 is a "Ladder" in EnvironmentMap, turned 180, with four extra
        // numbers. A count of 0 leaves the tilemaps empty.
        for (var i = 0; i < cells; i++)
        {
            var isTile = i % 3 != 0;
            level.tilemapDatas[i % TilemapNames.Length].tiles.Add(new TileInfo
            {
                position = [i % 17, i / 17, 0],
                rotation = isTile ? [0, 0, 0] : [0, 0, 90 * (i % 4)],
                guidForBuildable = isTile ? "Wall_" + (i % 5) : (i % 2 == 0 ? "Ladder" : "Portal"),
                isTile = isTile,
                extraInfo = isTile ? null : (i % 2 == 0 ? [2, 3, 1.5, 0.5] : [3]),
            });
        }

        return level;
    }

    /// <summary>A batch file's root: five levels of the given size.</summary>
    public static List<PrefabMapData> Batch(int firstLevel, int cells) =>
        Enumerable.Range(firstLevel, 5).Select(n => Level("LvlPrefab_" + n, cells)).ToList();
}
