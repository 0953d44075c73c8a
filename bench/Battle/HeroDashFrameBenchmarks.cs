using System.Numerics;
using BenchmarkDotNet.Attributes;
using VaultRunner.Engine;

namespace VaultRunner.Bench;

/// <summary>
/// One headless frame of level 10 with the hero dashing up and down its first corridor: the game
/// and the engine without drawing (goal: at most 100 µs). A swipe is sent whenever the hero comes
/// to rest, so nearly every frame is a dash frame.
/// </summary>
[MemoryDiagnoser]
public class HeroDashFrameBenchmarks
{
    private World world = null!;
    private HeroCtr hero = null!;
    private bool up;

    [GlobalSetup]
    public void Setup()
    {
        world = BattleBench.Boot();
        Util.EnterGame(new BattleInitData(10, false, null), BattleDataManager.PlayType.Normal);
        BattleBench.LeaveLevelStart(world);
        BattleBench.StepUntil(world, static () => BattleObjManager.Instance.heroCtr is { LockMove: false });
        hero = BattleObjManager.Instance.heroCtr!;
        world.StepFrames(120);
    }

    [Benchmark]
    public void DashFrame()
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
