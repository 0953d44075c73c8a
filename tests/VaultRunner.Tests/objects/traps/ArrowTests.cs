/*
 * Checks a wall trap that opens, shoots an arrow along its row and closes again: its timing,
 * colours, effects, hits and accepted numbers. Trap builds a level with one trap and returns its
 * arrow, whose parent carries the trap's sprite. Tests follow the InFlight flag, which turns true
 * when a shot leaves and false when it lands, and wait for one before the other.
 */
using VaultRunner.Engine;
using static VaultRunner.Tests.Battle.BattleWorld;
using static VaultRunner.Tests.Objects.PlacedObjects;

namespace VaultRunner.Tests.Objects;

public class ArrowTests
{
    // a trap set in the right wall at (8, 3) shoots left along row 3, six free cells long
    private static readonly string[] range =
    [
        "#########",
        "#....S..#",
        "#.......#",
        "#.......#",
        "#########",
    ];

    /// <summary>
    /// The record takes the delay first and then the speed. Single throws unless exactly one trap
    /// was placed.
    /// </summary>
    private static Arrow Trap(World world, double delay, double speed, out HeroCtr hero)
    {
        hero = PlacedObjects.Play(world, Record(range, new Placed(TilemapName.TrapActMap, "ArrowTrap", 8, 3, 0, [delay, speed])));
        return BattleObjManager.Instance.arrowTraps.Single();
    }

    [Fact]
    public void WithADelayOfTwoArrowsLeaveAtOnePointFourThreePointFourAndFivePointFour() => Run(world =>
    {
        var arrow = Trap(world, 2, 12, out _);
        var on = Time.TimeSinceStart;
        // Entries with the value true are the moments a shot leaves, measured from the start of
        // the level. The window of 5.6 s ends before a fourth shot, due at 7.4 s, so the count
        // must be 3.
        var shots = Watch(world, () => arrow.InFlight, 5.6f).Where(static s => s.Value).Select(s => s.Time - on).ToList();
        Assert.Equal(3, shots.Count);
        foreach (var (shot, expected) in shots.Zip(new[] { 1.4f, 3.4f, 5.4f }))
        {
            // A shot can only show at a frame boundary, so it may be up to one frame of 1/60 s
            // late, but not early beyond rounding.
            Assert.InRange(shot, expected - 0.001f, expected + 1 / 60f + 0.001f);
        }
    });

    [Fact]
    public void TheTrapIsRedAndOpenForSixTenthsAndPulsesOnlyWhileClosed() => Run(world =>
    {
        var arrow = Trap(world, 2, 12, out _);
        var body = arrow.Transform.Parent!.Find("Sprite")!.GetComponent<SpriteRenderer>()!;
        var red = GlobalConfig.ColorInGame[InGameColorName.DangerRed];
        StepUntil(world, () => arrow.ArrowTrapOpen);
        var opened = Time.TimeSinceStart;
        Assert.Equal(red.WithAlpha(body.Color.A), body.Color);
        Assert.Equal("ArrowTrap_1", body.Sprite!.Name);
        // Watching for 0.7 s covers the whole opening of 0.6 s and the moment of closing, which
        // the First call below relies on.
        var colours = Watch(world, () => (arrow.ArrowTrapOpen, body.Color == red), 0.7f);
        var closed = colours.First(static c => !c.Value.ArrowTrapOpen);
        Assert.InRange(closed.Time - opened, 0.6f - 0.001f, 0.6f + 1 / 60f + 0.001f);
        Assert.All(colours.Where(static c => c.Value.ArrowTrapOpen), static c => Assert.True(c.Value.Item2));
        Assert.False(closed.Value.Item2);
        Assert.Equal("ArrowTrap_0", body.Sprite!.Name);
    });

