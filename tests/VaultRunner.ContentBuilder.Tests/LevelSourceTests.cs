/*
 * Tests the way of a level from its text source to the packaged file. LevelSource.Read parses one
 * file, LevelSources.Load reads a folder and also refuses levels that break the rules, LevelSolver
 * plays and searches them, and LevelFiles turns their records into bytes. Some tests run over the
 * repository's own sources, others over small levels written to a temporary folder or built in
 * code. Temporary folders are deleted in a finally block, so a failed assertion leaves none behind
 * and the tests need no order.
 */
namespace VaultRunner.ContentBuilder.Tests;

/// <summary>
/// Cells are (x, y) with y counted from the bottom row, while grid text runs from the top. The hero
/// starts in the cell below the door 'S' in the small levels here: with the door at (1, 2), a first
/// swipe to the right runs along y = 1.
/// </summary>
public class LevelSourceTests
{
    /// <summary>
    /// Puts the file in the subfolder where Load looks for levels below the given directory, and
    /// returns its path for Read, which takes a single file. An existing folder is kept, so a test
    /// may write several files.
    /// </summary>
    private static string Write(string dir, string file, string text)
    {
        var folder = Path.Combine(dir, LevelSources.Folder);
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, file);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// A valid level that other tests break piece by piece. From (1, 1) the solution stops at (1,
    /// 5), (3, 5), (3, 3) and (5, 3), then reaches the end point at (5, 5), passing the three stars
    /// at (1, 4), (3, 4) and (5, 4) on the way.
    /// </summary>
    private const string Small = """
        # a test level
        name: LvlPrefab_7
        solution: up, right, down, right, up
        grid:
        #######
        #...#E#
        #*.*#*#
        #.....#
        #S#####
        #.#####
        #######
        end
        object: InterActMap Ladder 2 2 rot=90 extra=2,3,1.5,60
        """;

    /// <summary>A numbered level's record is "LvlPrefab_" and the number's digits; every other name is an endless piece's.</summary>
    [Theory]
    [InlineData("LvlPrefab_7", 7)]
    [InlineData("LvlPrefab_288", 288)]
    [InlineData("LvlPrefab_1-3", null)]
    [InlineData("LvlPrefab_Mid_1", null)]
    [InlineData("LvlPrefab_Reward_2", null)]
    [InlineData("LvlPrefab_+5", null)]
    [InlineData("LvlPrefab_ 5", null)]
    [InlineData("LvlPrefab_", null)]
    [InlineData("Level_5", null)]
    public void ALevelsNumberIsTheDigitsAfterTheRecordPrefix(string name, int? number)
    {
        // Plain integer parsing would also accept "+5" and " 5"; those rows hold the method to
        // digits alone.
        Assert.Equal(number, LevelSource.NumberOf(name));
    }

    [Fact]
    public void PackagedLevelFilesMatchTheirSources()
    {
        foreach (var (file, records) in LevelSources.Files(LevelSources.Load(RepoPaths.Sources)))
        {
            var packaged = Path.Combine(RepoPaths.Packaged, file);
            Assert.True(File.Exists(packaged), $"{packaged} is missing: the build runs the content builder");
            // The comparison is byte for byte, so a changed source or a changed writer fails here
            // until the packaged files are built again.
            Assert.Equal(LevelFiles.Write(records), File.ReadAllBytes(packaged));
        }
    }

