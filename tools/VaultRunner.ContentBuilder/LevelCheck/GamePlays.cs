using System.Collections.Concurrent;
using VaultRunner.Engine;
using VaultRunner.Host;

namespace VaultRunner.ContentBuilder;

/// <summary>The level check's plays in the game itself, headless, each on its own game thread.</summary>
public static class GamePlays
{
    /// <summary>Plays the plays in the game, <paramref name="parallel"/> at once, each on its own game thread.</summary>
    internal static Played PlayAll(List<CheckPlay> plays, string packagedRoot, string resourcesRoot, int parallel)
    {
        // per level and line the first play (in plan order: shortest way, shortest wait) the game won;
        // a play after it is not run, one before it still is, so the refusal names the same win each time
        var firstWin = new ConcurrentDictionary<WayLine, int>();
        var wins = new ConcurrentDictionary<int, PlayOutcome>();
        var mustWins = new ConcurrentDictionary<int, PlayOutcome>();
        var failed = new ConcurrentBag<ContentSourceException>();
        var ran = 0;
        Parallel.ForEach(Enumerable.Range(0, plays.Count), new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, parallel) }, i =>
        {
            var play = plays[i];
            var key = new WayLine(play.Level.File, play.Line);
            if (!play.MustWin && firstWin.TryGetValue(key, out var first) && first < i)
            {
                return;
            }
            Interlocked.Increment(ref ran);
            try
            {
                var outcome = PlayInTheGame(play, packagedRoot, resourcesRoot);
                if (play.MustWin)
                {
                    mustWins[i] = outcome;
                }
                else if (outcome.Won)
                {
                    wins[i] = outcome;
                    firstWin.AddOrUpdate(key, i, (_, old) => Math.Min(old, i));
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // a level the game cannot play, or a fault of the game while it plays one: the level is named, not lost in a crash
                failed.Add(new ContentSourceException(play.Level.File, play.Line, $"the game could not play {play.Level.Name} ({(play.Kind == PlayKind.Standing ? "the hero standing at its spawn" : CheckReport.Words(play.Swipes))} after a start wait of {play.StartWait} s, a pause of {play.PauseText} s): {e.Message}"));
            }
        });
        return new Played(firstWin.ToDictionary(static w => w.Key, w => new FirstWin(w.Value, wins[w.Value])), mustWins, [.. failed.GroupBy(static f => f.File).Select(static g => g.First())], ran);
    }

    /// <summary>Plays one play in the game, headless, on the packaged files in <paramref name="packagedRoot"/> and the resources in <paramref name="resourcesRoot"/>.</summary>
    public static PlayOutcome PlayInTheGame(CheckPlay play, string packagedRoot, string resourcesRoot)
    {
        var number = LevelStars.NumberOf(play.Level);
        // the game's fresh draws (an eye's turns) from a sequence fixed per start wait: a play has one
        // outcome, the same on every build, and the waits between them see several
        var draws = new Random(play.StartWait);
        var options = new WorldOptions { PackagedDataPath = packagedRoot, ResourcesPath = resourcesRoot, SeedSource = draws.Next, LogToConsole = false };
        return HeadlessRunner.Run(options, world =>
        {
            // the platform as the player's headless mode has it: a login at once, adverts nobody watches
            new HostStandIn(new HostStandInOptions { AccountId = "content-check", LoginSeconds = 0 }, new UnwatchedAds()).Attach(world);
            var swipes = LevelSources.Swipes(play.Swipes);
            var frames = HeadlessLevel.StartWaitFrames(play.StartWait, options.FrameDelta);
            var pause = HeadlessLevel.TenthsFrames(play.PauseTenths, options.FrameDelta);
            // a stated three-star route stands where its level says, for a star's window
            var before = play.EveryStar && play.Level.StarRoute is { } route && route == play.Swipes
                ? [.. play.Level.StarRouteWaits.Select(t => HeadlessLevel.TenthsFrames(t, options.FrameDelta))]
                : (List<int>?)null;
            var request = new HeadlessLevel.Play(number, swipes, GameVersion.Pixel, BonusWindow.IsLockCameraLevel(number), frames, PauseFrames: pause, PauseFramesBefore: before);
            var outcome = HeadlessLevel.Run(world, request, 0, null, TextWriter.Null);
            if (outcome.Status != 0)
            {
                throw new InvalidOperationException("start-up or the level never let the hero move");
            }
            if (play.Kind == PlayKind.Standing)
            {
                // the water rises where the game lets it (the level's water switch, or the levels it
                // floods whatever the switch says): drowning a hero who stands is what such a level teaches
                var water = BattleDataManager.Instance.isWaterOn;
                var untouched = outcome.HazardTouches.All(t => water && t == nameof(Water));
                return new PlayOutcome(untouched, outcome.HazardTouches, outcome.Won, outcome.Stars, water);
            }
            // a way that must be won is won untouched: a shield that took a hazard's touch is luck, not the way
            var won = outcome.Won && (!play.EveryStar || outcome.Stars >= StarGates.StarsPerLevel) && (!play.MustWin || outcome.HazardTouches.Count == 0);
            return new PlayOutcome(won, outcome.HazardTouches, outcome.Won, outcome.Stars);
        });
    }
}