    [Fact]
    public void EveryShotPuffsAtTheTrapsMouthAndEveryLandingWhereTheArrowLands() => Run(world =>
    {
        var arrow = Trap(world, 2, 12, out _);
        // Single demands exactly one clone of the effect among the world's roots. A second shot
        // that created another one instead of reusing the first would make it throw.
        ParticleEffect Effect(string name) => world.Roots.Single(o => o.Name == name + "(Clone)").GetComponent<ParticleEffect>()!;
        // The mouth lies 1.6 units to the left in the trap's own space; TransformPoint carries it
        // into the world along with the trap's turn.
        var mouth = arrow.Transform.Parent!.TransformPoint(new System.Numerics.Vector3(-1.6f, 0, 0));
        // The second round matters because the effect has already played once and must be moved
        // and burst again.
        for (var shot = 1; shot <= 2; shot++)
        {
            StepUntil(world, () => arrow.InFlight);
            var puff = Effect(Arrow.ShootEffectName);
            Assert.True(puff.SceneObject.ActiveSelf, $"shot {shot}: the puff shows");
            Assert.True(puff.ParticleCount > 0, $"shot {shot}: the puff bursts");
            Assert.True(System.Numerics.Vector3.Distance(mouth, puff.Transform.Position) < 1e-4f, $"shot {shot}: the puff at {puff.Transform.Position}, not at the mouth {mouth}");
            StepUntil(world, () => !arrow.InFlight, 120);
            var hit = Effect(Arrow.HitEffectName);
            Assert.True(hit.SceneObject.ActiveSelf && hit.ParticleCount > 0, $"shot {shot}: the landing bursts");
            Assert.True(System.Numerics.Vector3.Distance(arrow.Transform.Position, hit.Transform.Position) < 1e-4f, $"shot {shot}: the landing's burst where the arrow stopped");
        }
    });

    [Fact]
    public void AnArrowThroughTheHeroKillsOnceAndFliesOnToTheWall() => Run(world =>
    {
        var arrow = Trap(world, 2, 12, out var hero);
        // the hero waits in row 3, the door's cell, in the arrow's way
        PlacedObjects.Dash(world, hero, Up);
        StepUntil(world, () => arrow.InFlight);
        // The arrow keeps flying after the touch, so the list is read only once it has landed. A
        // second report from the same pass would break the exact comparison below.
        StepUntil(world, () => !arrow.InFlight, 120);
        Assert.Equal(["Arrow"], hero.hazardTouches);
        // landed against the far wall, in the last free cell's half
        Assert.InRange(arrow.Transform.Position.X, 1.5f, 3f);
    });

    // out of range, the record's numbers give way to the template's own (12 and 2)
    [Theory]
    [InlineData(1e6, 2, 12, 2)]
    [InlineData(-5, 0.1, 12, 2)]
    [InlineData(0, 1e9, 12, 2)]
    [InlineData(Arrow.MaxSpeed, Arrow.MinDelay, Arrow.MaxSpeed, Arrow.MinDelay)]
    [InlineData(Arrow.MinSpeed, Arrow.MaxDelay, Arrow.MinSpeed, Arrow.MaxDelay)]
    public void NumbersFromOtherPlayersMapsAreKeptToWorkingRanges(double speed, double delay, float flies, float period) => Run(world =>
    {
        // The test's rows give the speed first, while Trap takes the delay first, so the two are
        // swapped here.
        var arrow = Trap(world, delay, speed, out _);
        // The limits themselves are accepted, for speed and delay alike.
        Assert.Equal((flies, period), (arrow.FlightSpeed, arrow.ShotPeriod));
    });

    [Fact]
    public void TheFastestArrowStillLandsAtTheFirstWall() => Run(world =>
    {
        // a wall one cell thick at x = 4 stands between the trap and the far room
        var hero = PlacedObjects.Play(world, Record(["###########", "#......S..#", "#.........#", "#...#.....#", "###########"],
            new Placed(TilemapName.TrapActMap, "ArrowTrap", 10, 1, 0, [2, Arrow.MaxSpeed])));
        var arrow = BattleObjManager.Instance.arrowTraps.Single();
        // The hero starts at (7, 2), above the arrow's row, so the flight is not disturbed and no
        // touch may be recorded.
        StepUntil(world, () => arrow.InFlight);
        StepUntil(world, () => !arrow.InFlight, 60);
        // The wall's centre is at x = 8. A step longer than its 2 units could jump over it without
        // contact, so the arrow must end on the near side, at a larger x.
        Assert.True(arrow.Transform.Position.X > 2 * 4, $"the arrow passed the wall: x = {arrow.Transform.Position.X}");
        Assert.Empty(hero.hazardTouches);
    });
}
