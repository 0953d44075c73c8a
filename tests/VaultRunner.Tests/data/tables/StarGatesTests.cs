using VaultRunner.Engine;

namespace VaultRunner.Tests.Data;

public class StarGatesTests
{
    public static TheoryData<int, int, bool> Gates => new()
    {
        // the gate's level, the stars it needs, whether the table check lets it stand: the levels
        // 1 to level - 1 hold 3 stars each, and a gate may need two thirds of them, rounded down
        { 1, 0, true },
        { 1, 1, false },
        { 2, 2, true },
        { 2, 3, false },
        { 11, 20, true },
        { 11, 21, false },
        // 3 × 1,073,741,822 = 3,221,225,466 stars before level 0x3FFFFFFF, two thirds 2,147,483,644
        { 0x3FFFFFFF, 2_147_483_644, true },
        { 0x3FFFFFFF, int.MaxValue, false },
        // 3 × 2,147,483,646 = 6,442,450,938 before the last level a row can name: any need stands
        { int.MaxValue, int.MaxValue, true },
    };

    [Theory]
    [MemberData(nameof(Gates))]
    public void AGateMayNeedTwoThirdsOfTheStarsBeforeItAtAnyLevel(int level, int needStar, bool stands)
    {
        // the packaged tables, which keep every other rule, with the one gate after level 1
        var tables = HeadlessRunner.Run(new WorldOptions { LogToConsole = false }, static world =>
            DataFiles.ReadConfigData(File.ReadAllBytes(world.App.PackagedDataPath + ConfigReader.TablePath)));
        tables.Table_Level = level == 1
            ? [new Table_Level { level = 1, needStar = needStar, isOpen = 1 }]
            : [new Table_Level { level = 1, needStar = 0, isOpen = 1 }, new Table_Level { level = level, needStar = needStar }];
        var refused = Record.Exception(() => TableRules.Check(tables));
        if (stands)
        {
            Assert.Null(refused);
        }
        else
        {
            Assert.Contains($"the gate at level {level} needs {needStar} stars", Assert.IsType<TableRuleException>(refused).Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void TheBuildersCountTakesTheLevelsGivenBelowTheGateOnly()
    {
        var stars = new Dictionary<int, int> { [0] = 3, [1] = 3, [2] = 2, [9] = 3, [10] = 3, [0x3FFFFFFE] = 3, [int.MaxValue] = 3 };
        Assert.Equal(0, StarGates.OnOfferBefore(1, stars));
        Assert.Equal(8, StarGates.OnOfferBefore(10, stars));
        Assert.Equal(11, StarGates.OnOfferBefore(0x3FFFFFFE, stars));
        Assert.Equal(14, StarGates.OnOfferBefore(int.MaxValue, stars));
    }
}
