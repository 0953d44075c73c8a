using BenchmarkDotNet.Attributes;
using VaultRunner.Engine;

namespace VaultRunner.Bench;

/// <summary>
/// Building level 10 from its loaded record: the level template copied, its tilemaps filled, its
/// objects placed and collected, made transparent (goal: at most 5 ms). The copy is destroyed after
/// each build so the scene does not grow.
/// </summary>
[MemoryDiagnoser]
public class LevelBuildBenchmarks
{
    private World world = null!;
    private PrefabMapData record = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = BattleBench.Boot();
        record = BattleBench.Record(10);
        BattleDataManager.Instance.Init(new BattleInitData(10, false, null), BattleDataManager.PlayType.Normal);
        BattleResManager.Instance.Init();
    }

    [Benchmark]
    public int BuildLevel10()
    {
        var manager = BattleObjManager.Instance;
        manager.Init(-1, record, null);
        var walls = manager.tilemaps[0].TileCount;
        EngineObject.DestroyImmediate(manager.curLvlTransform!.SceneObject);
        return walls;
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}
