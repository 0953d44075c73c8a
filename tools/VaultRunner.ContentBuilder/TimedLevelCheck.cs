using System.Collections.Concurrent;
using VaultRunner.Engine;
using VaultRunner.Host;

namespace VaultRunner.ContentBuilder;

/// <summary>
/// "No level is won in fewer swipes than its solution takes", for levels the solver cannot decide:
/// where a level holds objects on a clock, every shorter way the solver finds with those objects
/// taken away (<see cref="LevelSolver.TimedWays"/>) is played in the game itself, headless, after
/// each start wait of 0 to <see cref="LastStartWait"/> whole seconds; a way the game wins refuses the
/// level at its "solution:" line. The same for a stated three-star route ("starRoute:"): a shorter
/// way the game wins with every star refuses the level at that line (on a level without such
/// objects the solver's moves are the game's, and a shorter way it finds refuses the route). Each
/// play runs its own world on its own game thread, as many at once as asked; a level's plays stop
/// at its first win.
/// <para>
/// A level the game passed is remembered in a cache folder, under a digest of everything its plays
/// depend on: its record, its plays, the table file, the game's and the engine's assemblies and the
/// game's resources. A level whose digest is there was played by this same game on this same
/// content and is not played again; any change to the level, the game or its resources plays it anew.
/// </para>
/// </summary>
public static class TimedLevelCheck
{
    /// <summary>The longest start wait played, in seconds of play.</summary>
    public const int LastStartWait = 10;

    /// <summary>The most shorter ways a level may leave to the game; more is refused as a level the build cannot check.</summary>
    public const int MaxWays = 500;

    /// <summary>One play: a level, a shorter way, the line it answers to and the start wait.</summary>
    public sealed record Play(LevelSource Level, List<(int X, int Y)> Swipes, int Line, bool EveryStar, int StartWait);

    /// <summary>
    /// What the check did: the refusals (in file order), the plays it ran of those planned, the levels
    /// they were for, and the levels with plays that passed before on the same game and content.
    /// </summary>
    public sealed record Result(IReadOnlyList<ContentSourceException> Refusals, int Plays, int Planned, IReadOnlyList<string> Levels, IReadOnlyList<string> Remembered, TimeSpan Planning);

    /// <summary>The cache folder of passed levels the build uses.</summary>
    public static string CacheFolder => Path.Combine(Path.GetTempPath(), "vaultrunner-level-check");

    /// <summary>The plays the levels need, per level the solution's ways first, the shortest first.</summary>
    public static (List<Play> Plays, List<ContentSourceException> Refusals) Plan(IEnumerable<LevelSource> levels)
    {
        var plays = new List<Play>();
        var refusals = new List<ContentSourceException>();
        foreach (var level in levels.Where(static l => !l.IsEndless))
        {
            var timed = LevelSolver.HasTimedObjects(level);
            // without objects on a clock the solver's moves are the game's: its search decides the
            // solution (see LevelSources) and a star route here
            var asked = new List<(List<(int X, int Y)> Stated, int Line, bool EveryStar)>();
            if (timed)
            {
                asked.Add((level.Solution, level.SolutionLine, false));
            }
            if (level.StarRoute is { } route)
            {
                asked.Add((route, level.StarRouteLine, true));
            }
            foreach (var (stated, line, everyStar) in asked)
            {
                var ways = LevelSolver.TimedWays(level, stated.Count - 1, everyStar, MaxWays);
                if (ways is null)
                {
                    refusals.Add(new ContentSourceException(level.File, line, $"{level.Name} has more than {MaxWays} ways shorter than {stated.Count} swipes past its objects on a clock, too many for the build to play"));
                    continue;
                }
                if (!timed && ways.Count > 0)
                {
                    refusals.Add(new ContentSourceException(level.File, line, $"{level.Name} is won with every star in {ways[0].Count} swipes, its three-star route takes {stated.Count}: {Words(ways[0])}"));
                    continue;
                }
                foreach (var way in ways)
                {
                    for (var wait = 0; wait <= LastStartWait; wait++)
                    {
                        plays.Add(new Play(level, way, line, everyStar, wait));
                    }
                }
            }
        }
        return (plays, refusals);
    }

