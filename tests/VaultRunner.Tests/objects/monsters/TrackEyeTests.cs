/*
 * Checks a chasing eye in small text-drawn levels: how it plans slides to a target, wanders when
 * no route is found, is sent home or killed, and stays in or leaves the hero's trackEyes list. Eye
 * builds the level and returns the one placed eye, Target makes a bare point to plan to, and a
 * test then calls SetDesRoute or lets the trigger zone start the chase. Rows are written top first
 * while cells count up from the bottom left. A cell is 2 units wide, so Centre(5, 1) lies at (10,
 * 2), and the hero starts one cell below the S.
 */
using System.Numerics;
using VaultRunner.Engine;
using static VaultRunner.Tests.Battle.BattleWorld;
using static VaultRunner.Tests.Objects.PlacedObjects;

namespace VaultRunner.Tests.Objects;

public class TrackEyeTests
{
    // a ring round a block: the eye lives in the top-left corner (1, 4), the hero starts at (3, 1)
    private static readonly string[] ring =
    [
        "#######",
        "#.....#",
        "#.###.#",
        "#.#S#.#",
        "#.....#",
        "#######",
    ];

    /// <summary>
    /// The record holds speed, wait, the trigger zone's x and y offset from the eye's home, and a
    /// last number left at 0. An offset of 60 units up is 30 cells, far above these levels, so the
    /// hero does not start the chase and the test decides when planning begins. Single throws
    /// unless exactly one eye is registered.
    /// </summary>
    private static TrackEye Eye(World world, string[] rows, int x, int y, out HeroCtr hero, double speed = 6, double wait = 0.5, params Placed[] more)
    {
        hero = PlacedObjects.Play(world, Record(rows, [new Placed(TilemapName.MonsterMap, "Eye", x, y, 0, [speed, wait, 0, 60, 0]), .. more]));
        return BattleObjManager.Instance.eyes.Single();
    }

    private static Transform Target(Vector3 at)
    {
        var target = new SceneObject("Target").Transform;
        target.Position = at;
        return target;
    }

    [Fact]
    public void TheSearchFindsASlideRouteToTheStopAndTheEyeFollowsIt() => Run(world =>
    {
        var eye = Eye(world, ring, 1, 4, out _);
        var target = Target(Centre(5, 1));
        eye.SetDesRoute(target);
        // the cheapest of the two equal routes found first: right along the top, then down; the first slide is the last entry
        Assert.Equal([Down, Right], eye.curRoute);
        Assert.Equal(TrackEye.EyeStatus.Moving, eye.curStatus);
        // The cost of a route is the sum of its squared slide lengths in units: 4 cells right are
        // 8 units, which gives 64, and 3 cells down are 6 units, which gives 36.
        Assert.Equal(64 + 36, eye.minumDistance);
        Assert.Equal("Eye_Start", eye.GetComponent<AudioSource>()!.Clip!.Name);
        StepUntil(world, () => EngineMath.Approximately(eye.Transform.Position, target.Position), 300);
        // The route is used up on arrival, and running out of slides this way must not turn into
        // wandering.
        Assert.Empty(eye.curRoute);
        Assert.False(eye.stupidMode);
    });

    [Fact]
    public void TheCheaperRouteFoundSecondReplacesTheDearerFoundFirst() => Run(world =>
    {
        // the eye at (1, 1), the stop at (3, 3); the hero waits in its own pocket on the right
        string[] rows =
        [
            "#########",
            "#########",
            "##....###",
            "#...#.#S#",
            "#.....#.#",
            "#########",
        ];
        var eye = Eye(world, rows, 1, 1, out _);
        eye.SetDesRoute(Target(Centre(3, 3)));
        // found first: right 4, up 2, left 3 across the stop (64 + 16 + 36); then up 1, right 2, up 1 (4 + 16 + 4)
        Assert.Equal(24, eye.minumDistance);
        // This route reads the same from both ends, so it says nothing about the storage order;
        // the ring test, with its two different slides, pins that down.
        Assert.Equal([Up, Right, Up], eye.curRoute);
    });

    [Fact]
    public void APlanToWhereTheEyeStandsMakesNoRouteAndNoWandering() => Run(world =>
    {
        var eye = Eye(world, ring, 1, 4, out _);
        eye.SetDesRoute(Target(Centre(1, 4)));
        // An empty route alone would be ambiguous. waySecure tells "already there" from "no way
        // found", which would have set stupidMode.
        Assert.True(eye.waySecure);
        Assert.Empty(eye.curRoute);
        Assert.False(eye.stupidMode);
        Assert.Equal(TrackEye.EyeStatus.StandBy, eye.curStatus);
    });