    [Fact]
    public void TheLevelsShipInBatchesOfFiveAndEachIsWonByItsSolution()
    {
        var levels = LevelSources.Load(RepoPaths.Sources).Where(static l => !l.IsEndless).ToList();
        // Parsing doubles as a check: a level not marked endless whose name goes on with something
        // other than a number throws here.
        var numbers = levels.Select(static l => int.Parse(l.Name["LvlPrefab_".Length..], System.Globalization.CultureInfo.InvariantCulture)).ToHashSet();
        // Superset takes the required numbers first: the sources must hold at least these and may
        // hold more.
        Assert.Superset(Enumerable.Range(1, MapReader.LastNumberedLevel).Concat([188, 209, 267, 288, 901, 902, 903]).ToHashSet(), numbers);
        var files = LevelSources.Files(levels);
        Assert.Equal(5, files.Single(static f => f.File == "GameLvlsTilemapData5.bin").Records.Count);
        Assert.Equal(5, files.Single(static f => f.File == "GameLvlsTilemapData10.bin").Records.Count);
        Assert.Equal(5, files.Single(static f => f.File == "GameLvlsTilemapData15.bin").Records.Count);
        Assert.Equal(5, files.Single(static f => f.File == "GameLvlsTilemapData25.bin").Records.Count);
        Assert.Equal(5, files.Single(static f => f.File == "GameLvlsTilemapData30.bin").Records.Count);
        Assert.Equal(2, files.Single(static f => f.File == "GameLvlsTilemapData190.bin").Records.Count);
        // Two files are held out of the rule of five: the 190 file, counted above, and the Spe
        // file, whose count is not asserted.
        Assert.All(files.Where(static f => f.File.StartsWith("GameLvlsTilemapData", StringComparison.Ordinal) && f.File != "GameLvlsTilemapData190.bin" && f.File != "GameLvlsTilemapDataSpe.bin"),
            static f => Assert.Equal(5, f.Records.Count));
        // Endless pieces were filtered out before the grouping, so their file is not in this
        // total. A further batch of levels changes the number.
        Assert.Equal(40, files.Count);
        foreach (var level in levels)
        {
            Assert.True(LevelSolver.Play(level, level.Solution).Won, level.Name);
            // For the first ten the shortest solution must equal the number exactly: level 7 fails
            // with a best way of six swipes and also with one of eight.
            var number = int.Parse(level.Name["LvlPrefab_".Length..], System.Globalization.CultureInfo.InvariantCulture);
            if (number <= 10)
            {
                // the first ten grow in difficulty: none is won in fewer swipes than its number
                Assert.Equal(number, LevelSolver.Solve(level)!.Count);
            }
        }
    }

    [Fact]
    public void EveryLevelIsAClosedMazeWithItsStarsWithinReach()
    {
        foreach (var level in LevelSources.Load(RepoPaths.Sources).Where(static l => !l.IsEndless))
        {
            var border = level.Cells().Where(c => c.X == 0 || c.Y == 0 || c.X == level.Width - 1 || c.Y == level.Height - 1);
            Assert.All(border, c => Assert.True(c.C == '#', $"{level.Name}: the outline is open at ({c.X}, {c.Y})"));
            var start = LevelSolver.Start(level);
            Assert.True(level.At(start.X, start.Y) != '#', $"{level.Name}: the hero starts in a wall");
            // a star is within reach when some dash from a reachable stop runs over it (a hazard's timing is the player's)
            var reached = LevelSolver.Reached(level);
            // Stars come from two places, the '*' cells of the grid and the object lines named
            // Star; leaving out either would let unreachable ones pass.
            var stars = level.Cells().Where(static c => c.C == '*').Select(static c => (c.X, c.Y)).Concat(level.Objects.Where(static o => o.Name == "Star").Select(static o => (o.X, o.Y)));
            Assert.All(stars, s => Assert.True(reached.Contains(s), $"{level.Name}: the star at {s} is out of reach"));
        }
    }

    [Fact]
    public void NoLevelIsWonWithoutWakingItsTrackingEye()
    {
        var eyes = LevelSources.Load(RepoPaths.Sources).Where(static l => l.Objects.Any(static o => o.Name == "Eye_Act")).ToList();
        // Without this the loop would pass on an empty list, proving nothing, if the eye were
        // renamed or dropped from the sources.
        Assert.NotEmpty(eyes);
        foreach (var level in eyes)
        {
            // the trigger cells made walls: no way left to the end point, however the clock runs, means every way passes one
            var triggers = level.Objects.Where(static o => o.Name == "Eye_Act").Select(static o => (o.X, o.Y)).ToHashSet();
            // The row index is turned into y before the lookup, since rows are stored from the
            // top: in a level seven rows high, row 2 is y = 4.
            var rows = level.Rows.Select((r, i) => new string([.. r.Select((c, x) => triggers.Contains((x, level.Height - 1 - i)) ? '#' : c)])).ToList();
            // A new level is built with the walled rows and the other values taken over, so the
            // loaded one stays as it was.
            var walled = new LevelSource { File = level.File, Name = level.Name, Rows = rows, Solution = level.Solution, Objects = level.Objects };
            Assert.True(LevelSolver.TimedWays(walled, 40, false, 0) is [], $"{level.Name} is won without passing its eye's trigger");
        }
    }