    /// <summary>
    /// Plays the levels' shorter ways on the packaged files in <paramref name="packagedRoot"/> (the
    /// build's own, not yet in place); <paramref name="parallel"/> plays at once; levels passed before
    /// are looked up in, and levels passed now written to, <paramref name="cacheFolder"/> (none: no cache);
    /// the plays load the game's resources from <paramref name="resourcesRoot"/> (see <see cref="ContentFolders.Resources"/>).
    /// </summary>
    public static Result Run(IEnumerable<LevelSource> levels, string packagedRoot, string resourcesRoot, int parallel, string? cacheFolder)
    {
        var planning = System.Diagnostics.Stopwatch.StartNew();
        var (planned, refusals) = Plan(levels);
        var digests = cacheFolder is null ? [] : Digests(planned, packagedRoot, resourcesRoot);
        var remembered = Remembered(digests, cacheFolder);
        var plays = planned.Where(p => !remembered.Contains(p.Level.Name)).ToList();
        planning.Stop();
        var played = PlayAll(plays, packagedRoot, resourcesRoot, parallel);
        refusals.AddRange(Refusals(plays, played));
        if (cacheFolder is not null)
        {
            Remember(cacheFolder, digests, plays, played);
        }
        return new Result([.. refusals.OrderBy(static r => r.File, StringComparer.Ordinal).ThenBy(static r => r.Line)], played.Ran, plays.Count, [.. plays.Select(static p => p.Level.Name).Distinct()], remembered, planning.Elapsed);
    }

    /// <summary>
    /// What the plays came to: per level and line the first play the game won (its place in the plan
    /// and how it won), the plays the game could not play, and how many plays ran.
    /// </summary>
    private sealed record Played(IReadOnlyDictionary<(string File, int Line), (int Play, PlayOutcome Win)> FirstWins, IReadOnlyList<ContentSourceException> Failures, int Ran)
    {
        /// <summary>The level files a win or a failure refuses.</summary>
        public HashSet<string> RefusedFiles => FirstWins.Keys.Select(static k => k.File).Concat(Failures.Select(static f => f.File)).ToHashSet();
    }

    /// <summary>The levels whose digest the cache holds: played before by this same game on this same content.</summary>
    private static List<string> Remembered(Dictionary<string, string> digests, string? cacheFolder) =>
        cacheFolder is null ? [] : [.. digests.Where(d => File.Exists(Path.Combine(cacheFolder, d.Value))).Select(static d => d.Key).Order(StringComparer.Ordinal)];

