namespace VaultRunner.ContentBuilder.Tests;

/// <summary>
/// A new player reads the board before the first swipe: the build leaves the hero standing at its
/// spawn for 5 s after its entrance, in the game, and refuses a level whose hazards touch it there,
/// at the grid row of its spawn door. Rising water, where the game floods a level, is the one thing
/// allowed to reach a hero who stands: haste is what those levels teach.
/// </summary>
public class StandingAtSpawnTests
{
    private static string Fixture(string file) => Path.Combine(AppContext.BaseDirectory, "data", "RefusedLevels", file);

    /// <summary>
    /// A corridor level: the hero starts at (5, 1) below the door at (5, 2) and wins with one dash
    /// left to the end point at (1, 1) along <paramref name="row"/>; <paramref name="objects"/> are
    /// placed around it. The spawn door's row is the file's fifth line.
    /// </summary>
    private static LevelSource Corridor(int number, string objects, string row = OpenRow)
    {
        using var folder = new TempFolder();
        var file = folder.File($"Level{number}.txt");
        File.WriteAllText(file, $"name: LvlPrefab_{number}\nsolution: left\ngrid:\n##############\n#....S.......#\n{row}\n##############\nend\n{objects}\n");
        return LevelSource.Read(file);
    }

    private const int DoorRowLine = 5;

    /// <summary>The hero's row, open from the end point to the right side.</summary>
    private const string OpenRow = "#E...........#";

    /// <summary>A packaged folder holding the shipped tables and the level files of <paramref name="levels"/> alone.</summary>
    private static TempFolder Packaged(params LevelSource[] levels)
    {
        var folder = new TempFolder();
        Directory.CreateDirectory(Path.GetDirectoryName(folder.File(ContentBuild.TableFile))!);
        File.Copy(Path.Combine(RepoPaths.Packaged, ContentBuild.TableFile), folder.File(ContentBuild.TableFile));
        foreach (var (file, records) in LevelSources.Files(levels))
        {
            File.WriteAllBytes(folder.File(file), LevelFiles.Write(records));
        }
        return folder;
    }

    /// <summary>
    /// Hazards that reach the spawn cell (5, 1) within 5 s, and ones that do not. Cells are 2 units;
    /// a bat rests its pause first, then flies. The bat starts 7 cells (14 units) from the hero on its
    /// row: at 6 units a second it is there about 2.8 s after the start, at 3.3 units a second about
    /// 4.7 s (a stand of 4 s would let it pass), at 2 units a second about 7.5 s.
    /// An arrow trap in the floor under the hero shoots up every 2 s at 12 units a second; a puffer
    /// in the next cell puffs 3.2 units wide after a rest of 1 s. A wall at (8, 1) ends the fast bat's
    /// beat three cells short of the hero.
    /// </summary>
    public static TheoryData<string, string, string, string?> Hazards => new()
    {
        { "a bat flying in fast", OpenRow, "object: MonsterMap Bat 12 1 extra=1,0,6,0.5", "Bat" },
        { "a bat flying in slowly", OpenRow, "object: MonsterMap Bat 12 1 extra=1,0,2,0.5", null },
        { "a bat flying in between 4 and 5 s", OpenRow, "object: MonsterMap Bat 12 1 extra=1,0,3.3,0.5", "Bat" },
        { "an arrow trap under the spawn", OpenRow, "object: TrapActMap ArrowTrap 5 0 rot=270 extra=2,12", "Arrow" },
        { "a puffer beside the spawn", OpenRow, "object: TrapActMap PuffyTrap 6 1 extra=1,1", "Puffy" },
        { "a bat whose beat a wall ends", "#E......#....#", "object: MonsterMap Bat 12 1 extra=1,0,6,0.5", null },
    };

    [Theory]
    [MemberData(nameof(Hazards))]
    public void ALevelWhoseHazardsReachAHeroStandingAtItsSpawnWithinFiveSecondsIsRefusedAtItsDoorsRow(string what, string row, string objects, string? killer)
    {
        var level = Corridor(40, objects, row);
        using var packaged = Packaged(level);
        var result = TimedLevelCheck.Run([level], packaged.Path, RepoPaths.Resources, 2, null);
        var refusals = result.Refusals.Select(static r => $"{r.File}({r.Line}): {r.Reason}").ToList();
        if (killer is null)
        {
            Assert.True(refusals.Count == 0, $"{what}: {string.Join(Environment.NewLine, refusals)}");
        }
        else
        {
            Assert.Equal([$"Level40.txt({DoorRowLine}): LvlPrefab_40 kills a hero standing at its spawn within 5 s: touched by {killer}"], refusals);
        }
    }

    /// <summary>
    /// The game floods levels 71, 74 and 77 whatever their water switch: in 15 s its water climbs
    /// some 34 units (9 × 0.25 units a second), past the half screen and 5 units it starts below the
    /// hero, and touches a hero who stands; that is the level's lesson and passes. The same corridor
    /// as level 72 has no water; as level 71 with a bat flying in, the bat still refuses it.
    /// </summary>
    [Theory]
    [InlineData(71, "", true, true, "Water")]
    [InlineData(72, "", false, true, null)]
    [InlineData(71, "object: MonsterMap Bat 12 1 extra=1,0,6,0.5", true, false, "Bat")]
    public void RisingWaterAloneMayReachAHeroWhoStands(int number, string objects, bool water, bool passed, string? touched)
    {
        var level = Corridor(number, objects);
        using var packaged = Packaged(level);
        var play = new CheckPlay(level, [], level.SpawnLine, false, 15, PlayKind.Standing);
        var outcome = GamePlays.PlayInTheGame(play, packaged.Path, RepoPaths.Resources);
        Assert.Equal((water, passed), (outcome.RisingWater, outcome.Won));
        Assert.Equal(touched, outcome.HazardTouches.FirstOrDefault());
    }

    /// <summary>
    /// Level 15 as it shipped: its row-1 bat flies along the hero's row from (9, 1), 4 cells off,
    /// at 3 units a second after a rest of 0.5 s, there some 3 s after the start. The build refuses
    /// it at the grid row of its spawn door, line 15, and writes nothing.
    /// </summary>
    [Fact]
    public void TheBuildRefusesLevel15AsItShippedWhoseBatKillsAHeroStandingAtItsSpawn()
    {
        using var sources = new SourceFixture();
        File.Copy(Fixture("Level15.txt"), Path.Combine(sources.Root, LevelSources.Folder, "Level15.txt"), overwrite: true);
        var packaged = Directory.CreateTempSubdirectory("vr-packaged-");
        try
        {
            var e = Assert.Throws<ContentSourceException>(() => ContentBuild.Run(sources.Root, packaged.FullName, Math.Min(4, Environment.ProcessorCount)));
            var refused = e.All.Select(static r => $"{r.File}({r.Line}): {r.Reason}").ToList();
            Assert.Contains("Level15.txt(15): LvlPrefab_15 kills a hero standing at its spawn within 5 s: touched by Bat", refused);
            Assert.Empty(packaged.EnumerateFiles("*", SearchOption.AllDirectories));
        }
        finally
        {
            packaged.Delete(true);
        }
    }
}