    /// <summary>
    /// The columns are the object line, the written swipes, whether they win, the x of the last
    /// stop, the search's verdict and its shortest count. The count is compared for solved levels
    /// alone, so the 0 of the undecided rows is a filler.
    /// </summary>
    public static TheoryData<string, string, bool, int, LevelSolver.Verdict, int> SolverRules => new()
    {
        // a dash into the barrier beside the hero touches nothing, so the barrier never breaks: round the top
        { "InterActMap Barrier 2 1", "right, right", false, 1, LevelSolver.Verdict.Solved, 3 },
        // spikes on the short way: the search goes round the top; a written solution may cross them
        { "TrapActMap NormalStingTrap 3 1", "right", true, 6, LevelSolver.Verdict.Solved, 3 },
        // an arrow shooting down the right column: nothing reaches the end point without crossing it
        { "TrapActMap ArrowTrap 6 4 rot=90 extra=2,12", "right", true, 6, LevelSolver.Verdict.Undecided, 0 },
        // a bat on its clock: a way is found, but it proves nothing
        { "MonsterMap Bat 4 3 extra=1,0,3,0.5", "right", true, 6, LevelSolver.Verdict.Undecided, 0 },
    };

    [Theory]
    [MemberData(nameof(SolverRules))]
    public void TheSearchKeepsToWhatTheGameDoes(string obj, string swipes, bool won, int lastStopX, LevelSolver.Verdict verdict, int shortest)
    {
        var dir = Directory.CreateTempSubdirectory("vr-levels-");
        try
        {
            // The end point is at (6, 1), with two ways to it from (1, 1): one swipe right along
            // the bottom, or three round the top by up, right and down. A shortest count of 3
            // therefore shows that the search turned down the short way.
            var text = $"name: LvlPrefab_99\nsolution: {swipes}\ngrid:\n########\n#......#\n#S####.#\n#.....E#\n########\nend\nobject: {obj}\n";
            var path = Write(dir.FullName, "Level99.txt", text);
            // Read parses without playing the solution. Load would refuse the barrier row, whose
            // two swipes do not win.
            var level = LevelSource.Read(path);
            // Play follows the written swipes even across a hazard: the spikes row wins in one
            // swipe here, while the analysis below finds three.
            var (played, playedWon) = LevelSolver.Play(level, level.Solution);
            Assert.Equal(won, playedWon);
            Assert.Equal(lastStopX, played[^1].X);
            var analysis = LevelSolver.Analyse(level);
            Assert.Equal(verdict, analysis.Verdict);
            if (verdict == LevelSolver.Verdict.Solved)
            {
                Assert.Equal(shortest, analysis.Solution!.Count);
            }
            else
            {
                // A level left undecided must say why.
                Assert.NotEmpty(analysis.Reason);
            }
        }
        finally
        {
            dir.Delete(true);
        }
    }

    /// <summary>
    /// The columns are the object on the InterActMap layer, the swipes and whether they win. The
    /// two barrier rows belong together: the same object loses with one swipe and wins with two,
    /// which shows that the first swipe broke it.
    /// </summary>
    public static TheoryData<string, string, bool> ObjectLevels => new()
    {
        // a barrier stops the first dash and breaks
        { "Barrier 3 1", "right", false },
        { "Barrier 3 1", "right, right", true },
        // an open closing cell lets the hero through
        { "RefreshBarrier 3 1 extra=0,1", "right", true },
        // a spring turned 90 degrees sends a dash to the right down, into the floor
        { "Spring 4 1 rot=90", "right", false },
        // a shoved block slides onto the end point's cell and the hero stops before it
        { "Pi 3 1", "right, right", false },
    };

