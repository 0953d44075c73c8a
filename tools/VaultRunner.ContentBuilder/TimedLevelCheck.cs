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
/// <para>
/// Two kinds of play must be won instead. Every level is played once along a way that takes its three
/// stars (its "starRoute:", else the shortest the solver finds clear of every eye's home cell, see
/// <see cref="LevelSolver.StarWay"/>), and a level whose three stars the game does not give is
/// refused: the solver does not play hazards, the game does. And every stated way of a level holding
/// a tracking eye is played with the hero standing each pause of <see cref="Pauses"/> at every rest
/// before each swipe after the first, as a thinking player does; a pause the game loses refuses the level.
/// </para>
/// </summary>
public static class TimedLevelCheck
{
    /// <summary>The longest start wait played, in seconds of play.</summary>
    public const int LastStartWait = 10;

    /// <summary>The most shorter ways a level may leave to the game; more is refused as a level the build cannot check.</summary>
    public const int MaxWays = 500;

    /// <summary>The pauses at every rest a tracking eye's level is played with, in tenths of a second: 0 to 1.5 s.</summary>
    public static IReadOnlyList<int> Pauses { get; } = [.. Enumerable.Range(0, 16)];

    /// <summary>What a play checks: a shorter way the game must not win, a way with every star it must win, a stated way at a pause it must win.</summary>
    public enum PlayKind
    {
        Shorter,
        ThreeStars,
        Paced,
    }

    /// <summary>
    /// One play: a level, a way, the line it answers to, whether it counts only with every star, the
    /// start wait, what it checks and the pause (tenths of a second) at every rest after the first swipe.
    /// </summary>
    public sealed record Play(LevelSource Level, List<(int X, int Y)> Swipes, int Line, bool EveryStar, int StartWait, PlayKind Kind = PlayKind.Shorter, int PauseTenths = 0)
    {
        /// <summary>A play the game must win (and with every star, when asked) for the level to pass.</summary>
        public bool MustWin => Kind != PlayKind.Shorter;

