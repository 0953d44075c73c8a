using System.Numerics;

namespace VaultRunner.Tests.Editor;

/// <summary>
/// A map of the editor's grid busy above and below a corridor (rows 11 to 16): walls in every
/// other cell, a bean, a coin or a star in the others, 720 cells in all. The editor's tests and the
/// save's benchmark fill the save with it.
/// </summary>
internal static class BusyEditorMap
{
    public static PrefabMapData Make(byte[] thumbnail)
    {
        var maps = Enum.GetValues<TilemapName>().Select(static m => new TilemapData { mapName = m.ToString() }).ToList();
        string[] pickups = ["Bean", "Coin", "Star"];
        for (var y = 1; y <= 30; y++)
        {
            for (var x = 1; x <= 30 && y is not (>= 11 and <= 16); x++)
            {
                var wall = (x + y) % 2 == 0;
                maps[(int)(wall ? TilemapName.Wallmap22 : TilemapName.InterActMap)].tiles!.Add(
                    new TileInfo((x, y, 0), Vector3.Zero, wall ? "NormalWall" : pickups[(x * 7 + y * 3) % pickups.Length], wall));
            }
        }
        return new PrefabMapData("playerLocalMap", maps, thumbnail);
    }
}
