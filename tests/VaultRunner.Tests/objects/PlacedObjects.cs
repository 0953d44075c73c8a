using System.Numerics;
using VaultRunner.Engine;
using VaultRunner.Tests.Battle;

namespace VaultRunner.Tests.Objects;

/// <summary>
/// Levels with level objects for the object tests: a character grid as in <see cref="BattleWorld"/>
/// plus placed objects with their rotation and per-object numbers, played in the normal play type
/// (optionally with the rising water).
/// </summary>
internal static class PlacedObjects
{
    public sealed record Placed(TilemapName Map, string Name, int X, int Y, float Rot = 0, double[]? Extra = null);

    public static PrefabMapData Record(string[] rows, params Placed[] objects)
    {
        var record = BattleWorld.Record("LvlPrefab_Test", rows);
        foreach (var o in objects)
        {
            record.tilemapDatas![(int)o.Map].tiles!.Add(new TileInfo((o.X, o.Y, 0), new Vector3(0, 0, o.Rot), o.Name, false) { extraInfo = o.Extra });
        }
        return record;
    }

    /// <summary>Builds and starts the level; returns once the hero's entrance has ended (traps and monsters on).</summary>
    public static HeroCtr Play(World world, PrefabMapData record, bool waterOn = false)
    {
        BattleDataManager.Instance.Init(new BattleInitData(1, waterOn, null), BattleDataManager.PlayType.Normal);
        BattleResManager.Instance.Init();
        BattleObjManager.Instance.Init(-1, record, null);
        BattleObjManager.Instance.SubInit();
        var manager = BattleObjManager.Instance;
        BattleWorld.StepUntil(world, () => manager.heroCtr is { LockMove: false });
        return manager.heroCtr!;
    }

    /// <summary>Swipes once the hero is at rest and waits until it is at rest again.</summary>
    public static void Dash(World world, HeroCtr hero, Vector3 direction)
    {
        BattleWorld.StepUntil(world, () => BattleWorld.AtRest(hero));
        BattleWorld.Swipe(direction);
        world.StepFrames(1);
        BattleWorld.StepUntil(world, () => BattleWorld.AtRest(hero));
    }

    public static T Only<T>(Transform? map) where T : Component =>
        Assert.Single(map!.SceneObject.GetComponentsInChildren<T>(true));

    /// <summary>Steps frames and records the game time whenever the value changes from one frame to the next.</summary>
    public static List<(float Time, TV Value)> Watch<TV>(World world, Func<TV> read, float seconds)
    {
        var seen = new List<(float, TV)>();
        var last = read();
        var end = Time.TimeSinceStart + seconds;
        while (Time.TimeSinceStart < end)
        {
            world.StepFrames(1);
            var now = read();
            if (!EqualityComparer<TV>.Default.Equals(now, last))
            {
                seen.Add((Time.TimeSinceStart, now));
                last = now;
            }
        }
        return seen;
    }
}
