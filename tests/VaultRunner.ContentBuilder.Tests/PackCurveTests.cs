namespace VaultRunner.ContentBuilder.Tests;

/// <summary>The shipped pack's curve: where each timed kind is taught, and that it comes back through the pack.</summary>
public class PackCurveTests
{
    private static readonly List<(int Number, SortedSet<string> Kinds)> numbered = PackCurve.Numbered(LevelSources.Load(RepoPaths.Sources));

    /// <summary>The level that teaches each timed kind: the order of the first levels, kept.</summary>
    public static TheoryData<string, int> FirstLevels => new()
    {
        { "ArrowTrap", 13 },
        { "ToggleStingTrap0", 14 },
        { "ToggleStingTrap1", 14 },
        { "Bat (row)", 15 },
        { "Bat (column)", 15 },
        { "Eye", 16 },
        { "PuffyTrap", 26 },
        { "Ladder", 27 },
        { "RefreshBarrier (opens again)", 35 },
    };

    [Theory]
    [MemberData(nameof(FirstLevels))]
    public void EveryTimedKindIsTaughtWhereItWasAndComesBackInEightLaterLevelsSpreadOverThePack(string kind, int first)
    {
        var with = PackCurve.LevelsWith(numbered, kind);
        Assert.Equal(first, with.FirstOrDefault());
        var later = with.Where(static n => n >= PackCurve.ReturnsFrom).Except([first]).ToList();
        Assert.True(later.Count >= 8, $"{kind} comes back in {later.Count} levels from {PackCurve.ReturnsFrom} on: {string.Join(" ", later)}");
        // spread: in the first and in the last third of levels 27 to 187, not bunched in one stretch
        Assert.Contains(later, static n => n <= 80);
        Assert.Contains(later, static n => n >= 134);
    }

    [Fact]
    public void EveryTimedKindComesBackAloneAndMixed()
    {
        // a kind here is the object, whatever its variant: the row and the column bat are both bats
        static string Family(string kind) => kind.Split(" (")[0];
        foreach (var kind in PackCurve.TimedKinds.Select(Family).Distinct().Where(static k => k is not "RefreshBarrier"))
        {
            var with = numbered.Where(l => l.Kinds.Select(Family).Contains(kind)).ToList();
            var others = with.Skip(1).Select(l => l.Kinds.Select(Family).Distinct().Count(k => k != kind)).ToList();
            // back past its first level as the one kind of a level or beside one other, and mixed with two or more in later ones
            Assert.True(others.Any(static n => n <= 1), $"{kind} never comes back alone or beside one other kind");
            Assert.True(others.Count(static n => n >= 2) >= 3, $"{kind} comes back mixed with two other kinds in {others.Count(static n => n >= 2)} levels");
        }
    }

    [Fact]
    public void TheKindsOfALevelCountBatsByTheirBeatClosingCellsByWhetherTheyOpenAgainAndPowerUpsByWhetherTheyAreFree()
    {
        var level = new LevelSource
        {
            File = "Level40.txt",
            Name = "LvlPrefab_40",
            Rows = ["#####", "#S.E#", "#####"],
            Solution = [(1, 0)],
            Objects =
            [
                (TilemapName.MonsterMap, "Bat", 2, 1, 0, [0, 2, 3, 1], 10),
                (TilemapName.MonsterMap, "Bat", 2, 1, 0, [1, 1, 3, 1], 11),
                (TilemapName.InterActMap, "RefreshBarrier", 2, 1, 0, [1, 2], 12),
                (TilemapName.MonsterMap, "Eye_2", 2, 1, 0, [6, 0.5, 2, 0, 0], 13),
                (TilemapName.TriggerMap, "Eye_Act", 3, 1, 0, null, 14),
                (TilemapName.InterActMap, "Coin", 3, 1, 0, null, 15),
                (TilemapName.InterActMap, "Magnet", 3, 1, 0, [0], 16),
                (TilemapName.InterActMap, "Shield", 3, 1, 0, [1], 17),
            ],
        };
        Assert.Equal(["Bat (column)", "Bat (row)", "Eye", "Magnet (offered)", "RefreshBarrier (opens again)", "Shield"], PackCurve.KindsOf(level));
    }
}
