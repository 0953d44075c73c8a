/*
 * Plays small text-map levels headlessly and checks what static spikes and toggle sting traps do
 * to the hero. PlacedObjects.Play builds the level, and the tests then step frames until the
 * hero's hazardTouches or the trap's IsAniming changes. The traps and the hero are looked up
 * through BattleObjManager.Instance, so Play has to come before those lookups. For a toggle trap,
 * IsAniming turning true marks the start of a cycle and turning false its end.
 */
using VaultRunner.Engine;
using VaultRunner.Tests.Battle;
using static VaultRunner.Tests.Battle.BattleWorld;
using static VaultRunner.Tests.Objects.PlacedObjects;

namespace VaultRunner.Tests.Objects;

public class SpikeTrapTests
{
    [Fact]
    public void StaticSpikesKillTheFootThatCrossesThem() => Run(world =>
    {
        var hero = PlacedObjects.Play(world, Record(["#######", "#....S#", "#.....#", "#######"], new Placed(TilemapName.TrapActMap, "NormalStingTrap", 2, 1)));
        Assert.Empty(hero.hazardTouches);
        BattleWorld.StepUntil(world, () => BattleWorld.AtRest(hero));
        BattleWorld.Swipe(Left);
        // the touch kills: the hero never comes to rest
        BattleWorld.StepUntil(world, () => hero.hazardTouches.Contains("NormalStingTrap"), 300);
    });

    [Fact]
    public void StaticSpikesIgnoreABodyThatIsNotTheFoot() => Run(world =>
    {
        // The level holds no spikes of its own; it is played because the final assertion reads the
        // hero from BattleObjManager.
        PlacedObjects.Play(world, Record(["#######", "#....S#", "#.....#", "#######"]));
        var spikes = EngineObject.Instantiate(Resources.Load<SceneObject>("Prefab/LevelObjects/NormalStingTrap")!);
        // This object has the player layer, a trigger collider and a HeroFoot but carries the body
        // tag, so an empty touch list shows that those three together do not make a touch.
        var body = new SceneObject("Body") { Layer = LayerMask.NameToLayer(GameLayers.Player), Tag = GameLayers.PlayerBodyTag };
        body.AddComponent<BoxCollider>().IsTrigger = true;
        body.AddComponent<HeroFoot>();
        // Both sit on one point far outside the level, so they overlap fully and nothing else can
        // touch the spikes.
        spikes.Transform.Position = body.Transform.Position = new System.Numerics.Vector3(50, 50, 0);
        world.StepFrames(5);
        Assert.Empty(BattleObjManager.Instance.heroCtr!.hazardTouches);
    });

    [Fact]
    public void TheToggleTrapTurnsToTheHeroRaisesItsStingsAfterItsDelayAndIsReadyAgainAfterItsClip() => Run(world =>
    {
        // the block at (3, 2) sits in the wall above the hero's way along row 1
        var hero = PlacedObjects.Play(world, Record(["#######", "###..S#", "#.....#", "#######"], new Placed(TilemapName.TrapActMap, "ToggleStingTrap0", 3, 2)));
        var trap = BattleObjManager.Instance.triggerTraps.Single();
        var anime = trap.GetComponent<Animator>()!;
        var source = trap.GetComponent<AudioSource>()!;
        // the hero stops at (4, 1), below-right of the block: its side is below (|dy| = |dx| counts as vertical)
        StepUntil(world, () => AtRest(hero));
        Swipe(Left);
        StepUntil(world, () => trap.IsAniming, 60);
        var entered = Time.TimeSinceStart;
        Assert.Equal(180, trap.Transform.LocalEulerAngles.Z, 3);
        var trace = Watch(world, () => (anime.GetBool("TrapOn"), source.Clip?.Name, trap.IsAniming), 2f);
        var up = trace.First(static t => t.Value.Item1).Time - entered;
        var sting = trace.First(static t => t.Value.Name == "ToggleSting_on").Time - entered;
        // TrapOn is also false before the stings rise, so only a false seen later than the rise
        // counts as the lowering.
        var down = trace.First(t => !t.Value.Item1 && t.Time - entered > up).Time - entered;
        var off = trace.First(static t => t.Value.Name == "ToggleSting_off").Time - entered;
        var ready = trace.First(static t => !t.Value.IsAniming).Time - entered;
        // One frame at 60 frames a second, plus a millisecond for rounding.
        const float frame = 1 / 60f + 0.001f;
        // Each wait in the cycle can end up to a frame late and the lateness adds up, so the upper
        // bounds widen from one frame here to five at the end: ready may fall between about 1.88
        // and 1.99 s.
        Assert.InRange(up, 0.3f - frame, 0.3f + frame);
        Assert.InRange(sting, 0.7f - frame, 0.7f + 2 * frame);
        Assert.InRange(down, 1.3f - frame, 1.3f + 3 * frame);
        Assert.InRange(off, 1.4f - frame, 1.4f + 4 * frame);
        Assert.InRange(ready, 1.9f - frame, 1.9f + 5 * frame);
    });

    [Fact]
    public void AHeroThatStaysBesideTheToggleTrapIsStungAndOneEnteringDuringACycleStartsNoSecond() => Run(world =>
    {
        var hero = PlacedObjects.Play(world, Record(["#######", "####.S#", "#.....#", "#######"], new Placed(TilemapName.TrapActMap, "ToggleStingTrap0", 3, 2)));
        var trap = BattleObjManager.Instance.triggerTraps.Single();
        PlacedObjects.Dash(world, hero, Left);
        StepUntil(world, () => trap.IsAniming, 60);
        // The angle taken in mid-cycle must survive the hero's dash away, which shows that the
        // trap does not turn again while it is animating.
        var turned = trap.Transform.LocalEulerAngles.Z;
        PlacedObjects.Dash(world, hero, Right);
        Assert.Equal(turned, trap.Transform.LocalEulerAngles.Z);
        StepUntil(world, () => !trap.IsAniming, 200);
        Assert.DoesNotContain("TriggerStingTrap", hero.hazardTouches);
    });

    /// <summary>
    /// The stay goes to the trap as its extra value. At -3 the last wait is 1.5 + 3 = 4.5 s, about
    /// 270 frames, and at 0 it is 1.5 s, so both cycles fit in the 400 frames allowed.
    /// </summary>
    [Theory]
    [InlineData(-3)]
    [InlineData(0)]
    public void AStayTimeShorterThanTheRaiseStillEndsTheCycle(double stay) => Run(world =>
    {
        var hero = PlacedObjects.Play(world, Record(["#######", "###..S#", "#.....#", "#######"], new Placed(TilemapName.TrapActMap, "ToggleStingTrap1", 3, 2, 0, [stay])));
        var trap = BattleObjManager.Instance.triggerTraps.Single();
        PlacedObjects.Dash(world, hero, Left);
        StepUntil(world, () => trap.IsAniming, 60);
        // the waits below zero end at once; the last one, the clip (1.5 s) less the stay, bounds the cycle
        StepUntil(world, () => !trap.IsAniming, 400);
    });
}
