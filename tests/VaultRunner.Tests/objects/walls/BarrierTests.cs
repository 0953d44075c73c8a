/*
 * Checks the two kinds of wall that change when the hero meets them: a Barrier that breaks on
 * contact, and a RefreshBarrier that turns solid once the hero has passed. The walls are placed in
 * a straight corridor, and the cell where the hero comes to rest after a swipe tells whether the
 * wall let him through. The pitch test calls OnCollide itself, without any swipe, to control the
 * time between two breaks.
 */
using VaultRunner.Engine;
using VaultRunner.Tests.Battle;
using static VaultRunner.Tests.Objects.ObjectWorld;

namespace VaultRunner.Tests.Objects;

public sealed class BarrierTests
{
    [Fact]
    public void ABarrierStopsTheHeroShattersOnceAndLetsTheNextDashThrough() => BattleWorld.Run(world =>
    {
        var hero = BattleWorld.Play(world, Record(Corridor, Inter("Barrier", 5, 1)));
        var barrier = Placed<Barrier>("InterActMap").Single();
        Assert.Contains(barrier, BattleObjManager.Instance.barriers);
        SwipeAndRest(world, hero, BattleWorld.Right);
        // The barrier is in cell 5, so the hero rests in cell 4: the dash that breaks it does not
        // go on through.
        Assert.Equal((4, 1), CellOf(hero.Transform.Position));
        Assert.True(barrier.IsBroken);
        Assert.False(barrier.SelfCollider!.Enabled);
        // The collider and the manager's entry go at once, while the object itself lives on until
        // some time within the next 70 frames.
        Assert.DoesNotContain(barrier, BattleObjManager.Instance.barriers);
        world.StepFrames(70);
        Assert.False(EngineObject.IsAlive(barrier));
        SwipeAndRest(world, hero, BattleWorld.Right);
        Assert.Equal((8, 1), CellOf(hero.Transform.Position));
    });

    /// <summary>
    /// Three frames are 0.05 s and raise the second pitch; nine are 0.15 s and leave it at 1, so
    /// the limit lies between them.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(9, false)]
    public void BarriersBrokenInQuickSuccessionSoundHigher(int framesApart, bool higher) => BattleWorld.Run(world =>
    {
        var hero = BattleWorld.Play(world, Record(Corridor, Inter("Barrier", 5, 1), Inter("Barrier", 7, 1)));
        var foot = hero.Transform.Find("MainRoot/LogicRoot/Foot")!.GetComponent<BoxCollider>()!;
        var barriers = Placed<Barrier>("InterActMap");
        barriers[0].OnCollide(foot);
        world.StepFrames(framesApart);
        barriers[1].OnCollide(foot);
        var pitches = barriers.Select(static b => b.GetComponent<AudioSource>()!.Pitch).ToList();
        Assert.Equal(1f, pitches[0], 4);
        // The raise is 0.35 of a semitone, a factor of about 1.02.
        Assert.Equal(higher ? MathF.Pow(2, 0.35f / 12) : 1f, pitches[1], 4);
        Assert.Equal([true, true], barriers.Select(static b => b.IsBroken));
    });

    [Theory]
    [InlineData(RefreshBarrier.WallType.Disposable, false)]
    [InlineData(RefreshBarrier.WallType.Recycle, true)]
    public void AClosingCellClosesBehindTheHeroAndARecyclingOneReopens(RefreshBarrier.WallType type, bool reopens) => BattleWorld.Run(world =>
    {
        var hero = BattleWorld.Play(world, Record(Corridor, Inter("RefreshBarrier", 4, 1, extra: [(int)type, 1])));
        var cell = Placed<RefreshBarrier>("InterActMap").Single();
        SwipeAndRest(world, hero, BattleWorld.Right);
        Assert.Equal((8, 1), CellOf(hero.Transform.Position));
        // The first dash ran through the open cell to the corridor's end, and the cell became
        // solid behind it.
        Assert.True(cell.IsEntity);
        Assert.Equal(LayerMask.NameToLayer(GameLayers.ObstacleBarrier), cell.SceneObject.Layer);
        Assert.True(cell.SceneObject.CompareTag(GameLayers.WallTag));
        // closed, it stops the hero on its far side
        SwipeAndRest(world, hero, BattleWorld.Left);
        Assert.Equal((5, 1), CellOf(hero.Transform.Position));
        world.StepFrames(120);
        Assert.True(cell.IsEntity, "the hero's foot against the closed face holds it shut");
        // Dashing away takes the foot off the closed face; only then can a Recycle cell open,
        // while a Disposable one stays solid.
        SwipeAndRest(world, hero, BattleWorld.Right);
        world.StepFrames(2);
        Assert.Equal(!reopens, cell.IsEntity);
        if (reopens)
        {
            SwipeAndRest(world, hero, BattleWorld.Left);
            // Reaching cell 1 proves that the reopened cell in column 4 no longer blocks.
            Assert.Equal((1, 1), CellOf(hero.Transform.Position));
        }
    });
}