    [Fact]
    public void WithoutARouteTheEyeWandersForGoodInsideItsRoom() => Run(world =>
    {
        // the eye's room (1..3, 3..4) is closed off from the hero's row
        var eye = Eye(world, ["#######", "#...#.#", "#...#.#", "#####S#", "#.....#", "#######"], 1, 4, out var hero);
        eye.SetDesRoute(hero.scoutPoint!);
        Assert.True(eye.stupidMode);
        var seen = Watch(world, () => eye.Transform.Position, 3).Select(static s => s.Value).ToList();
        // Positions are rounded to whole units before counting, so tiny movements do not pass for
        // wandering. In units the room runs from 2 to 6 across and from 6 to 8 up, which the next
        // check enforces with a margin of 0.01.
        Assert.True(seen.Select(static p => (MathF.Round(p.X), MathF.Round(p.Y))).Distinct().Count() > 4, "the eye did not wander");
        Assert.All(seen, static p => Assert.True(p.X is >= 2 - 0.01f and <= 6.01f && p.Y is >= 6 - 0.01f and <= 8.01f, $"the eye left its room: {p}"));
        // a wandering eye ignores every later plan
        eye.SetDesRoute(Target(Centre(1, 4)));
        // The eye is asked to plan to its home cell, which lies inside its own room, and it still
        // keeps wandering.
        Assert.True(eye.stupidMode);
    });

    [Fact]
    public void AnEyeWithNoFreeDirectionWaitsInsteadOfSlidingNowhere() => Run(world =>
    {
        var eye = Eye(world, ["#######", "###.#.#", "#####.#", "#####S#", "#.....#", "#######"], 3, 4, out var hero);
        eye.SetDesRoute(hero.scoutPoint!);
        Assert.True(eye.stupidMode);
        // The single zero vector stands for a slide that goes nowhere. The route is therefore not
        // empty, yet the eye must not have moved after 30 frames.
        Assert.Equal(Vector3.Zero, Assert.Single(eye.curRoute));
        var at = eye.Transform.Position;
        world.StepFrames(30);
        Assert.Equal(at, eye.Transform.Position);
    });

    [Fact]
    public void AFollowSlideInTheOpenEndsAfterItsBound() => Run(world =>
    {
        var eye = Eye(world, ring, 1, 4, out _);
        // far outside the level nothing stops a slide: no search stop, so the eye wanders in the open
        var open = new Vector3(500, 500, 0);
        eye.Transform.Position = open;
        // The scout point is detached and placed separately, so that it and the eye start from the
        // same spot and the distance measured below belongs to the scout point alone.
        eye.ScoutPoint!.SetParent(null, true);
        eye.ScoutPoint.Position = open;
        eye.SetDesRoute(Target(open + new Vector3(0, 20, 0)));
        Assert.True(eye.stupidMode);
        world.StepFrames(2);
        // With no wall to end it, the slide stops at its bound: two frames are enough for the
        // scout point to be exactly MaxFollowMoves units away, compared to 3 decimals.
        Assert.Equal(TrackEye.MaxFollowMoves, Vector3.Distance(eye.ScoutPoint.Position, open), 3);
    });

    [Fact]
    public void TheHerosBodyInTheTriggerZoneStartsTheChaseAfterTheWait() => Run(world =>
    {
        // the trigger zone lies on the cell (5, 1): (8, -6) units from the eye's home (1, 4)
        var hero = PlacedObjects.Play(world, Record(ring, new Placed(TilemapName.MonsterMap, "Eye", 1, 4, 0, [6, 0.5, 8, -6, 0])));
        var eye = BattleObjManager.Instance.eyes.Single();
        // One second of play with the hero at (3, 1), outside the zone, must leave the list empty.
        // Only then does the swipe to (5, 1) start the clock.
        world.StepFrames(60);
        Assert.Empty(hero.trackEyes);
        var start = Time.TimeSinceStart;
        Swipe(Right);
        StepUntil(world, () => hero.trackEyes.Contains(eye), 120);
        // the wait, after the short dash into the zone
        Assert.InRange(Time.TimeSinceStart - start, 0.5f, 0.6f);
        Assert.Equal(TrackEye.EyeStatus.Moving, eye.curStatus);
        StepUntil(world, () => hero.hazardTouches.Contains("TrackEye"), 300);
    });

    [Fact]
    public void TheRevivalSendsAChasingEyeHomeStillInTheHerosList() => Run(world =>
    {
        var eye = Eye(world, ring, 1, 4, out var hero);
        eye.SetDesRoute(Target(Centre(5, 1)));
        // SetDesRoute is called directly here, without the trigger zone, so the test enters the
        // eye in the hero's list itself.
        hero.trackEyes.Add(eye);
        world.StepFrames(10);
        EventCenter.Broadcast(GameEventType.PLAYERRESURRECT, null);
        Assert.Equal(eye.oriPos, eye.Transform.Position);
        Assert.Equal(TrackEye.EyeStatus.StandBy, eye.curStatus);
        // Being home is not the end of the chase as far as the list goes: forceStop holds the eye
        // while the hero still lists it.
        Assert.True(eye.forceStop);
        Assert.Contains(eye, hero.trackEyes);
        Assert.Equal(BattleDataManager.Instance.WallColor, eye.MainSprite!.Color);
    });

