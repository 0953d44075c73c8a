using VaultRunner.Engine;
using static VaultRunner.Tests.Battle.EndlessWorld;
using static VaultRunner.Tests.Objects.ObjectWorld;

namespace VaultRunner.Tests.Battle;

/// <summary>Real level objects in an endless run: every begin piece is this one.</summary>
public class EndlessObjectTests
{
    // the hero starts below the door at (5, 1); row 3 is reached only through the portals of pair 1
    private static readonly string[] piece =
    [
        "#############",
        "#...........#",
        "#####S#######",
        "#...........#",
        "#############",
    ];

    private static (EndlessManager, HeroCtr) EnterOnThePiece(World world) => Enter(world, () =>
    {
        var record = Record(piece, Inter("Portal", 2, 1, extra: [1]), Inter("Portal", 10, 3, extra: [1]), Inter("Bean", 7, 1), Inter("Barrier", 10, 1));
        foreach (var begin in MapReader.endlessMapData!.Where(static r => r.prefabName!.StartsWith("LvlPrefab_1-", StringComparison.Ordinal)))
        {
            begin.tilemapDatas = record.tilemapDatas;
        }
    });

    [Fact]
    public void APortalInAPieceSendsTheHeroToItsPartnerAndTheCollectedBeanAndBrokenBarrierLeaveTheLists() => BattleWorld.Run(world =>
    {
        var (manager, hero) = EnterOnThePiece(world);
        var bean = manager.beans[0].Single();
        var barrier = manager.barriers[0].Single();
        Assert.Contains(bean, manager.BreathColorObjs[0]);
        Assert.Contains(barrier, manager.BreathColorObjs[0]);

        // right: the bean on the way, then the barrier stops the dash and breaks
        SwipeAndRest(world, hero, BattleWorld.Right);
        Assert.Equal((9, 1), CellOf(hero.Transform.Position));
        Assert.True(barrier.IsBroken);
        Assert.Empty(manager.beans[0]);
        Assert.Empty(manager.barriers[0]);
        Assert.DoesNotContain(bean, manager.BreathColorObjs[0]);
        Assert.DoesNotContain(barrier, manager.BreathColorObjs[0]);

        // left: through the portal at (2, 1), out of its partner at (10, 3), on to the left wall
        SwipeAndRest(world, hero, BattleWorld.Left);
        Assert.Equal((1, 3), CellOf(hero.Transform.Position));
        Assert.Empty(world.Log.TextsOf(LogLevel.Error));
    });
}
