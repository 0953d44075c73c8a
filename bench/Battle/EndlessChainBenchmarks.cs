using BenchmarkDotNet.Attributes;
using VaultRunner.Engine;

namespace VaultRunner.Bench;

/// <summary>
/// One step of the endless chain in a running endless battle: the pieces below destroyed, a normal
/// and a middle piece fetched, filled, stacked and collected, the hero lifted, then the frame that
/// commits the destroys (goal: at most 5 ms a step, no frame over 16 ms: see the Max column).
/// </summary>
[MemoryDiagnoser]
[MinColumn]
[MaxColumn]
public class EndlessChainBenchmarks
{
    private World world = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = BattleBench.Boot();
        var loaded = false;
        CoroutineManager.Instance!.Run(MapReader.LoadMapData(true, -1, () => loaded = true, 5));
        BattleBench.StepUntil(world, () => loaded);
        Util.EnterGame(new BattleInitData(-1, true, null), BattleDataManager.PlayType.EndLess);
        BattleBench.LeaveLevelStart(world);
        BattleBench.StepUntil(world, static () => EndlessManager.Instance.heroCtr is { LockMove: false });
    }

    [Benchmark]
    public int ChainStepAndItsFrame()
    {
        var manager = EndlessManager.Instance;
        manager.ChainStep();
        world.StepFrames(1);
        return manager.endlessLvls.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}
