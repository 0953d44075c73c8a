using System.Numerics;
using BenchmarkDotNet.Attributes;
using VaultRunner.Engine;

namespace VaultRunner.Bench;

/// <summary>
/// The hero's scout probe: a circle of radius 0.2 against a 32 × 32-cell wall tilemap (border and
/// pillars on every other cell) with other colliders scattered over the same area on other layers.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsProbeBenchmarks
{
    private World world = null!;
    private PhysicsWorld physics = null!;
    private LayerMask obstacles;
    private Transform scout = null!;

    [Params(20, 500, 2000)]
    public int OtherColliders { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        physics = world.GetService<PhysicsWorld>();
        var layers = world.Layers;
        layers.SetName(8, "Obstacle");
        layers.SetName(9, "Pickup");
        obstacles = LayerMask.GetMask("Obstacle");

        var grid = new SceneObject("Grid22");
        grid.AddComponent<Grid>();
        grid.Transform.Position = new Vector3(-1, -1, 0);
        var mapObject = new SceneObject("Wallmap22") { Layer = 8 };
        mapObject.Transform.SetParent(grid.Transform, false);
        var map = mapObject.AddComponent<Tilemap>();
        mapObject.AddComponent<TilemapCollider>();
        var wall = new TileAsset { Name = "wall" };
        for (var x = 0; x < 32; x++)
        {
            for (var y = 0; y < 32; y++)
            {
                var border = x == 0 || y == 0 || x == 31 || y == 31;
                if (border || (x % 2 == 0 && y % 2 == 0 && y != 16))
                {
                    map.SetTile(new Vector3Int(x, y), wall);
                }
            }
        }
        var random = new Random(7);
        for (var i = 0; i < OtherColliders; i++)
        {
            var o = new SceneObject("pickup" + i) { Layer = 9 };
            o.Transform.Position = new Vector3(random.NextSingle() * 62, random.NextSingle() * 62, 0);
            if (i % 2 == 0)
            {
                o.AddComponent<CircleCollider>().Radius = 0.4f;
            }
            else
            {
                o.AddComponent<BoxCollider>().IsTrigger = true;
            }
        }
        scout = new SceneObject("ScoutPoint").Transform;
        physics.OverlapCircle(Vector2.Zero, 0.2f, obstacles); // settle the broadphase
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    /// <summary>One probe half a cell from a pillar (hits the wall tilemap).</summary>
    [Benchmark]
    public Collider? ProbeNextToWall() => physics.OverlapCircle(new Vector2(4, 5), 0.2f, obstacles);

    /// <summary>One probe in a free corridor (hits nothing).</summary>
    [Benchmark]
    public Collider? ProbeInCorridor() => physics.OverlapCircle(new Vector2(11, 32), 0.2f, obstacles);

    /// <summary>180 probes one unit apart along the free row y = 32 (x wraps inside the map).</summary>
    [Benchmark]
    public int ScanOf180Probes()
    {
        var free = 0;
        for (var i = 0; i < 180; i++)
        {
            var at = new Vector2(2 + i % 58, 32);
            if (physics.OverlapCircle(at, 0.2f, obstacles) is null)
            {
                free++;
            }
        }
        return free;
    }

    /// <summary>As the hero's scan does it: the scout point object moves one unit before each probe.</summary>
    [Benchmark]
    public int ScanOf180ProbesMovingTheScoutPoint()
    {
        var free = 0;
        for (var i = 0; i < 180; i++)
        {
            scout.Position = new Vector3(2 + i % 58, 32, 0);
            var p = scout.Position;
            if (physics.OverlapCircle(new Vector2(p.X, p.Y), 0.2f, obstacles) is null)
            {
                free++;
            }
        }
        return free;
    }
}
