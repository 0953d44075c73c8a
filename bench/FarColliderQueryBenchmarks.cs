using System.Numerics;
using BenchmarkDotNet.Attributes;
using VaultRunner.Engine;

namespace VaultRunner.Bench;

/// <summary>
/// One box collider at (X, X) beside a 32-cell wall tilemap at the origin, and the overlap query of
/// that collider, as an eye's trigger asks each frame: a far box must cost what a near one does.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class FarColliderQueryBenchmarks
{
    private World world = null!;
    private BoxCollider far = null!;
    private readonly List<Collider> found = new();

    [Params(10f, 1e19f, 1e20f, 3e38f)]
    public float X { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        var walls = new SceneObject("walls");
        var map = walls.AddComponent<Tilemap>();
        walls.AddComponent<TilemapCollider>();
        var wall = new TileAsset { Name = "wall" };
        for (var i = 0; i < 32; i++)
        {
            map.SetTile(new Vector3Int(i, 0), wall);
        }
        far = new SceneObject("far").AddComponent<BoxCollider>();
        far.Transform.Position = new Vector3(X, X, 0);
        world.Step(1f / 60);
    }

    [Benchmark]
    public int OverlapOfAFarCollider() => far.Overlap(ContactFilter.NoFilter, found);

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}