    [Theory]
    [InlineData("Eye", TrackEye.EyeMode.Pixel)]
    [InlineData("Eye_1", TrackEye.EyeMode.Text)]
    public void AChasingEyeTurnsRedAndTakesTheWallColourWhenSentHome(string template, TrackEye.EyeMode mode) => Run(world =>
    {
        // The level is built without the Eye helper because that one always places the "Eye"
        // template, while the mode under test depends on the template.
        var hero = PlacedObjects.Play(world, Record(ring, new Placed(TilemapName.MonsterMap, template, 1, 4, 0, [6, 0.5, 0, 60, 0])));
        var eye = BattleObjManager.Instance.eyes.Single();
        Assert.Equal(mode, eye.curMode);
        eye.SetDesRoute(Target(Centre(5, 1)));
        hero.trackEyes.Add(eye);
        // The two modes use different reds: Text takes pure red, while Pixel takes the palette's
        // DangerRed.
        var chasing = mode == TrackEye.EyeMode.Text ? new Color(1, 0, 0, 1) : GlobalConfig.ColorInGame[InGameColorName.DangerRed];
        Assert.Equal(chasing, eye.MainSprite!.Color);
        eye.Reset2Ori();
        Assert.Equal(BattleDataManager.Instance.WallColor, eye.MainSprite!.Color);
    });

    [Fact]
    public void AShieldedTouchSendsTheEyeHome() => Run(world =>
    {
        var eye = Eye(world, ring, 1, 4, out var hero);
        // the hero stops in the far corner, a stop the eye can slide to
        PlacedObjects.Dash(world, hero, Right);
        eye.SetDesRoute(hero.scoutPoint!);
        Assert.False(eye.stupidMode);
        hero.trackEyes.Add(eye);
        // A bare object is enough, since a non-null shieldEffect is what marks the hero as
        // shielded in this test.
        hero.shieldEffect = new SceneObject("Shield");
        StepUntil(world, () => hero.hazardTouches.Count > 0, 300);
        // The touch is still recorded under a shield, and exactly once; the shield changes what
        // happens to the eye, not whether the touch is reported.
        Assert.Equal(["TrackEye"], hero.hazardTouches);
        Assert.Equal(eye.oriPos, eye.Transform.Position);
        Assert.Equal(TrackEye.EyeStatus.StandBy, eye.curStatus);
    });

    [Fact]
    public void AClosingCellOnItsFootKillsTheEyeWhichLeavesTheHerosList() => Run(world =>
    {
        var eye = Eye(world, ring, 1, 4, out var hero);
        hero.trackEyes.Add(eye);
        var cell = new SceneObject("RefreshBarrier") { Layer = LayerMask.NameToLayer(GameLayers.ObstacleBarrier), Tag = GameLayers.WallTag };
        cell.AddComponent<BoxCollider>().Size = new Vector2(2, 2);
        cell.AddComponent<RefreshBarrier>();
        cell.Transform.Position = eye.Transform.Position;
        world.StepFrames(2);
        Assert.DoesNotContain(eye, hero.trackEyes);
        Assert.False(eye.MainSprite!.Enabled);
        Assert.False(eye.SelfCollider!.Enabled);
        Assert.Equal("Eye_End", eye.GetComponent<AudioSource>()!.Clip!.Name);
        // The eye is hidden by switching off its sprite and collider rather than destroyed, so
        // references to it stay valid and its Eye_End sound has a source to play from.
        Assert.True(eye != null, "the eye stays in the scene, hidden");
    });

    [Fact]
    public void ADestroyedEyeLeavesTheHerosListAndTheNextArrivalPlansTheOthers() => Run(world =>
    {
        var eye = Eye(world, ring, 1, 4, out var hero);
        hero.trackEyes.Add(eye);
        // Destroying takes effect only as the frame ends, so until the next step the eye is both
        // doomed and listed.
        EngineObject.Destroy(eye.SceneObject);
        // destroyed this frame and still listed: a plan does nothing
        eye.SetDesRoute(hero.scoutPoint!);
        world.StepFrames(1);
        Assert.Empty(hero.trackEyes);
        // No assertion follows: the two dashes, to (1, 1) and then to (5, 1), pass if the hero's
        // arrivals get through without touching the eye that is gone.
        PlacedObjects.Dash(world, hero, Left);
        PlacedObjects.Dash(world, hero, Right);
    });

    // out of range, the record's numbers give way to the template's own (6 and 0.5)
    [Theory]
    [InlineData(-3, -1, 6, 0.5)]
    [InlineData(0, 1e6, 6, 0.5)]
    [InlineData(1e9, 0.3, 6, 0.5)]
    [InlineData(TrackEye.MaxSpeed, TrackEye.MaxWait, TrackEye.MaxSpeed, TrackEye.MaxWait)]
    [InlineData(TrackEye.MinSpeed, 0, TrackEye.MinSpeed, 0)]
    public void SpeedAndWaitFromAnotherPlayersMapAreKeptToWorkingRanges(double speed, double wait, float moves, float waits) => Run(world =>
    {
        var eye = Eye(world, ring, 1, 4, out _, speed, wait);
        // Speed and wait are taken or dropped as a pair. A speed of 1e9 with a wait of 0.3 gives 6
        // and 0.5, not 6 and 0.3. The limits themselves are accepted, including a wait of 0.
        Assert.Equal((moves, waits), (eye.MoveSpeed, eye.TrackWait));
    });
}
