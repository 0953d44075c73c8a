using System.Collections.Concurrent;
using System.Globalization;
using VaultRunner.ContentBuilder;
using VaultRunner.Engine;
using VaultRunner.Host;

namespace VaultRunner.Player.Tests;

/// <summary>
/// Every level with a tracking eye, played in the game itself, headless, as <see cref="LevelReplayTests"/>
/// plays the solutions: the eye is a threat and still one the stated ways outrun. A hero that stops
/// after the dash that crosses the eye's trigger and then stands is caught within 20 s by an eye that
/// found a route to it (a wandering eye that stumbles on the hero is luck, not a chase); and the
/// solution and the three-star route are won untouched after start waits of 0 and 5 s and with a 3 s
/// pause before the last swipe. One game per play, each on its own game thread.
/// </summary>
public class TrackEyeChaseTests
{
    /// <summary>How long the hero stands where the waking dash left it, in seconds of game time.</summary>
    private const int StandSeconds = 20;

    /// <summary>The name a tracking eye's touch goes by in the hero's list of hazards.</summary>
    private const string EyeTouch = nameof(TrackEye);

    private static readonly float frameDelta = new WorldOptions().FrameDelta;

    private static List<LevelSource> EyeLevels() =>
        [.. LevelSources.Load(LevelReplayTests.Sources()).Where(static l => !l.IsEndless && l.Objects.Any(static o => o.Name == "Eye_Act"))];

    /// <summary>The number of swipes up to and with the one whose dash runs over a trigger cell, by the level's geometry; 0 when none does.</summary>
    private static int WakingSwipes(LevelSource level, List<(int X, int Y)> way)
    {
        var triggers = level.Objects.Where(static o => o.Name == "Eye_Act").Select(static o => (o.X, o.Y)).ToHashSet();
        return Enumerable.Range(1, way.Count).FirstOrDefault(k => LevelSolver.Trace(level, way.Take(k)).Any(triggers.Contains));
    }

    private sealed record Played(HeadlessLevel.Outcome Outcome, string Lines, bool Wandered);

    /// <summary>
    /// Plays the swipes after a start wait and a pause before the last; with <paramref name="stand"/>
    /// the hero then stands until a hazard touches it or <see cref="StandSeconds"/> have passed.
    /// </summary>
    private static Played Play(LevelSource level, IEnumerable<(int X, int Y)> way, int startWait, int pause, bool stand)
    {
        var number = LevelReplayTests.NumberOf(level);
        // a wandering eye turns by the game's draws: one sequence per start wait, so a play has one outcome
        var options = new WorldOptions { LogToConsole = false, SeedSource = new Random(startWait).Next };
        var output = new StringWriter();
        return HeadlessRunner.Run(options, world =>
        {
            new HostStandIn(new HostStandInOptions { AccountId = "eye-chase", LoginSeconds = 0 }, new UnwatchedAds()).Attach(world);
            var swipes = LevelSources.Swipes(way);
            bool Stand()
            {
                var hero = BattleObjManager.Instance.heroCtr!;
                var frames = HeadlessLevel.StartWaitFrames(StandSeconds, frameDelta);
                var until = world.Time.FrameCount + frames;
                world.StepUntil(() => hero.hazardTouches.Count > 0 || world.Time.FrameCount >= until, $"a hazard's touch or {StandSeconds} s", frames);
                return true;
            }
            var play = new HeadlessLevel.Play(number, swipes, GameVersion.Pixel, LevelReplayTests.lockedCamera.Contains(number),
                HeadlessLevel.StartWaitFrames(startWait, frameDelta), HeadlessLevel.StartWaitFrames(pause, frameDelta));
            var outcome = HeadlessLevel.Run(world, play, 0, stand ? Stand : null, output);
            var wandered = BattleObjManager.Instance.eyes.Any(static e => e.stupidMode);
            return new Played(outcome, output.ToString(), wandered);
        });
    }

    [Fact]
    public void AHeroStandingAfterTheDashThatWakesTheEyeIsCaughtByItsChase()
    {
        var problems = new ConcurrentBag<string>();
        var plays = EyeLevels().SelectMany(LevelReplayTests.Plays).ToList();
        Assert.NotEmpty(plays);
        // each play runs its own world on its own game thread; this only bounds how many at once
        Parallel.ForEach(plays, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, p =>
        {
            var name = $"{p.Level.Name} ({p.What})";
            var waking = WakingSwipes(p.Level, p.Way);
            if (waking == 0 || waking == p.Way.Count)
            {
                problems.Add($"{name}: {(waking == 0 ? "no dash crosses the eye's trigger" : "the eye wakes on the winning dash")}, so no hero stands after waking it");
                return;
            }
            var played = Play(p.Level, p.Way.Take(waking), 0, 0, stand: true);
            // the first touch ends the hero: an eye that comes after the rising water has not caught it
            var first = played.Outcome.HazardTouches.FirstOrDefault();
            if (played.Outcome.SwipesPlayed != waking)
            {
                problems.Add($"{name}: the first {waking} swipes were not all played: {played.Lines.ReplaceLineEndings("; ")}");
            }
            else if (first != EyeTouch || played.Wandered)
            {
                var stop = LevelSolver.Play(p.Level, p.Way.Take(waking)).Stops[^1];
                var touched = first is null ? "never touched" : $"touched first by {first}";
                problems.Add(string.Create(CultureInfo.InvariantCulture,
                    $"{name}: woken by swipe {waking}, the eye {(played.Wandered ? "found no route and wandered" : "chased")}; the hero standing {StandSeconds} s at ({stop.X}, {stop.Y}) was {touched}"));
            }
        });
        Assert.True(problems.IsEmpty, string.Join(Environment.NewLine, problems.Order(StringComparer.Ordinal)));
    }

    /// <summary>Start wait and pause before the last swipe, seconds: at once, after a while, and a hesitation before the end.</summary>
    private static readonly (int StartWait, int Pause)[] timings = [(0, 0), (5, 0), (0, 3), (5, 3)];

    [Fact]
    public void TheStatedWaysOutrunTheEyeAfterAStartWaitAndAPauseBeforeTheLastSwipe()
    {
        var problems = new ConcurrentBag<string>();
        var plays = EyeLevels().SelectMany(LevelReplayTests.Plays).SelectMany(static p => timings.Select(t => (p.Level, p.What, p.Way, t.StartWait, t.Pause))).ToList();
        Parallel.ForEach(plays, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, p =>
        {
            var played = Play(p.Level, p.Way, p.StartWait, p.Pause, stand: false);
            if (!played.Outcome.Won || played.Outcome.HazardTouches.Count > 0)
            {
                var touched = played.Outcome.HazardTouches.Count > 0 ? $", touched by {string.Join(", ", played.Outcome.HazardTouches)}" : "";
                problems.Add($"{p.Level.Name} ({p.What}) after a start wait of {p.StartWait} s and a pause of {p.Pause} s before the last swipe: {(played.Outcome.Won ? "won" : "not won")}{touched}");
            }
        });
        Assert.True(problems.IsEmpty, string.Join(Environment.NewLine, problems.Order(StringComparer.Ordinal)));
    }
}
