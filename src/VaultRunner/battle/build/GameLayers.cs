using System.Collections.Immutable;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The collision layers, tags and sorting layers of a level. Registered with the world before the
/// battle's templates load (their layer names resolve at load); registering again changes nothing.
/// </summary>
public static class GameLayers
{
    public const string Player = "Player";
    public const string Obstacle = "Obstacle";
    public const string ObstacleBarrier = "ObstacleBarrier";
    public const string FragileObstacle = "FragileObstacle";
    public const string Monster = "Monster";

    public const string PlayerBodyTag = "PlayerBody";
    public const string PlayerFootTag = "PlayerFoot";
    public const string PlayerInterTag = "PlayerInter";
    public const string WallTag = "Wall";

    /// <summary>Sorting layers, back to front: the floor, the walls, the level objects, the hero, effects.</summary>
    public static readonly ImmutableArray<string> sortingLayers = ["Background", "Ground", "Object", "Hero", "Effect"];

    private static readonly ImmutableArray<(int layer, string name)> layers =
    [
        (8, Player), (9, Obstacle), (10, ObstacleBarrier), (11, FragileObstacle), (12, Monster),
    ];

    public static void Register(World world)
    {
        foreach (var (layer, name) in layers)
        {
            if (world.Layers.NameToLayer(name) != layer)
            {
                world.Layers.SetName(layer, name);
            }
        }
        var sorting = world.GetService<SortingLayerTable>();
        sorting.AddBehindDefault("Background");
        foreach (var name in sortingLayers.AsSpan()[1..])
        {
            sorting.Add(name);
        }
    }
}
