/*
 * Checks the rising water of a level: its hidden start, its climb, its single kill, its reset on
 * revival and its catching up from far behind. The tests play the same tall shaft with waterOn
 * set, then read the water from BattleObjManager.Instance, which Play must have filled. Positions
 * are compared before and after a counted number of frames, at 60 to the second, so the expected
 * distances follow from speed times time.
 */
using System.Numerics;
using static VaultRunner.Tests.Battle.BattleWorld;
using static VaultRunner.Tests.Objects.PlacedObjects;

namespace VaultRunner.Tests.Objects;

public class WaterTests
{
    // a tall shaft: the hero starts at the bottom, the end point is 14 cells up
    private static readonly string[] shaft =
    [
        "#####", "#.E.#", "#...#", "#...#", "#...#", "#...#", "#...#", "#...#", "#...#",
        "#...#", "#...#", "#...#", "#...#", "#...#", "#.S.#", "#...#", "#####",
    ];

    [Fact]
    public void TheWaterWaitsHiddenUntilPlayThenRisesAtAQuarterOfItsSpeedAndKillsOnce() => Run(world =>
    {
        var hero = PlacedObjects.Play(world, Record(shaft), waterOn: true);
        var water = BattleObjManager.Instance.water!;
        Assert.True(water.StartMoving && !water.PrepareMove && water.IsAtk);
        Assert.Equal(212.5f, water.Transform.LocalScale.X);
        // parked 5 units below the bottom of a screen centred on the hero
        Assert.Equal(hero.Transform.Position.Y - water.MaxDistance / 2 - 5, water.TopY, 1);
        var y = water.Transform.Position.Y;
        world.StepFrames(60);
        // Sixty frames are one second, so a speed of 9 taken at a quarter gives a climb of 2.25
        // units.
        Assert.InRange(water.Transform.Position.Y - y, 9 * 0.25f - 0.01f, 9 * 0.25f + 0.01f);
        StepUntil(world, () => hero.hazardTouches.Count > 0, 1200);
        Assert.Equal(["Water"], hero.hazardTouches);
        // The touch switches off both the motion and the attack; the 30 further frames show that
        // the water stays put and adds no second touch.
        Assert.False(water.StartMoving || water.IsAtk);
        var stopped = water.Transform.Position.Y;
        world.StepFrames(30);
        Assert.Equal(stopped, water.Transform.Position.Y);
        Assert.Equal(["Water"], hero.hazardTouches);
    });

    [Fact]
    public void TheRevivalParksTheWaterAndStartsItASecondLater() => Run(world =>
    {
        var hero = PlacedObjects.Play(world, Record(shaft), waterOn: true);
        var water = BattleObjManager.Instance.water!;
        StepUntil(world, () => hero.hazardTouches.Count > 0, 1200);
        EventCenter.Broadcast(GameEventType.PLAYERRESURRECT, null);
        // One frame lets the revival take effect before the parked position is read.
        world.StepFrames(1);
        Assert.Equal(hero.Transform.Position.Y - water.MaxDistance / 2 - 5, water.TopY, 1);
        Assert.False(water.StartMoving);
        // A second is 60 frames; the other 10 are slack.
        StepUntil(world, () => water.StartMoving && water.IsAtk, 70);
    });

    [Fact]
    public void AWaterFarBehindTheHeroClimbsFiveUnitsAPhysicsStep() => Run(world =>
    {
        var hero = PlacedObjects.Play(world, Record(shaft), waterOn: true);
        var water = BattleObjManager.Instance.water!;
        // Dropping the water 200 units puts it further than MaxDistance below the hero, which is
        // what brings on the fast climb.
        water.Transform.Position -= new Vector3(0, 200, 0);
        var y = water.Transform.Position.Y;
        world.StepFrames(1);
        // one frame holds fewer than two 0.02-s steps at 60 frames a second
        var climbed = water.Transform.Position.Y - y;
        // The 0.1 a step leaves room for the ordinary rise, which is 2.25 * 0.02 = 0.045 units in
        // a step.
        Assert.InRange(climbed, 5, 2 * (5 + 0.1f));
        // At 5 units a step, 200 units take about 40 steps or 0.8 s, well inside 120 frames.
        StepUntil(world, () => MathF.Abs(hero.Transform.Position.Y - water.TopY) <= water.MaxDistance, 120);
        Assert.Empty(hero.hazardTouches);
    });

    [Fact]
    public void AWaterLevelIsWonByDashingUpBeforeTheWaterComes() => Run(world =>
    {
        var hero = PlacedObjects.Play(world, Record(shaft), waterOn: true);
        Swipe(Up);
        var data = BattleDataManager.Instance;
        // The dash must end the game within a second, in which the water rises only 2.25 units.
        StepUntil(world, () => !data.GameInProgress, 60);
        Assert.True(data.CurWin);
        Assert.Empty(hero.hazardTouches);
    });
}
