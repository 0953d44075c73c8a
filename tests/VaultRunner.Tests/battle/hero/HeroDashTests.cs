/*
 * Checks how the hero's dashes are planned, queued, refused and stopped, mostly in one small
 * walled room. Swipe stands for the player's input and SetMovementPool with false for a push from
 * the level; the two have separate queues, movementPool and movementPoolNotHandy. A dash is
 * planned within the call, by sending scoutPoint ahead, and the hero then chases it as frames are
 * stepped. CanScoutMove is therefore already false before the first step, while positions are
 * compared after StepUntil has seen the hero at rest.
 */
using System.Numerics;
using VaultRunner.Engine;
using static VaultRunner.Tests.Battle.BattleWorld;

namespace VaultRunner.Tests.Battle;

public class HeroDashTests
{
    /// <summary>A room 9 cells wide: the hero starts at cell (1, 1) in its lower left, a long row of 7 free cells to the right.</summary>
    private static readonly string[] room =
    [
        "###########",
        "#.........#",
        "#.........#",
        "#S........#",
        "#.........#",
        "###########",
    ];

    /// <summary>
    /// Cell centres lie at twice the cell index, hence on even coordinates. An exact odd value is
    /// equally far from two of them and goes toward zero, 7 to 6 and -7 to -6, while 7.2 is nearer
    /// to 8 and 6.9 nearer to 6. The z of 5 is reset to 0.
    /// </summary>
    [Theory]
    [InlineData(7f, 6f)]
    [InlineData(-7f, -6f)]
    [InlineData(7.2f, 8f)]
    [InlineData(6.9f, 6f)]
    [InlineData(-7.2f, -8f)]
    [InlineData(1f, 0f)]
    [InlineData(3f, 2f)]
    [InlineData(8f, 8f)]
    [InlineData(0f, 0f)]
    public void AStopSnapsToTheNearestEvenCoordinateOddOnesTowardZero(float value, float snapped)
    {
        Assert.Equal(new Vector3(snapped, snapped, 0), Util.ResetCoordinate(new Vector3(value, value, 5)));
    }

    [Theory]
    [InlineData(GameVersion.Pixel)]
    [InlineData(GameVersion.Ghost)]
    [InlineData(GameVersion.Text)]
    public void ADashRunsToTheWallAndStopsOnACellCentreInEveryEdition(GameVersion edition) => Run(world =>
    {
        var hero = Play(world, Record("playerLocalMap", room));
        // The S in the map stands one row above the cell the hero starts in: it is in row 2
        // counted from the bottom, and the hero is at row 1.
        Assert.Equal(Centre(1, 1), hero.Transform.Position);
        Swipe(Right);
        Assert.False(hero.CanScoutMove);
        Assert.Equal(Right, hero.MoveDir);
        StepUntil(world, () => AtRest(hero));
        world.StepFrames(5);
        // Eight cells, or sixteen units, from x = 2 to x = 18; the next cell is the wall.
        Assert.Equal(Centre(9, 1), hero.Transform.Position);
        Assert.Equal(Centre(9, 1), hero.scoutPoint!.Position);
        Swipe(Up);
        StepUntil(world, () => AtRest(hero));
        world.StepFrames(5);
        Assert.Equal(Centre(9, 4), hero.Transform.Position);
        // The Ghost edition has no main sprite, the other two do.
        Assert.Equal(edition == GameVersion.Ghost, hero.MainSprite is null);
        if (edition == GameVersion.Pixel)
        {
            // at rest against the top wall the sprite's feet point up
            Assert.Equal(180, hero.MainSprite!.Transform.LocalEulerAngles.Z, 3);
        }
    }, edition);

    [Fact]
    public void ASwipeIntoAnAdjacentWallMovesNothingAndSwitchesNothing() => Run(world =>
    {
        var hero = Play(world, Record("playerLocalMap", room));
        // Switched off first, so that a refused swipe that wrongly started the traps and monsters
        // would show below.
        BattleObjManager.Instance.TrapMonsterStatusSet(false);
        var scout = hero.scoutPoint!.Position;
        Swipe(Left);
        // No dash has been made yet, so this is the direction the hero began with; the refused
        // swipe must not turn it.
        Assert.Equal(Right, hero.MoveDir);
        Assert.Equal(scout, hero.scoutPoint.Position);
        // Even a swipe that moves nothing occupies the pool until the scout is free again, and is
        // then cleared without a dash.
        Assert.Single(hero.movementPool);
        StepUntil(world, () => hero.CanScoutMove);
        Assert.Empty(hero.movementPool);
        Assert.Equal(Centre(1, 1), hero.Transform.Position);
        Assert.False(BattleObjManager.Instance.IsTrapAndMonsterOn);
        Assert.Equal(0, BattleDataManager.Instance.beginRecordStamp);
    });

    [Fact]
    public void ASecondSwipeWaitsOnlyNearTheEndOfTheDashAndAThirdIsRefused() => Run(world =>
    {
        var hero = Play(world, Record("playerLocalMap", room));
        Swipe(Right);
        Swipe(Up);
        // sixteen free units lie ahead: the swipe is dropped
        Assert.Single(hero.movementPool);
        // near the end fewer than ten free units are ahead of the hero
        StepUntil(world, () => hero.Transform.Position.X > 18 - 10 + 0.5f);
        Swipe(Right);
        // The direction of the dash under way is not queued again, even close to its end.
        Assert.Single(hero.movementPool);
        Swipe(Up);
        Assert.Equal([Right, Up], hero.movementPool);
        Swipe(Left);
        Assert.Equal([Right, Up], hero.movementPool);
        StepUntil(world, () => AtRest(hero));
        world.StepFrames(5);
        Assert.Equal(Centre(9, 4), hero.Transform.Position);
    });

