using System.Numerics;
using BenchmarkDotNet.Attributes;
using VaultRunner.Engine;

namespace VaultRunner.Bench;

/// <summary>
/// One tracking eye's plan on a 32 × 32 maze: the whole depth-first search over slide stops and
/// the route read back (goal: at most 1 ms). The eye sits in one corner; the target is the
/// reachable dead end whose route has the most slides.
/// </summary>
[MemoryDiagnoser]
public class RouteSearchBenchmarks
{
    private World world = null!;
    private TrackEye eye = null!;
    private Transform target = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = BattleBench.Boot();
        var record = ObjectBench.Empty(out var walls, out _);
        var open = ObjectBench.Maze(7);
        var deadEnds = new List<(int X, int Y)>();
        for (var x = 0; x < ObjectBench.Size; x++)
        {
            for (var y = 0; y < ObjectBench.Size; y++)
            {
                if (!open[x, y])
                {
                    ObjectBench.Wall(walls, x, y);
                }
                else if (new[] { (1, 0), (-1, 0), (0, 1), (0, -1) }.Count(d => open[x + d.Item1, y + d.Item2]) == 1)
                {
                    deadEnds.Add((x, y));
                }
            }
        }
        ObjectBench.Build(world, record, false);
        var template = Resources.Load<SceneObject>("Prefab/LevelObjects/Eye")!;
        target = new SceneObject("Target").Transform;
        var best = -1;
        foreach (var (x, y) in deadEnds.Where(static d => d != (1, 1)))
        {
            var candidate = EngineObject.Instantiate(template, new Vector3(2, 2, 0), Quaternion.Identity).GetComponent<TrackEye>()!;
            candidate.oriPos = new Vector3(2, 2, 0);
            target.Position = new Vector3(2 * x, 2 * y, 0);
            candidate.SetDesRoute(target);
            if (candidate.curRoute.Count > best)
            {
                best = candidate.curRoute.Count;
                eye = candidate;
            }
        }
        target.Position = eye.destination!.Position;
        Console.WriteLine($"// route of {best} slides over {eye.checkPools.Count} stops");
    }

    [Benchmark]
    public int Plan()
    {
        eye.SetDesRoute(target);
        return eye.curRoute.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}