    /// <summary>Plays the plays in the game, <paramref name="parallel"/> at once, each on its own game thread.</summary>
    private static Played PlayAll(List<Play> plays, string packagedRoot, string resourcesRoot, int parallel)
    {
        // per level and line the first play (in plan order: shortest way, shortest wait) the game won;
        // a play after it is not run, one before it still is, so the refusal names the same win each time
        var firstWin = new ConcurrentDictionary<(string File, int Line), int>();
        var wins = new ConcurrentDictionary<int, PlayOutcome>();
        var failed = new ConcurrentBag<ContentSourceException>();
        var ran = 0;
        Parallel.ForEach(Enumerable.Range(0, plays.Count), new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, parallel) }, i =>
        {
            var play = plays[i];
            var key = (play.Level.File, play.Line);
            if (firstWin.TryGetValue(key, out var first) && first < i)
            {
                return;
            }
            Interlocked.Increment(ref ran);
            try
            {
                if (PlayInTheGame(play, packagedRoot, resourcesRoot) is { Won: true } won)
                {
                    wins[i] = won;
                    firstWin.AddOrUpdate(key, i, (_, old) => Math.Min(old, i));
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // a level the game cannot play, or a fault of the game while it plays one: the level is named, not lost in a crash
                failed.Add(new ContentSourceException(play.Level.File, play.Line, $"the game could not play {play.Level.Name} ({Words(play.Swipes)} after a start wait of {play.StartWait} s): {e.Message}"));
            }
        });
        return new Played(firstWin.ToDictionary(static w => w.Key, w => (w.Value, wins[w.Value])), [.. failed.GroupBy(static f => f.File).Select(static g => g.First())], ran);
    }

    /// <summary>A refusal per win, at the line of the way it beat, and one per level the game could not play.</summary>
    private static IEnumerable<ContentSourceException> Refusals(List<Play> plays, Played played)
    {
        foreach (var (i, win) in played.FirstWins.Values)
        {
            var play = plays[i];
            var what = play.EveryStar ? "its three-star route" : "its solution";
            var stated = play.EveryStar ? play.Level.StarRoute! : play.Level.Solution;
            var with = play.EveryStar ? " with every star" : "";
            var touched = win.HazardTouches.Count == 0 ? "" : $" (touched by {string.Join(", ", win.HazardTouches)})";
            yield return new ContentSourceException(play.Level.File, play.Line,
                $"the game wins {play.Level.Name}{with} in {play.Swipes.Count} swipes, {what} takes {stated.Count}: {Words(play.Swipes)} after a start wait of {play.StartWait} s{touched}");
        }
        foreach (var failure in played.Failures)
        {
            yield return failure;
        }
    }

    /// <summary>Marks the levels whose plays all passed as passed on this game and content.</summary>
    private static void Remember(string cacheFolder, Dictionary<string, string> digests, List<Play> plays, Played played)
    {
        Directory.CreateDirectory(cacheFolder);
        var refused = played.RefusedFiles;
        foreach (var name in plays.Where(p => !refused.Contains(p.Level.File)).Select(static p => p.Level.Name).Distinct())
        {
            try
            {
                File.WriteAllBytes(Path.Combine(cacheFolder, digests[name]), []);
            }
            catch (IOException)
            {
                // another build writing the same entry at once: the level is remembered either way
            }
        }
    }

    private static string Words(List<(int X, int Y)> swipes) => string.Join(", ", swipes.Select(LevelSources.Word));

    /// <summary>Per level with plays, the digest of its record and plays with the table file, the game's assemblies and resources.</summary>
    private static Dictionary<string, string> Digests(List<Play> plays, string packagedRoot, string resources)
    {
        using var common = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        void Add(System.Security.Cryptography.IncrementalHash h, string text) => h.AppendData(System.Text.Encoding.UTF8.GetBytes(text + "\n"));
        if (plays.Count == 0)
        {
            return [];
        }
        common.AppendData(File.ReadAllBytes(Path.Combine(packagedRoot, ContentBuild.TableFile)));
        var assemblies = new[] { typeof(TimedLevelCheck), typeof(HeadlessLevel), typeof(World), typeof(HostStandIn), typeof(VaultRunner.Formats.ObjectRanges) }
            .Select(static t => t.Assembly.Location).Distinct();
        var files = Directory.EnumerateFiles(resources, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal);
        foreach (var file in assemblies.Concat(files))
        {
            Add(common, Path.GetRelativePath(resources, file));
            common.AppendData(File.ReadAllBytes(file));
        }
        var shared = common.GetHashAndReset();
        var digests = new Dictionary<string, string>();
        foreach (var level in plays.GroupBy(static p => p.Level))
        {
            using var h = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
            h.AppendData(shared);
            h.AppendData(LevelFiles.Write([level.Key.ToRecord()]));
            foreach (var play in level)
            {
                Add(h, $"{play.Line} {play.EveryStar} {play.StartWait} {string.Join(",", play.Swipes.Select(LevelSources.Word))}");
            }
            digests[level.Key.Name] = Convert.ToHexString(h.GetHashAndReset()) + ".passed";
        }
        return digests;
    }

    /// <summary>How the game ended a play: won (with every star, when asked) or not, and on a win the hazards that touched the hero.</summary>
    public sealed record PlayOutcome(bool Won, IReadOnlyList<string> HazardTouches)
    {
        public static PlayOutcome NotWon { get; } = new(false, []);
    }

    /// <summary>Plays one play in the game, headless, on the packaged files in <paramref name="packagedRoot"/> and the resources in <paramref name="resourcesRoot"/>.</summary>
    public static PlayOutcome PlayInTheGame(Play play, string packagedRoot, string resourcesRoot)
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
            var request = new HeadlessLevel.Play(number, swipes, GameVersion.Pixel, BonusWindow.IsLockCameraLevel(number), frames);
            var outcome = HeadlessLevel.Run(world, request, 0, null, TextWriter.Null);
            if (outcome.Status != 0)
            {
                throw new InvalidOperationException("start-up or the level never let the hero move");
            }
            return outcome.Won && (!play.EveryStar || outcome.Stars >= StarGates.StarsPerLevel) ? new PlayOutcome(true, outcome.HazardTouches) : PlayOutcome.NotWon;
        });
    }
}
