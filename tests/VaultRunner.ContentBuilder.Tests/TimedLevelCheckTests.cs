namespace VaultRunner.ContentBuilder.Tests;

/// <summary>
/// The build plays the shorter ways of levels with objects on a clock in the game and refuses a
/// level the game wins in fewer swipes than its solution (or three-star route) states.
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
            var refused = e.All.ToDictionary(static r => r.File);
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
        Assert.Empty(plays);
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
        var (plays, refusals) = TimedLevelCheck.Plan([TimedLevel(rows, timed, "right, up, left, right, up")]);
        Assert.Empty(refusals);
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
}
