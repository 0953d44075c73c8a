namespace VaultRunner.ContentBuilder.Tests;

/// <summary>
/// The build plays the shorter ways of levels with objects on a clock in the game and refuses a
/// level the game wins in fewer swipes than its solution (or three-star route) states; it plays
/// every level's three-star way and each eye level's stated ways at a player's pauses, and refuses
/// a level the game does not win so.
/// </summary>
public class TimedLevelCheckTests
{
    private static string Fixture(string file) => Path.Combine(AppContext.BaseDirectory, "data", "RefusedLevels", file);

    /// <summary>The level source <paramref name="text"/>, read as the file <paramref name="file"/>.</summary>
    private static LevelSource Level(string file, string text)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(file), text);
        return LevelSource.Read(folder.File(file));
    }

    /// <summary>A level with the timed object <paramref name="timed"/> beside a bottom row of <paramref name="rows"/>.</summary>
    private static LevelSource TimedLevel(string rows, string timed, string solution) =>
        Level("Level40.txt", $"name: LvlPrefab_40\nsolution: {solution}\ngrid:\n#######\n{rows}\n#######\nend\n{timed}\n");

    private static List<(int X, int Y)> Way(string swipes) => swipes.Split(", ").Select(static w => LevelSource.Directions[w]).ToList();

    /// <summary>
    /// Four levels as they once shipped, each won in the game by a shorter way: 16 by right, up, left
    /// without waking its eye; 145 crossing an arrow trap's line; 83 and 84 crossing a moving ladder's track.
    /// </summary>
    [Fact]
    public void TheBuildRefusesTheLevelsTheGameWinsInFewerSwipesNamingFileAndLine()
    {
        using var sources = new SourceFixture();
        var levels = Path.Combine(sources.Root, LevelSources.Folder);
        foreach (var file in new[] { "Level16.txt", "Level83.txt", "Level84.txt", "Level145.txt" })
        {
            File.Copy(Fixture(file), Path.Combine(levels, file), overwrite: true);
        }
        var packaged = Directory.CreateTempSubdirectory("vr-packaged-");
        try
        {
            var e = Assert.Throws<ContentSourceException>(() => ContentBuild.Run(sources.Root, packaged.FullName, Math.Min(4, Environment.ProcessorCount)));
            // a level's shorter win, among the other refusals it may have
            var refused = e.All.Where(static r => r.Reason.StartsWith("the game wins ", StringComparison.Ordinal)).GroupBy(static r => r.File).ToDictionary(static g => g.Key, static g => g.First());
            // the "solution:" line of each source; the stated lengths and the shorter wins as the levels hold them
            (string File, int Line, string Won)[] expected =
            [
                ("Level16.txt", 3, "the game wins LvlPrefab_16 in 3 swipes, its solution takes 5: right, up, left"),
                ("Level83.txt", 4, "the game wins LvlPrefab_83 in 7 swipes, its solution takes 9"),
                ("Level84.txt", 4, "the game wins LvlPrefab_84 in 9 swipes, its solution takes 11"),
                ("Level145.txt", 4, "the game wins LvlPrefab_145 in 13 swipes, its solution takes 16"),
            ];
            foreach (var (file, line, won) in expected)
            {
                Assert.True(refused.TryGetValue(file, out var refusal), $"{file} was not refused; refused: {string.Join("; ", e.All.Select(static r => r.Message))}");
                Assert.Equal(line, refusal.Line);
                Assert.StartsWith(won, refusal.Reason, StringComparison.Ordinal);
            }
            Assert.Empty(packaged.EnumerateFiles("*", SearchOption.AllDirectories));
        }
        finally
        {
            packaged.Delete(true);
        }
    }

    // up from the start wins at once through the door; the stars lie along the bottom row and up the right side
    private const string StarLevel = """
        name: LvlPrefab_12
        solution: up
        starRoute: right, up, left
        grid:
        #########
        #E.....*#
        #S#####.#
        #..*...*#
        #########
        end
        """;

    /// <summary>A three-star route longer than the shortest way that takes every star is refused at its line; the shortest is the route.</summary>
    [Theory]
    [InlineData("right, up, left", false)]
    [InlineData("right, left, right, up, left", true)]
    public void AThreeStarRouteLongerThanAWayTakingEveryStarIsRefused(string route, bool refused)
    {
        var level = Level("Level12.txt", StarLevel.Replace("right, up, left", route, StringComparison.Ordinal));
        var (plays, refusals) = TimedLevelCheck.Plan([level]);
        Assert.DoesNotContain(plays, static p => p.Kind == PlayKind.Shorter);
        Assert.Equal(refused, refusals.Count == 1);
        if (refused)
        {
            Assert.Equal(3, refusals[0].Line);
            Assert.Contains("won with every star in 3 swipes, its three-star route takes 5: right, up, left", refusals[0].Reason, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Levels whose end point lies up a column a dash along the bottom row stops in only when a timed
    /// object stands beside it: a moving ladder's bar in the next cell, or a closing cell that reopens,
    /// closed behind the hero on the way out.
    /// </summary>
    public static TheoryData<string, string, string> TimedStops => new()
    {
        {
            "##.E..#\n#S#.###\n#.....#",
            "object: InterActMap Ladder 4 1 extra=1,1,5,1.5",
            "right, up"
        },
        {
            "####E##\n#S##.##\n#.....#",
            "object: InterActMap RefreshBarrier 3 1 extra=1,1",
            "right, left, up"
        },
    };

    /// <summary>
    /// Each shorter way past a timed object is played after every whole start wait from 0 to 10 s,
    /// once each: a clock's phase the plays skip is a win the build never sees.
    /// </summary>
    [Theory]
    [MemberData(nameof(TimedStops))]
    public void EveryShorterWayIsPlayedAfterEachStartWaitFromNoneToTenSeconds(string rows, string timed, string swipes)
    {
        var (planned, refusals) = TimedLevelCheck.Plan([TimedLevel(rows, timed, "right, up, left, right, up")]);
        Assert.Empty(refusals);
        var plays = planned.Where(static p => p.Kind == PlayKind.Shorter).ToList();
        int[] waits = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10];
        var way = Way(swipes);
        Assert.Equal(waits, plays.Where(p => p.Swipes.SequenceEqual(way)).Select(static p => p.StartWait).Order());
        foreach (var other in plays.GroupBy(static p => string.Join(",", p.Swipes)))
        {
            Assert.Equal(waits, other.Select(static p => p.StartWait).Order());
        }
    }

    [Theory]
    [MemberData(nameof(TimedStops))]
    public void TheWaysLeftToTheGameIncludeStoppingAgainstATimedObject(string rows, string timed, string swipes)
    {
        var level = TimedLevel(rows, timed, "right, up");
        Assert.True(LevelSolver.HasTimedObjects(level));
        var way = Way(swipes);
        Assert.Contains(way, LevelSolver.TimedWays(level, way.Count, false, 10)!);
    }

    /// <summary>
    /// Three levels as they once shipped: 36, whose wall at (4, 1) left its third star only past the
    /// eye's home; 47, whose eye slept on a star and stood in the last dash at a player's pause of
    /// 1.1 to 1.5 s; and 15 with its three-star route stated without the waits its bats ask for.
    /// </summary>
    [Fact]
    public void TheBuildRefusesALevelWhoseThreeStarsOrPacedSolutionTheGameDoesNotWin()
    {
        using var sources = new SourceFixture();
        var levels = Path.Combine(sources.Root, LevelSources.Folder);
        File.Copy(Fixture("Level36.txt"), Path.Combine(levels, "Level36.txt"), overwrite: true);
        File.Copy(Fixture("Level47.txt"), Path.Combine(levels, "Level47.txt"), overwrite: true);
        var level15 = Path.Combine(levels, "Level15.txt");
        var lines = File.ReadAllLines(level15);
        var route = Array.FindIndex(lines, static l => l.StartsWith("starRoute:", StringComparison.Ordinal));
        lines[route] = System.Text.RegularExpressions.Regex.Replace(lines[route], @"@[0-9.]+", "");
        File.WriteAllLines(level15, lines);
        var packaged = Directory.CreateTempSubdirectory("vr-packaged-");
        try
        {
            var e = Assert.Throws<ContentSourceException>(() => ContentBuild.Run(sources.Root, packaged.FullName, Math.Min(4, Environment.ProcessorCount)));
            var refused = e.All.Select(static r => $"{r.File}({r.Line}): {r.Reason}").ToList();
            string[] expected =
            [
                "Level15.txt(8): the game does not give every star of LvlPrefab_15 on its three-star route: down, right, up, left, up, right, up, left ends ",
                "Level36.txt(5): no way takes every star of LvlPrefab_36 clear of its hazards and its eyes' home cells",
                "Level47.txt(5): no way takes every star of LvlPrefab_47 clear of its hazards and its eyes' home cells",
                "Level47.txt(25): the Eye of LvlPrefab_47 sleeps at (3, 1) on a star",
                "Level47.txt(5): the game loses LvlPrefab_47 on its solution with the hero standing 1.1, 1.2, 1.3, 1.4, 1.5 s at every rest before each swipe after the first (touched by TrackEye)",
            ];
            foreach (var line in expected)
            {
                Assert.True(refused.Any(r => r.StartsWith(line, StringComparison.Ordinal)), $"not refused: {line}{Environment.NewLine}refused: {string.Join(Environment.NewLine, refused)}");
            }
            Assert.Empty(packaged.EnumerateFiles("*", SearchOption.AllDirectories));
        }
        finally
        {
            packaged.Delete(true);
        }
    }

    /// <summary>
    /// A level with a tracking eye has its solution and its three-star route played at each pause
    /// from 0 to 1.5 s in tenths, sixteen each; every level has one three-star play, the route it states.
    /// </summary>
    [Fact]
    public void AnEyeLevelsStatedWaysArePlayedAtEachPauseFromNoneToASecondAndAHalf()
    {
        var level = Level("Level40.txt", """
            name: LvlPrefab_40
            solution: up, right
            starRoute: right, left@1.5, up, right
            grid:
            #######
            #S*.*E#
            #..*..#
            #######
            end
            object: MonsterMap Eye_2 5 1 extra=6,0.5,-8,2,0
            """);
        var (plays, _) = TimedLevelCheck.Plan([level]);
        int[] tenths = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15];
        foreach (var line in new[] { level.SolutionLine, level.StarRouteLine })
        {
            Assert.Equal(tenths, plays.Where(p => p.Kind == PlayKind.Paced && p.Line == line).Select(static p => p.PauseTenths).Order());
        }
        var star = Assert.Single(plays, static p => p.Kind == PlayKind.ThreeStars);
        Assert.Equal(Way("right, left, up, right"), star.Swipes);
        Assert.Equal([0, 15, 0, 0], level.StarRouteWaits);
        var calm = Level("Level41.txt", "name: LvlPrefab_41\nsolution: up, right\ngrid:\n#######\n#S*.*E#\n#..*..#\n#######\nend\n");
        Assert.DoesNotContain(TimedLevelCheck.Plan([calm]).Plays, static p => p.Kind == PlayKind.Paced);
    }

    [Theory]
    [InlineData("up, right@1.25")]
    [InlineData("up, right@0")]
    [InlineData("up, right@soon")]
    [InlineData("up, right@61")]
    public void AThreeStarRoutesWaitIsWholeOrTenthSeconds(string route)
    {
        var e = Assert.Throws<ContentSourceException>(() => Level("Level40.txt", $"name: LvlPrefab_40\nsolution: right\nstarRoute: {route}\ngrid:\n#######\n#S...E#\n#######\nend\n"));
        Assert.Equal(3, e.Line);
        Assert.Contains("a wait after '@' is whole or tenth seconds from 0.1 to 60", e.Reason, StringComparison.Ordinal);
    }
}
