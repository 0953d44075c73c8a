using System.Numerics;
using BenchmarkDotNet.Attributes;
using VaultRunner.Engine;

namespace VaultRunner.Bench;

/// <summary>
/// One headless frame of a 32 × 32 level holding 20 of each kind of this step's level objects
/// (beans, coins, stars, arrow traps, static spikes, toggle traps, bats, tracking eyes) and the
/// rising water, all switched on and pulsing, with the hero dashing up and down (goal: at most 200 µs).
/// </summary>
[MemoryDiagnoser]
public class ObjectFrameBenchmarks
{
    private World world = null!;
    private HeroCtr hero = null!;
    private bool up;

    [GlobalSetup]
    public void Setup()
    {
        world = BattleBench.Boot();
        var record = ObjectBench.Empty(out var walls, out var maps);
        const int last = ObjectBench.Size - 1;
        for (var i = 0; i < ObjectBench.Size; i++)
        {
            ObjectBench.Wall(walls, i, 0);
            ObjectBench.Wall(walls, i, last);
            ObjectBench.Wall(walls, 0, i);
            ObjectBench.Wall(walls, last, i);
        }
        for (var k = 0; k < 20; k++)
        {
            // launchers in the left wall shoot right; spike blocks in the right wall
            ObjectBench.Place(maps, TilemapName.TrapActMap, "ArrowTrap", 0, 1 + k, 180, [2, 12]);
            ObjectBench.Place(maps, TilemapName.TrapActMap, "ToggleStingTrap0", last, 1 + k);
            ObjectBench.Place(maps, TilemapName.InterActMap, "Bean", 5 + k, 3);
            ObjectBench.Place(maps, TilemapName.InterActMap, "Coin", 5 + k, 5);
            ObjectBench.Place(maps, TilemapName.InterActMap, "Star", 5 + k, 7);
            ObjectBench.Place(maps, TilemapName.TrapActMap, "NormalStingTrap", 5 + k, 9);
            ObjectBench.Place(maps, TilemapName.MonsterMap, "Bat", 5 + k, 24, 0, [0, k % 2 == 0 ? 2 : 3, 4, 0.3]);
            ObjectBench.Place(maps, TilemapName.MonsterMap, "Eye", 5 + k, 29, 0, [6, 0.5, 0, -4, 0]);
        }
        ObjectBench.Place(maps, TilemapName.StaticMap, "SpawnPoint", 2, 16);
        ObjectBench.Place(maps, TilemapName.InterActMap, "EndPoint", 30, 30);
        ObjectBench.Build(world, record, true);
        BattleObjManager.Instance.SubInit();
        BattleBench.StepUntil(world, static () => BattleObjManager.Instance.heroCtr is { LockMove: false });
        hero = BattleObjManager.Instance.heroCtr!;
        world.StepFrames(120);
    }

    [Benchmark]
    public void Frame()
    {
        if (hero.CanScoutMove && hero.movementPool.Count == 0)
        {
            up = !up;
            EventCenter.Broadcast(GameEventType.INPUTSIGNAL_DRAG, [typeof(HeroCtr)], up ? new Vector3(0, 1, 0) : new Vector3(0, -1, 0), true);
        }
        world.StepFrames(1);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}
