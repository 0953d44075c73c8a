namespace VaultRunner.Bench;

/// <summary>Level records of the level files' shape, made deterministically from the game's record classes.</summary>
internal static class LevelRecords
{
    private static readonly string[] objectNames = ["Ladder", "Portal", "Bat", "ArrowTrap", "Eye", "Bean", "Coin", "Star"];

    /// <summary>A level of the given number of cells spread over the eight tilemaps: two thirds tiles, one third objects.</summary>
    public static PrefabMapData Level(string name, int cells)
    {
        var tilemaps = Enum.GetNames<TilemapName>().Select(n => new TilemapData { mapName = n }).ToList();
        for (var i = 0; i < cells; i++)
        {
            var isTile = i % 3 != 0;
            tilemaps[i % tilemaps.Count].tiles!.Add(new TileInfo
            {
                position = [i % 23, i / 23, 0],
                rotation = isTile ? [0, 0, 0] : [0, 0, 90 * (i % 4)],
                guidForBuildable = isTile ? "Wall0_" + (i % 6) : objectNames[i % objectNames.Length],
                isTile = isTile,
                extraInfo = isTile ? null : [i % 4, 1, 1.5, 0.5],
            });
        }
        return new PrefabMapData(name, tilemaps, null, [3f, 7.5f, 0f]);
    }
}
