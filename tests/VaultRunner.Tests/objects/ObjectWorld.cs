using System.Numerics;
using VaultRunner.Engine;
using VaultRunner.Tests.Battle;

namespace VaultRunner.Tests.Objects;

/// <summary>Level records for the level-object tests: a character grid (see <see cref="BattleWorld"/>) and objects with rotation and parameters.</summary>
internal static class ObjectWorld
{
    /// <summary>A closed corridor two cells high and eight long, the hero at the left end of its upper row.</summary>
    public static string[] Corridor { get; } =
    [
        "##########",
        "#S.......#",
        "#........#",
        "##########",
    ];

    public static PrefabMapData Record(string[] rows, params (TilemapName Map, string Name, int X, int Y, float Rot, double[]? Extra)[] objects)
    {
        var record = BattleWorld.Record("LvlPrefab_Test", rows);
        foreach (var o in objects)
        {
            record.tilemapDatas![(int)o.Map].tiles!.Add(new TileInfo((o.X, o.Y, 0), new Vector3(0, 0, o.Rot), o.Name, false) { extraInfo = o.Extra });
        }
        return record;
    }

    public static (TilemapName, string, int, int, float, double[]?) Inter(string name, int x, int y, float rot = 0, double[]? extra = null) => (TilemapName.InterActMap, name, x, y, rot, extra);

    public static (TilemapName, string, int, int, float, double[]?) Trap(string name, int x, int y, float rot = 0, double[]? extra = null) => (TilemapName.TrapActMap, name, x, y, rot, extra);

    /// <summary>The placed objects of one kind on a tilemap of the running level, in child order.</summary>
    public static List<T> Placed<T>(string map) where T : class
        => BattleObjManager.Instance.grid22!.Find(map)!.Children.Select(static c => c.GetComponent<T>()).OfType<T>().ToList();

    /// <summary>Swipes once the hero rests, then waits until it rests again.</summary>
    public static void SwipeAndRest(World world, HeroCtr hero, Vector3 direction, int maxFrames = 600)
    {
        BattleWorld.StepUntil(world, () => BattleWorld.AtRest(hero), maxFrames);
        BattleWorld.Swipe(direction);
        world.StepFrames(2);
        // a teleport leaves the hero on its stop for a frame before it goes on: still means still for a few frames
        var still = 0;
        BattleWorld.StepUntil(world, () => (still = Still(hero) ? still + 1 : 0) >= 5, maxFrames);
    }

    /// <summary>No dash under way or queued, and the hero on its stop (after a teleport it chases the stop with no dash recorded).</summary>
    public static bool Still(HeroCtr hero) => BattleWorld.AtRest(hero) && hero.scoutPoint is { } s && Vector3.DistanceSquared(s.Position, hero.Transform.Position) < 0.001f;

    public static (int X, int Y) CellOf(Vector3 p) => ((int)MathF.Round(p.X / 2), (int)MathF.Round(p.Y / 2));
}
