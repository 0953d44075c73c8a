namespace VaultRunner.ContentBuilder.Tests;

public class LevelSourceTests
{
    private static string Write(string dir, string file, string text)
    {
        var folder = Path.Combine(dir, LevelSources.Folder);
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, file);
        File.WriteAllText(path, text);
        return path;
    }

    private const string Small = """
        # a test level
        name: LvlPrefab_7
        solution: up, right, down, right, up
        grid:
        #######
        #...#E#
        #...#.#
        #.....#
        #S#####
        #.#####
        #######
        end
        object: InterActMap Ladder 2 2 rot=90 extra=2,3,1.5,0.5
        """;

    [Fact]
    public void PackagedLevelFilesMatchTheirSources()
    {
        foreach (var (file, records) in LevelSources.Files(LevelSources.Load(RepoPaths.Sources)))
        {
            var packaged = Path.Combine(RepoPaths.Packaged, file);
            Assert.True(File.Exists(packaged), $"{packaged} is missing: the build runs the content builder");
            Assert.Equal(LevelFiles.Write(records), File.ReadAllBytes(packaged));
        }
    }

    [Fact]
    public void TheLevelsShipInBatchesOfFiveAndEachIsWonByItsSolution()
    {
        var levels = LevelSources.Load(RepoPaths.Sources);
        Assert.Equal(Enumerable.Range(1, 16).Select(static n => "LvlPrefab_" + n), levels.Select(static l => l.Name).Order(StringComparer.Ordinal).OrderBy(static n => n.Length));
        var files = LevelSources.Files(levels);
        Assert.Equal(5, files.Single(static f => f.File == "GameLvlsTilemapData5.bin").Records.Count);
        Assert.Equal(5, files.Single(static f => f.File == "GameLvlsTilemapData10.bin").Records.Count);
        Assert.Equal(5, files.Single(static f => f.File == "GameLvlsTilemapData15.bin").Records.Count);
        Assert.Equal(40, files.Count);
        foreach (var level in levels)
        {
            Assert.True(LevelSolver.Play(level, level.Solution).Won, level.Name);
            var number = int.Parse(level.Name["LvlPrefab_".Length..], System.Globalization.CultureInfo.InvariantCulture);
            if (number <= 10)
            {
                // the maze levels grow in difficulty: none is won in fewer swipes than its number;
                // later levels bring in one object kind at a time, where the walls alone are easy
                Assert.Equal(number, LevelSolver.Solve(level)!.Count);
            }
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
            Assert.Equal(Enum.GetNames<TilemapName>(), record.tilemapDatas!.Select(static m => m.mapName));
            var walls = record.tilemapDatas![(int)TilemapName.Wallmap22].tiles!;
            Assert.All(walls, static t => Assert.True(t.isTile && t.guidForBuildable == LevelSource.WallBuildable));
            Assert.Equal(walls.OrderBy(static t => t.position![0]).ThenBy(static t => t.position![1]).ToList(), walls);
            var inter = record.tilemapDatas[(int)TilemapName.InterActMap].tiles!;
            Assert.Equal(["EndPoint", "Ladder"], inter.Select(static t => t.guidForBuildable));
            Assert.Equal([2.0, 3, 1.5, 0.5], inter[1].extraInfo!);
            Assert.Equal([0.0, 0, 90], inter[1].rotation!);
            Assert.Equal([1, 2, 0], record.tilemapDatas[(int)TilemapName.StaticMap].tiles!.Single().position!);
            var read = LevelFiles.Read(LevelFiles.Write([record]));
            Assert.Equal(System.Text.Json.JsonSerializer.Serialize(record, json), System.Text.Json.JsonSerializer.Serialize(read[0], json));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Theory]
    [InlineData("solution: up, right, down, right, up", "solution: up, left", "the solution does not win LvlPrefab_7; a solution is: up, right, down, right, up")]
    [InlineData("solution: up, right, down", "solution: up, jump", "\"jump\" is not a swipe")]
    [InlineData("#...#E#", "#..x#E#", "'x' is not a grid character")]
    [InlineData("#...#E#", "#...#.#", "one spawn door 'S' and one end point 'E', not 1 and 0")]
    [InlineData("extra=2,3,1.5,0.5", "extra=2,3", "Ladder takes 4 parameters, not 2")]
    [InlineData("name: LvlPrefab_7", "name: Level7", "a level needs a \"name: LvlPrefab_...\" line")]
    public void ABrokenLevelIsRefusedNamingItsFile(string find, string replace, string reason)
    {
        var dir = Directory.CreateTempSubdirectory("vr-levels-");
        try
        {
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
            Assert.Contains("already defined", Assert.Throws<ContentSourceException>(() => LevelSources.Load(dir.FullName)).Reason);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    private static readonly System.Text.Json.JsonSerializerOptions json = new() { IncludeFields = true };
}
