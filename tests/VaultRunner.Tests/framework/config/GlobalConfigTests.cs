/*
 * Checks the game's shared rules: energy recovery time, close button chances, maximum energy, the
 * level file path, and the matrix that says which tilemaps may share a cell. Pure rules are called
 * directly, while those that read the player record or remote settings run inside a data world.
 */
using VaultRunner.Tests.Data;

namespace VaultRunner.Tests.Framework;

public class GlobalConfigTests
{
    /// <summary>
    /// Each upgrade takes one second off 360, so 60 gives 300; at 360 the difference would be 0 and
    /// at 1000 it would be -640, and both are held at 1.
    /// </summary>
    [Theory]
    [InlineData(0, 360)]
    [InlineData(60, 300)]
    [InlineData(359, 1)]
    [InlineData(360, 1)]
    [InlineData(1000, 1)]
    public void EnergyRecoverTimeNeverDropsBelowOneSecond(int upgrade, int expected) =>
        Assert.Equal(expected, GlobalConfig.EnergyRecoverTimeFor(upgrade));

    [Fact]
    public void RecordAndRemoteDefaultsDriveTheRulesThatReadThem() => DataWorld.Run((world, clock) =>
    {
        Assert.Equal(360, GlobalConfig.GetEnergyRecoverTime());
        Assert.Equal(-1, GlobalConfig.GetCloseBtnShowChance());
        Assert.Equal(-1, GlobalConfig.GetClosetBtnShowChance2());
        // The second chance follows this flag: -1 while it is off, 50 once it is on.
        CloudConfigManager.configData.uiRandomType2 = true;
        Assert.Equal(50, GlobalConfig.GetClosetBtnShowChance2());
        Assert.Equal(40, GlobalConfig.GetMaxEnergy());
        Assert.EndsWith("/GameLvlsTilemapData", GlobalConfig.GetGameLvlsFileNameBase());
        Assert.Equal(GlobalConfig.GetGameLvlsFileNameBase(), GlobalConfig.SaveFileName);
    });

    [Theory]
    [InlineData(TilemapName.InterActMap, TilemapName.TriggerMap, true)]
    [InlineData(TilemapName.InterActMap, TilemapName.InterActMap, false)]
    [InlineData(TilemapName.TriggerMap, TilemapName.StaticMap, true)]
    [InlineData(TilemapName.Wallmap22, TilemapName.PreviewMap, true)]
    [InlineData(TilemapName.MonsterMap, TilemapName.TriggerMap, false)]
    public void PlacementMatrix(TilemapName receiving, TilemapName present, bool allowed) =>
        Assert.Equal(allowed, GlobalConfig.editLevelCondition[receiving][present]);

    /// <summary>
    /// Both counts are literal, so a ninth tilemap needs a new row, a new entry in every row, and
    /// both numbers raised.
    /// </summary>
    [Fact]
    public void EveryRowOfThePlacementMatrixHoldsEveryColumnAndPreviewNeverBlocks()
    {
        Assert.Equal(8, GlobalConfig.editLevelCondition.Count);
        Assert.All(GlobalConfig.editLevelCondition.Values, row =>
        {
            Assert.Equal(8, row.Count);
            Assert.True(row[TilemapName.PreviewMap]);
        });
    }
}