    [Theory]
    [MemberData(nameof(ObjectLevels))]
    public void TheSolverPlaysTheObjectsThatChangeAWay(string obj, string swipes, bool won)
    {
        var dir = Directory.CreateTempSubdirectory("vr-levels-");
        try
        {
            // A single corridor from (1, 1) to the end point at (6, 1) leaves no way round, so the
            // object alone decides the result. With nothing in the way, one swipe to the right
            // would win.
            var text = $"name: LvlPrefab_99\nsolution: {swipes}\ngrid:\n########\n#S######\n#.....E#\n########\nend\nobject: InterActMap {obj}\n";
            var level = LevelSource.Read(Write(dir.FullName, "Level99.txt", text));
            Assert.Equal(won, LevelSolver.Play(level, level.Solution).Won);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void TheTwentyFourEndlessPiecesShipInTheEndlessFileAndEachIsClimbedByItsSolution()
    {
        var pieces = LevelSources.Load(RepoPaths.Sources).Where(static l => l.IsEndless).ToList();
        // The names add up to 4 + 9 + 8 + 3 = 24, the record count expected of the endless file
        // below.
        var expected = Enumerable.Range(1, 4).Select(static k => "LvlPrefab_1-" + k)
            .Concat(Enumerable.Range(1, 9).Select(static k => "LvlPrefab_2-" + k))
            .Concat(Enumerable.Range(1, 8).Select(static k => "LvlPrefab_3-" + k))
            .Concat(["LvlPrefab_Mid_1", "LvlPrefab_Reward_1", "LvlPrefab_Reward_2"]);
        // Both sides are sorted the same way, so load order does not matter, but a missing, extra
        // or doubled name does.
        Assert.Equal(expected.Order(StringComparer.Ordinal), pieces.Select(static p => p.Name).Order(StringComparer.Ordinal));
        var file = LevelSources.Files(pieces).Single(static f => f.File == "EndLessTilemapData.bin");
        Assert.Equal(24, file.Records.Count);
        foreach (var piece in pieces)
        {
            Assert.True(LevelSolver.Play(piece, piece.Solution).Won, piece.Name);
            // the chain needs the leftmost tiles of the lowest and highest wall rows in column 0
            Assert.Equal('#', piece.At(0, 0));
            Assert.Equal('#', piece.At(0, piece.Height - 1));
            if (!piece.IsBeginPiece)
            {
                // Swipes are (x, y) steps with y pointing up, so (0, 1) is a dash up.
                Assert.Equal((0, 1), piece.Solution[0]);   // the chain's lift starts the climb with a dash up
            }
            // a solution clear of hazards is a way the search must see: its shortest is no longer
            // (a piece whose way goes back through its entry cell, as 3-3 and 3-7 do, included)
            var analysis = LevelSolver.Analyse(piece);
            // A stated way over a hazard is left out because it can be shorter than what the
            // search allows, as with the spikes in SolverRules: one swipe against three.
            if (analysis.Verdict == LevelSolver.Verdict.Solved && !LevelSolver.Trace(piece, piece.Solution).Any(LevelSolver.Hazards(piece).Contains))
            {
                Assert.True(analysis.Solution!.Count <= piece.Solution.Count, $"{piece.Name}: shortest {analysis.Solution.Count}, stated {piece.Solution.Count}");
            }
        }
    }

    /// <summary>
    /// The three rows expect the same message: neither a door nor an end point in the grid stands
    /// in for the missing entry line.
    /// </summary>
    [Theory]
    [InlineData("", "an endless piece needs an \"entry:\" line")]
    [InlineData("#.....S.....#\n", "an endless piece needs an \"entry:\" line")]
    [InlineData("#.....E.....#\n", "an endless piece needs an \"entry:\" line")]
    public void AnEndlessPieceWithoutItsEntryIsRefused(string extraRow, string message)
    {
        var dir = Directory.CreateTempSubdirectory("vr-endless-");
        try
        {
            // The name after the prefix is "2-1", not plain digits, which makes this an endless
            // piece. The extra row brings its own line break, so the empty case adds no blank row
            // to the grid.
            var text = $"name: LvlPrefab_2-1\nsolution: up\ngrid:\n######.######\n{extraRow}#...........#\n#############\nend\n";
            var path = Path.Combine(dir.FullName, "Endless_2_1.txt");
            File.WriteAllText(path, text);
            var e = Assert.Throws<ContentSourceException>(() => LevelSource.Read(path));
            Assert.Contains(message, e.Reason, StringComparison.Ordinal);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void ALevelBecomesARecordInTheOrderTheEditorWritesOne()
    {
        var dir = Directory.CreateTempSubdirectory("vr-levels-");
        try
        {
            var level = LevelSource.Read(Write(dir.FullName, "Level07.txt", Small));
            var record = level.ToRecord();
            Assert.Equal("LvlPrefab_7", record.prefabName);
            // There is one map for each TilemapName, in the order of the enum's values; the casts
            // to int below rely on this to pick a map.
            Assert.Equal(Enum.GetNames<TilemapName>(), record.tilemapDatas!.Select(static m => m.mapName));
            var walls = record.tilemapDatas![(int)TilemapName.Wallmap22].tiles!;
            Assert.All(walls, static t => Assert.True(t.isTile && t.guidForBuildable == LevelSource.WallBuildable));
            // Walls run column by column, from the bottom up within a column: (0, 0), (0, 1) and
            // so on before (1, 0).
            Assert.Equal(walls.OrderBy(static t => t.position![0]).ThenBy(static t => t.position![1]).ToList(), walls);
            var inter = record.tilemapDatas[(int)TilemapName.InterActMap].tiles!;
            // What the grid gives comes first, the end point before the stars, and the object
            // lines follow.
            Assert.Equal(["EndPoint", "Star", "Star", "Star", "Ladder"], inter.Select(static t => t.guidForBuildable));
            Assert.Equal([2.0, 3, 1.5, 60], inter[^1].extraInfo!);
            // The rot=90 of the object line ends up as the third of the three angles.
            Assert.Equal([0.0, 0, 90], inter[^1].rotation!);
            // The door stands in the fifth of seven rows, which makes its y 7 - 1 - 4 = 2.
            Assert.Equal([1, 2, 0], record.tilemapDatas[(int)TilemapName.StaticMap].tiles!.Single().position!);
            var read = LevelFiles.Read(LevelFiles.Write([record]));
            // Comparing the JSON texts checks the round trip by content, where comparing two
            // objects could come down to their references.
            Assert.Equal(System.Text.Json.JsonSerializer.Serialize(record, json), System.Text.Json.JsonSerializer.Serialize(read[0], json));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    /// <summary>
    /// Each row replaces one piece of Small and expects part of the reason. In the row with "its
    /// shortest 5" the solution still wins, but in seven swipes, one of which moves nothing. The
    /// row with 600 keeps four parameters, so there it is the value that is refused.
    /// </summary>
    [Theory]
    [InlineData("solution: up, right, down, right, up", "solution: up, left", "the solution does not win LvlPrefab_7; a solution is: up, right, down, right, up")]
    [InlineData("solution: up, right, down", "solution: up, jump", "\"jump\" is not a swipe")]
    [InlineData("#...#E#", "#..x#E#", "'x' is not a grid character")]
    [InlineData("#...#E#", "#...#.#", "one spawn door 'S' and one end point 'E', not 1 and 0")]
    [InlineData("extra=2,3,1.5,60", "extra=2,3", "Ladder takes 4 parameters, not 2")]
    [InlineData("extra=2,3,1.5,60", "extra=2,3,1.5,600", "Ladder")]
    [InlineData("solution: up, right, down, right, up", "solution: up, right, down, left, right, right, up", "its shortest 5")]
    [InlineData("#*.*#*#", "#*...*#", "holds 2 stars")]
    [InlineData("name: LvlPrefab_7", "name: Level7", "a level needs a \"name: LvlPrefab_...\" line")]
    public void ABrokenLevelIsRefusedNamingItsFile(string find, string replace, string reason)
    {
        var dir = Directory.CreateTempSubdirectory("vr-levels-");
        try
        {
            // The text to find must occur in Small exactly, or the level stays whole. A find text
            // may be part of a line: the row with "jump" leaves ", right, up" standing behind it.
            Write(dir.FullName, "Level07.txt", Small.Replace(find, replace, StringComparison.Ordinal));
            var e = Assert.Throws<ContentSourceException>(() => LevelSources.Load(dir.FullName));
            Assert.Equal("Level07.txt", e.File);
            Assert.Contains(reason, e.Reason);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void TwoFilesOfOneNameAreRefused()
    {
        var dir = Directory.CreateTempSubdirectory("vr-levels-");
        try
        {
            Write(dir.FullName, "A.txt", Small);
            Write(dir.FullName, "B.txt", Small);
            // The name inside the file counts, not the file's own: A.txt and B.txt both define
            // LvlPrefab_7.
            Assert.Contains("already defined", Assert.Throws<ContentSourceException>(() => LevelSources.Load(dir.FullName)).Reason);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Theory]
    [InlineData(3, 5, 3)]   // the dash runs on past the portal: the hero goes on from the partner
    [InlineData(5, 2, 3)]   // the dash was to end on the portal: the hero rests on the partner
    public void APortalSendsTheHeroOnOrLeavesItOnThePartnerAsTheGameDoes(int portalX, int stopX, int stopY)
    {
        // The dash goes right from (1, 1). With the portal at x = 3 it comes out at (2, 3) and
        // runs on to the wall, stopping at (5, 3); with the portal at x = 5, where the dash would
        // end, the hero stays at (2, 3).
        var level = new LevelSource
        {
            File = "Level07.txt",
            Name = "LvlPrefab_7",
            Rows = ["#######", "#E....#", "#S###.#", "#.....#", "#######"],
            Solution = [(1, 0)],
            Objects = [(TilemapName.InterActMap, "Portal", portalX, 1, 0, [1], 0), (TilemapName.InterActMap, "Portal", 2, 3, 0, [1], 0)],
        };
        // One swipe must give exactly one stop, so passing through the portal is not counted as a
        // stop of its own.
        Assert.Equal([(stopX, stopY)], LevelSolver.Play(level, level.Solution).Stops);
    }

    /// <summary>
    /// System.Text.Json leaves public fields out unless told otherwise; two records that differ in
    /// a field would then give equal texts and the round trip check would miss it.
    /// </summary>
    private static readonly System.Text.Json.JsonSerializerOptions json = new() { IncludeFields = true };
}
