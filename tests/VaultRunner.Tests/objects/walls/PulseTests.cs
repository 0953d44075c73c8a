/*
 * Checks the breathing colours of walls, prizes and spike blocks. A count runs from 0 up to a
 * total and back, and the look is worked out from it: the wall colour is darkened by a fixed part
 * for each count, or a warning or prize colour replaces it. WallMapColorInit sets the first look
 * and WallMapColorBreathIE starts the timed steps. The tests set BattleDataManager's WallColor
 * before the pulse starts, then record how the colour changes from frame to frame.
 */
using VaultRunner.Engine;
using VaultRunner.Tests.Battle;

namespace VaultRunner.Tests.Objects;

public class PulseTests
{
    private static readonly Color wall = new(0.5f, 1, 0.25f, 1);

    /// <summary>
    /// Reads the darkening back from the green channel; rounding to two places removes float error,
    /// so the result can be compared with values such as 0.92.
    /// </summary>
    private static float FactorOf(Color c) => MathF.Round(c.G / wall.G, 2);

    [Fact]
    public void TheCountRunsUpToTheTotalAndBackAndWritesToTheConstantsChangeNothing() => HeadlessRunner.Run(world =>
    {
        var o = new SceneObject("Walls");
        o.AddComponent<Tilemap>();
        var pulse = o.AddComponent<StaticWall>();
        var counts = new List<int>();
        for (var i = 0; i < 10; i++)
        {
            // Stepping by hand leaves the timer out, so the ten counts depend on the stepping rule
            // alone: up to 4, down to 0 and up again.
            BreathPulse.Step(pulse);
            counts.Add(pulse.CurBreathCount);
        }
        Assert.Equal([1, 2, 3, 4, 3, 2, 1, 0, 1, 2], counts);
        pulse.BreathInterval = 5;
        pulse.TotalBreathCount = 9;
        pulse.BreathFac = 1;
        // The three setters accept a value without throwing, yet the getters still give the wall's
        // own constants.
        Assert.Equal((0.1f, 4, 0.08f), (pulse.BreathInterval, pulse.TotalBreathCount, pulse.BreathFac));
    });

    [Fact]
    public void WallsStartBlueAndThenPulseWithTheWallColourEveryTenthOfASecond() => HeadlessRunner.Run(world =>
    {
        var o = new SceneObject("Walls");
        var map = o.AddComponent<Tilemap>();
        map.Color = new Color(1, 1, 1, 0.5f);
        var pulse = o.AddComponent<StaticWall>();
        BattleDataManager.Instance.WallColor = wall;
        pulse.WallMapColorInit();
        // The wall colour is already set here, but the first look is the fixed blue with the
        // tilemap's own alpha; the wall colour appears with the first step.
        Assert.Equal(Color.FromBytes(39, 122, 246).WithAlpha(0.5f), map.Color);
        pulse.WallMapColorBreathIE();
        var start = Time.TimeSinceStart;
        var steps = PlacedObjects.Watch(world, () => map.Color, 1.05f);
        // The factor is 1 - 0.08 * count: count 1 gives 0.92, count 4 gives 0.68, and count 0
        // gives the full colour again.
        Assert.Equal([0.92f, 0.84f, 0.76f, 0.68f, 0.76f, 0.84f, 0.92f, 1f, 0.92f, 0.84f], steps.Take(10).Select(s => FactorOf(s.Value)));
        Assert.InRange(steps[0].Time - start, 0.1f, 0.1f + 1 / 60f + 0.001f);
        // the tilemap's own alpha is kept
        Assert.All(steps, s => Assert.Equal(0.5f, s.Value.A));
    });

    [Theory]
    [InlineData("Coin")]
    [InlineData("Bean")]
    [InlineData("Star")]
    [InlineData("Barrier")]
    public void APrizeIsFirstYellowThenAfterOneIntervalYellowAndEnlargedAtTheCountsBelowThreeElseTheDarkenedWallColour(string kind) => BattleWorld.Run(world =>
    {
        var made = EngineObject.Instantiate(Resources.Load<SceneObject>("Prefab/LevelObjects/" + kind)!);
        // Single also requires that the prefab has exactly one pulsing component.
        var pulse = made.GetComponents<Behaviour>().OfType<IBreathColor>().Single();
        var sprite = made.Transform.Find("Sprite")!.GetComponent<SpriteRenderer>()!;
        BattleDataManager.Instance.WallColor = wall;
        pulse.WallMapColorInit();
        var yellow = GlobalConfig.ColorInGame[InGameColorName.PrizeYellow];
        Assert.Equal(yellow.WithAlpha(sprite.Color.A), sprite.Color);
        pulse.WallMapColorBreathIE();
        var start = Time.TimeSinceStart;
        var looks = PlacedObjects.Watch(world, () => (sprite.Color, made.Transform.LocalScale), 0.5f);
        // the first step waits one interval (0.04 s): the enlargement is its first change
        Assert.InRange(looks[0].Time - start, 0.04f, 0.04f + 1 / 60f + 0.001f);
        // counts 1, 2 yellow at 1.05; 3 to 6 and back to 3 darkened at 1; then 2, 1, 0 yellow again
        var expected = new[] { "y", "0.76", "0.68", "0.6", "0.52", "0.6", "0.68", "0.76", "y" };
        // Counts 1 and 2 look the same and so appear as one "y". A darkened look is written as its
        // factor: count 3 gives 1 - 3 * 0.08 = 0.76 and count 6 gives 0.52.
        var seen = looks.Select(l => l.Value.Color == yellow ? "y" : FactorOf(l.Value.Color).ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(expected, seen.Take(expected.Length));
        Assert.All(looks, l => Assert.Equal(new System.Numerics.Vector3(l.Value.Color == yellow ? 1.05f : 1f), l.Value.LocalScale));
    });

    [Fact]
    public void ASpikeBlockIsRedAtTheCountsBelowFourAndDimsFromTheWallColourAbove() => BattleWorld.Run(world =>
    {
        var trap = EngineObject.Instantiate(Resources.Load<SceneObject>("Prefab/LevelObjects/ToggleStingTrap0")!).GetComponent<TriggerStingTrap>()!;
        var part = trap.Transform.Find("WallPart/Wall")!.GetComponent<SpriteRenderer>()!;
        BattleDataManager.Instance.WallColor = wall;
        trap.WallMapColorInit();
        Assert.Equal(wall, part.Color);
        trap.WallMapColorBreathIE();
        var red = GlobalConfig.ColorInGame[InGameColorName.DangerRed];
        var counts = new List<(int, bool)>();
        var lastCount = trap.CurBreathCount;
        for (var i = 0; i < 90; i++)
        {
            world.StepFrames(1);
            // An entry is made only when the count moves, pairing the new count with the colour
            // seen in that same frame.
            if (trap.CurBreathCount != lastCount)
            {
                lastCount = trap.CurBreathCount;
                counts.Add((lastCount, part.Color == red));
            }
        }
        // Assert.All passes on an empty list, so this first makes sure that the 90 frames (1.5 s)
        // really held a run of steps.
        Assert.True(counts.Count >= 12);
        // Counts 0 to 3 must be red, and 4 and above must not.
        Assert.All(counts, c => Assert.Equal(c.Item1 < 4, c.Item2));
    });
}
