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
/// And on every level the hero is left standing at its spawn for <see cref="StandingSeconds"/>, and a
/// level whose hazards touch it refuses the level at its spawn door's row.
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

    /// <summary>
    /// How long a hero left standing at its spawn after its entrance must stay untouched, in seconds
    /// of play: a player who reads the board before the first swipe is not killed for it. Rising
    /// water, where the game lets it rise, is exempt: haste is what those levels teach.
    /// </summary>
    public const int StandingSeconds = 5;

    /// <summary>The cache folder of passed levels the build uses.</summary>
    public static string CacheFolder => Path.Combine(Path.GetTempPath(), "vaultrunner-level-check");

    /// <summary>The plays the levels need, per level the solution's ways first, the shortest first (see <see cref="CheckPlan"/>).</summary>
    public static CheckPlan Plan(IEnumerable<LevelSource> levels) => CheckPlan.Of(levels);

    /// <summary>
    /// Plays the levels' shorter ways on the packaged files in <paramref name="packagedRoot"/> (the
    /// build's own, not yet in place); <paramref name="parallel"/> plays at once; levels passed before
    /// are looked up in, and levels passed now written to, <paramref name="cacheFolder"/> (none: no cache);
    /// the plays load the game's resources from <paramref name="resourcesRoot"/> (see <see cref="ContentFolders.Resources"/>).
    /// </summary>
    public static CheckResult Run(IEnumerable<LevelSource> levels, string packagedRoot, string resourcesRoot, int parallel, string? cacheFolder)
    {
        var planning = System.Diagnostics.Stopwatch.StartNew();
        var (planned, refusals) = Plan(levels);
        var digests = cacheFolder is null ? [] : PassedLevels.Digests(planned, packagedRoot, resourcesRoot);
        var remembered = PassedLevels.Remembered(digests, cacheFolder);
        var plays = planned.Where(p => !remembered.Contains(p.Level.Name)).ToList();
        planning.Stop();
        var played = GamePlays.PlayAll(plays, packagedRoot, resourcesRoot, parallel);
        refusals.AddRange(CheckReport.Refusals(plays, played));
        if (cacheFolder is not null)
        {
            PassedLevels.Remember(cacheFolder, digests, plays, played);
        }
        return new CheckResult([.. refusals.OrderBy(static r => r.File, StringComparer.Ordinal).ThenBy(static r => r.Line)], played.Ran, plays.Count, [.. plays.Select(static p => p.Level.Name).Distinct()], remembered, planning.Elapsed)
        {
            Report = [.. CheckReport.Lines(plays, played)],
        };
    }
}
