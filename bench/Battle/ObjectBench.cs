/*
 * Prepares the levels that the object and route benchmarks measure. A caller gets a record from
 * Empty, adds tiles with Wall and Place to the lists handed out with it, which are the record's
 * own, and only then calls Build to make the level. Maze touches no record: it returns a grid of
 * open cells, and the caller walls the rest.
 */
using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner.Bench;

/// <summary>Level records for the level-object benchmarks: a 32 × 32 square of cells 0 to 31 with its border walled.</summary>
internal static class ObjectBench
{
    public const int Size = 32;

    public static PrefabMapData Empty(out List<TileInfo> walls, out Dictionary<TilemapName, List<TileInfo>> maps)
    {
        var data = Enum.GetValues<TilemapName>().Select(static m => new TilemapData { mapName = m.ToString() }).ToList();
        // The enum value serves as index into data, so TilemapName must run from 0 without gaps.
        maps = Enum.GetValues<TilemapName>().ToDictionary(static m => m, m => data[(int)m].tiles!);
        walls = maps[TilemapName.Wallmap22];
        return new PrefabMapData("LvlPrefab_Bench", data, null);
    }

    public static void Wall(List<TileInfo> walls, int x, int y) => walls.Add(new TileInfo((x, y, 0), Vector3.Zero, "NormalWall", true));

    public static void Place(Dictionary<TilemapName, List<TileInfo>> maps, TilemapName map, string name, int x, int y, float rot = 0, double[]? extra = null) =>
        maps[map].Add(new TileInfo((x, y, 0), new Vector3(0, 0, rot), name, false) { extraInfo = extra });

    /// <summary>A perfect maze carved depth first (seeded) in the odd cells 1 to 29, its border walled: corridors one cell wide.</summary>
    public static bool[,] Maze(int seed)
    {
        var open = new bool[Size, Size];
        var random = new Random(seed);
        var stack = new Stack<(int X, int Y)>();
        open[1, 1] = true;
        stack.Push((1, 1));
        (int, int)[] steps = [(2, 0), (-2, 0), (0, 2), (0, -2)];
        while (stack.Count > 0)
        {
            var (x, y) = stack.Peek();
            // Steps of two from (1, 1) keep both coordinates odd, and the bounds stop them at 29.
            var next = steps.Select(s => (X: x + s.Item1, Y: y + s.Item2)).Where(static p => p.X is > 0 and < Size - 2 && p.Y is > 0 and < Size - 2).Where(p => !open[p.X, p.Y]).ToList();
            if (next.Count == 0)
            {
                // Dead end: back up one cell; the search ends once the start is popped too.
                stack.Pop();
                continue;
            }
            var (nx, ny) = next[random.Next(next.Count)];
            // Opens the cell between: from (1, 1) to (3, 1) that is (2, 1).
            open[(x + nx) / 2, (y + ny) / 2] = true;
            open[nx, ny] = true;
            stack.Push((nx, ny));
        }
        return open;
    }

    public static void Build(World world, PrefabMapData record, bool waterOn)
    {
        BattleDataManager.Instance.Init(new BattleInitData(1, waterOn, null), BattleDataManager.PlayType.Normal);
        BattleResManager.Instance.Init();
        BattleObjManager.Instance.Init(-1, record, null);
        world.StepFrames(1);
    }
}