    /// <summary>
    /// Counted in unit steps, 8.5 still has ten free points before 19, from 9.5 to 18.5, and is
    /// refused like 8; 17 has just one, 18.
    /// </summary>
    [Theory]
    [InlineData(8f, false)]
    [InlineData(8.5f, false)]
    [InlineData(9f, true)]
    [InlineData(17f, true)]
    public void ASwipeDuringADashIsTakenOnlyWithFewerThanTenFreeUnitsAhead(float x, bool taken) => Run(world =>
    {
        var hero = Play(world, Record("playerLocalMap", room));
        Swipe(Right);
        // the wall ahead begins at x = 19: from x = 8 ten free unit steps lie ahead, from x = 9 nine
        hero.Transform.Position = new Vector3(x, 2, 0);
        Swipe(Up);
        // The pool's first entry is the dash under way, so a count of 2 means the swipe was queued
        // and 1 that it was dropped.
        Assert.Equal(taken ? 2 : 1, hero.movementPool.Count);
    });

    [Fact]
    public void APushDuringADashDropsTheQueuedSwipeAtArrival() => Run(world =>
    {
        var hero = Play(world, Record("playerLocalMap", room));
        Swipe(Right);
        StepUntil(world, () => hero.Transform.Position.X > 9);
        Swipe(Up);
        hero.SetMovementPool(Left, false);
        hero.SetMovementPool(Left, false);
        hero.SetMovementPool(Down, false);
        // The push queue accepts the same direction twice, unlike the swipe queue, but holds no
        // third entry: Down is dropped.
        Assert.Equal([Left, Left], hero.movementPoolNotHandy);
        StepUntil(world, () => hero.MoveDir == Left);
        Assert.Empty(hero.movementPool);
        StepUntil(world, () => AtRest(hero));
        world.StepFrames(5);
        // The first push runs back along the whole row. Ending in row 1 also shows that the queued
        // Up never ran, since it would have ended in row 4.
        Assert.Equal(Centre(1, 1), hero.Transform.Position);
    });

    [Fact]
    public void ALockedDirectionIsRefusedFromEverySourceUntilCleared() => Run(world =>
    {
        var hero = Play(world, Record("playerLocalMap", room));
        hero.SetLockSingal(Right);
        Swipe(Right);
        hero.SetMovementPool(Right, false);
        // Neither source has planned a dash, so the scout is still free.
        Assert.True(hero.CanScoutMove);
        hero.ClearLockSingal();
        Swipe(Right);
        Assert.False(hero.CanScoutMove);
    });

    [Fact]
    public void ADashStopsAfterOneHundredAndEightyUnitsWithOneLine() => Run(world =>
    {
        // 120 cells are 240 units, so the limit of 180 ends the dash and not a wall.
        var corridor = new string('.', 120);
        var hero = Play(world, Record("playerLocalMap", "##" + new string('#', 120) + "#", "#S" + new string('#', 120) + "#", "#." + corridor, "##" + new string('#', 120) + "#"));
        Swipe(Right);
        StepUntil(world, () => AtRest(hero));
        world.StepFrames(5);
        Assert.Equal(new Vector3(2 + 180, 2, 0), hero.Transform.Position);
        Assert.Single(world.Log.TextsOf(LogLevel.Info), HeroCtr.LongDashLine);
    });

    [Fact]
    public void ATeleportDuringADashEndsItAtTheNewPlace() => Run(world =>
    {
        var hero = Play(world, Record("playerLocalMap", room));
        Swipe(Right);
        StepUntil(world, () => hero.Transform.Position.X > 4);
        // The target lies two rows above the dash's line, so a dash that carried on or pulled the
        // hero back would show in the position.
        hero.StartRoutine(hero.MoveInstantly(Centre(4, 3), null));
        StepUntil(world, () => hero.CanScoutMove);
        world.StepFrames(3);
        Assert.Equal(Centre(4, 3), hero.Transform.Position);
    });

    [Fact]
    public void DuringTheEntranceSwipesAreRefused() => Run(world =>
    {
        // Set up by hand instead of with Play, which returns a hero that already takes swipes;
        // here the entrance must still be running.
        BattleDataManager.Instance.Init(new BattleInitData(1, false, null), BattleDataManager.PlayType.Normal);
        BattleObjManager.Instance.Init(-1, Record("playerLocalMap", room), null);
        BattleObjManager.Instance.SubInit();
        var hero = BattleObjManager.Instance.heroCtr!;
        Assert.True(hero.LockMove);
        Swipe(Right);
        Assert.Empty(hero.movementPool);
        Assert.True(hero.CanScoutMove);
        // a push is planned at once, but the hero waits for the end of its entrance to chase it
        var start = hero.Transform.Position;
        hero.SetMovementPool(Up, false);
        Assert.False(hero.CanScoutMove);
        world.StepFrames(20);
        Assert.True(hero.LockMove);
        Assert.Equal(start, hero.Transform.Position);
        StepUntil(world, () => AtRest(hero));
        world.StepFrames(5);
        // The push made during the entrance was kept, not lost: it carries the hero from row 1 to
        // the top row once the lock ends.
        Assert.Equal(Centre(1, 4), hero.Transform.Position);
    });
}