        /// <summary>The pause in seconds as the headless mode's --pause takes it.</summary>
        public string PauseText => (PauseTenths / 10m).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// What the check did: the refusals (in file order), the plays it ran of those planned, the levels
    /// they were for, and the levels with plays that passed before on the same game and content.
    /// </summary>
    public sealed record Result(IReadOnlyList<ContentSourceException> Refusals, int Plays, int Planned, IReadOnlyList<string> Levels, IReadOnlyList<string> Remembered, TimeSpan Planning)
    {
        /// <summary>What the plays that must be won came to, one line each: the three-star plays and the paced plays per eye level.</summary>
        public IReadOnlyList<string> Report { get; init; } = [];
    }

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
            if (LevelStars.Cells(level).Count == 0)
            {
                // no stars to take: the star rule refuses such a level on its own
            }
            else if (level.StarRoute is { } starRoute)
            {
                plays.Add(new Play(level, starRoute, level.StarRouteLine, true, 0, PlayKind.ThreeStars));
            }
            else if (LevelSolver.StarWay(level) is { } starWay)
            {
                plays.Add(new Play(level, starWay, level.SolutionLine, true, 0, PlayKind.ThreeStars));
            }
            else
            {
                refusals.Add(new ContentSourceException(level.File, level.SolutionLine, $"no way takes every star of {level.Name} clear of its hazards and its eyes' home cells; a way that does goes on a \"starRoute:\" line"));
            }
            if (level.Objects.Any(static o => LevelSolver.IsEye(o.Name)))
            {
                refusals.AddRange(EyesInTheWay(level));
                foreach (var (stated, line, everyStar) in StatedWays(level))
                {
                    plays.AddRange(Pauses.Select(pause => new Play(level, stated, line, everyStar, 0, PlayKind.Paced, pause)));
                }
            }
        }
        return (plays, refusals);
    }

    /// <summary>
    /// A sleeping eye kills on contact: an eye whose home is a star's cell, or a cell a stated way
    /// passes, leaves that star or way to luck. One refusal per eye and what it lies on.
    /// </summary>
    private static IEnumerable<ContentSourceException> EyesInTheWay(LevelSource level)
    {
        var stars = LevelStars.Cells(level).ToHashSet();
        var ways = StatedWays(level).Select(w => (w.Line, w.EveryStar, Cells: LevelSolver.Trace(level, w.Way).ToHashSet())).ToList();
        foreach (var eye in level.Objects.Where(static o => LevelSolver.IsEye(o.Name)))
        {
            if (stars.Contains((eye.X, eye.Y)))
            {
                yield return new ContentSourceException(level.File, eye.Line, $"the {eye.Name} of {level.Name} sleeps at ({eye.X}, {eye.Y}) on a star");
            }
            foreach (var (line, everyStar, cells) in ways.Where(w => w.Cells.Contains((eye.X, eye.Y))))
            {
                yield return new ContentSourceException(level.File, eye.Line, $"the {eye.Name} of {level.Name} sleeps at ({eye.X}, {eye.Y}) on the way of {(everyStar ? "its three-star route" : "its solution")} (line {line})");
            }
        }
    }

    /// <summary>A level's stated ways: its solution, and its three-star route where it states one.</summary>
    private static IEnumerable<(List<(int X, int Y)> Way, int Line, bool EveryStar)> StatedWays(LevelSource level)
    {
        yield return (level.Solution, level.SolutionLine, false);
        if (level.StarRoute is { } route)
        {
            yield return (route, level.StarRouteLine, true);
        }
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
        return new Result([.. refusals.OrderBy(static r => r.File, StringComparer.Ordinal).ThenBy(static r => r.Line)], played.Ran, plays.Count, [.. plays.Select(static p => p.Level.Name).Distinct()], remembered, planning.Elapsed)
        {
            Report = [.. Report(plays, played)],
        };
    }

    /// <summary>
    /// What the plays came to: per level and line the first shorter play the game won (its place in
    /// the plan and how it won), how each play that must be won ended, the plays the game could not
    /// play, and how many plays ran.
    /// </summary>
    private sealed record Played(IReadOnlyDictionary<(string File, int Line), (int Play, PlayOutcome Win)> FirstWins, IReadOnlyDictionary<int, PlayOutcome> MustWins, IReadOnlyList<ContentSourceException> Failures, int Ran)
    {
        /// <summary>The level files a shorter win, a lost play that must be won or a failure refuses.</summary>
        public HashSet<string> RefusedFiles(List<Play> plays) => FirstWins.Keys.Select(static k => k.File)
            .Concat(MustWins.Where(static m => !m.Value.Won).Select(m => plays[m.Key].Level.File))
            .Concat(Failures.Select(static f => f.File)).ToHashSet();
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
        var mustWins = new ConcurrentDictionary<int, PlayOutcome>();
        var failed = new ConcurrentBag<ContentSourceException>();
        var ran = 0;
        Parallel.ForEach(Enumerable.Range(0, plays.Count), new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, parallel) }, i =>
        {
            var play = plays[i];
            var key = (play.Level.File, play.Line);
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
                failed.Add(new ContentSourceException(play.Level.File, play.Line, $"the game could not play {play.Level.Name} ({Words(play.Swipes)} after a start wait of {play.StartWait} s, a pause of {play.PauseText} s): {e.Message}"));
            }
        });
        return new Played(firstWin.ToDictionary(static w => w.Key, w => (w.Value, wins[w.Value])), mustWins, [.. failed.GroupBy(static f => f.File).Select(static g => g.First())], ran);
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
        foreach (var lost in LostMustWins(plays, played))
        {
            var first = lost.First().Play;
            var what = What(first);
            if (first.Kind == PlayKind.ThreeStars)
            {
                var (play, outcome) = lost.First();
                yield return new ContentSourceException(play.Level.File, play.Line,
                    $"the game does not give every star of {play.Level.Name} on {what}: {Words(play.Swipes)} ends {Ending(outcome)}");
            }
            else
            {
                var pauses = string.Join(", ", lost.Select(static l => l.Play.PauseText));
                var touched = lost.SelectMany(static l => l.Outcome.HazardTouches).Distinct().ToList();
                yield return new ContentSourceException(first.Level.File, first.Line,
                    $"the game loses {first.Level.Name} on {what} with the hero standing {pauses} s at every rest before each swipe after the first{(touched.Count == 0 ? "" : $" (touched by {string.Join(", ", touched)})")}: {Words(first.Swipes)}");
            }
        }
        foreach (var failure in played.Failures)
        {
            yield return failure;
        }
    }

    /// <summary>The plays that must be won and were lost, per level, line and kind, in plan order.</summary>
    private static IEnumerable<List<(Play Play, PlayOutcome Outcome)>> LostMustWins(List<Play> plays, Played played) =>
        played.MustWins.Where(static m => !m.Value.Won).OrderBy(static m => m.Key)
            .Select(m => (Play: plays[m.Key], Outcome: m.Value))
            .GroupBy(static l => (l.Play.Level.File, l.Play.Line, l.Play.Kind))
            .Select(static g => g.ToList());

    /// <summary>The way a play that must be won plays, in words.</summary>
    private static string What(Play play) => play.Kind == PlayKind.ThreeStars && play.Line == play.Level.SolutionLine && play.Level.StarRoute is null
        ? "the solver's way past its eyes' home cells"
        : play.EveryStar ? "its three-star route" : "its solution";

    private static string Ending(PlayOutcome outcome) =>
        $"{(outcome.Finished ? "won" : "not won")} with {outcome.Stars} stars{(outcome.HazardTouches.Count == 0 ? "" : $", touched by {string.Join(", ", outcome.HazardTouches)}")}";

    /// <summary>
    /// One line for the three-star plays and one per way of an eye level for its paced plays: what
    /// the plays that must be won came to.
    /// </summary>
    private static IEnumerable<string> Report(List<Play> plays, Played played)
    {
        var starPlays = played.MustWins.Where(m => plays[m.Key].Kind == PlayKind.ThreeStars).Select(m => (Play: plays[m.Key], Outcome: m.Value)).ToList();
        if (starPlays.Count > 0)
        {
            var stated = starPlays.Count(static s => s.Play.Level.StarRoute is not null);
            var lost = starPlays.Where(static s => !s.Outcome.Won).Select(static s => s.Play.Level.Name).Order(StringComparer.Ordinal).ToList();
            yield return $"three stars: {starPlays.Count - lost.Count} of {starPlays.Count} levels won with every star in the game ({stated} on their three-star route, {starPlays.Count - stated} on the solver's way past their eyes' home cells){(lost.Count == 0 ? "" : "; not: " + string.Join(", ", lost))}";
        }
        var range = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Pauses.Min() / 10m:0.0} to {Pauses.Max() / 10m:0.0} s");
        foreach (var way in played.MustWins.Where(m => plays[m.Key].Kind == PlayKind.Paced).Select(m => (Play: plays[m.Key], Outcome: m.Value))
            .GroupBy(static p => (p.Play.Level.Name, p.Play.Line, p.Play.Level.Number)).OrderBy(static g => g.Key.Number))
        {
            var first = way.First().Play;
            var lost = way.Where(static p => !p.Outcome.Won).OrderBy(static p => p.Play.PauseTenths).Select(static p => p.Play.PauseText).ToList();
            yield return lost.Count == 0
                ? $"paced: {first.Level.Name} {What(first)} ({Words(first.Swipes)}) won at each of {way.Count()} pauses from {range}"
                : $"paced: {first.Level.Name} {What(first)} ({Words(first.Swipes)}) lost at {string.Join(", ", lost)} s, won at the other {way.Count() - lost.Count} of {way.Count()}";
        }
    }

    /// <summary>Marks the levels whose plays all passed as passed on this game and content.</summary>
    private static void Remember(string cacheFolder, Dictionary<string, string> digests, List<Play> plays, Played played)
    {
        Directory.CreateDirectory(cacheFolder);
        var refused = played.RefusedFiles(plays);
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
                Add(h, $"{play.Line} {play.EveryStar} {play.StartWait} {play.Kind} {play.PauseTenths} {string.Join(",", play.Swipes.Select(LevelSources.Word))}");
            }
            // a stated route's waits change how its three-star play goes
            Add(h, string.Join(",", level.Key.StarRouteWaits));
            digests[level.Key.Name] = Convert.ToHexString(h.GetHashAndReset()) + ".passed";
        }
        return digests;
    }

    /// <summary>
    /// How the game ended a play: won (with every star, when asked) or not, whether the level was
    /// won at all, the stars taken and the hazards that touched the hero.
    /// </summary>
    public sealed record PlayOutcome(bool Won, IReadOnlyList<string> HazardTouches, bool Finished = false, int Stars = 0);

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
            // a way that must be won is won untouched: a shield that took a hazard's touch is luck, not the way
            var won = outcome.Won && (!play.EveryStar || outcome.Stars >= StarGates.StarsPerLevel) && (!play.MustWin || outcome.HazardTouches.Count == 0);
            return new PlayOutcome(won, outcome.HazardTouches, outcome.Won, outcome.Stars);
        });
    }
}
