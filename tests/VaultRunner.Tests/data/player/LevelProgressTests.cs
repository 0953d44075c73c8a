/*
 * Checks how level results are recorded on the player: stars, the perfect mark, the current level
 * and which levels may be opened. UpdatePlayerLevelData writes a result, and GetLevelInfo,
 * GetAllStar and CurLvl show what was kept. Level numbers are judged against CurLvl, so tests that
 * need another position set it first.
 */
namespace VaultRunner.Tests.Data;

public class LevelProgressTests
{
    [Fact]
    public void ReplaysKeepTheBestStarsAndThePerfectMarkAndTheFirstWinMovesOn()
    {
        DataWorld.Run((_, _) =>
        {
            var p = DataWorld.Player;

            p.UpdatePlayerLevelData(1, 2, false);
            Assert.Equal((2, false, 2), (p.GetLevelInfo(1)!.star, p.GetLevelInfo(1)!.isPerfect, p.CurLvl));

            // A worse replay keeps the higher star count, 2 over 1, yet still adds the perfect
            // mark.
            p.UpdatePlayerLevelData(1, 1, true);
            Assert.Equal((2, true), (p.GetLevelInfo(1)!.star, p.GetLevelInfo(1)!.isPerfect));

            // A better replay raises the stars to 3 and cannot remove the mark. CurLvl stays 2
            // because level 1 is no longer the current level.
            p.UpdatePlayerLevelData(1, 3, false);
            Assert.Equal((3, true, 2), (p.GetLevelInfo(1)!.star, p.GetLevelInfo(1)!.isPerfect, p.CurLvl));
            Assert.Equal(3, p.GetAllStar());
        });
    }

    [Fact]
    public void AWinAboveTheCurrentLevelRecordsNothing()
    {
        DataWorld.Run((_, _) =>
        {
            var p = DataWorld.Player;
            p.CurLvl = 3;

            p.UpdatePlayerLevelData(5, 3, true);

            Assert.Equal(3, p.CurLvl);
            Assert.Equal(0, p.GetAllStar());
        });
    }

    [Theory]
    // level relative to the current one, vip, levelAllOpen, expected: null none, else a fresh record
    [InlineData(0, false, false, true)]
    [InlineData(-1, false, true, false)]
    [InlineData(1, false, true, true)]
    [InlineData(1, false, false, false)]
    [InlineData(1, true, false, true)]
    public void GetLevelInfoOpensLevelsByTheRules(int offset, bool vip, bool allOpen, bool record)
    {
        DataWorld.Run((_, _) =>
        {
            var p = DataWorld.Player;
            p.CurLvl = 4;
            AccountManager.Instance.IsVip = vip;
            CloudConfigManager.configData = new CloudConfigData { levelAllOpen = allOpen };

            // With CurLvl 4 the rows ask for levels 4, 3 and 5. Level 3 was never won here, so it
            // has no record even with all levels open; level 5 needs either vip or levelAllOpen.
            Assert.Equal(record, p.GetLevelInfo(4 + offset) is not null);
        });
    }

    [Fact]
    public void ChangeLevelStarRaisesAStoredLevelKeepingItsPerfectMark()
    {
        DataWorld.Run((_, _) =>
        {
            var p = DataWorld.Player;
            p.UpdatePlayerLevelData(1, 1, true);

            p.ChangeLevelStar(1);
            // Level 7 has no stored record, so this call must add no stars: the total stays at the
            // 3 of level 1.
            p.ChangeLevelStar(7);

            Assert.Equal((3, true), (p.GetLevelInfo(1)!.star, p.GetLevelInfo(1)!.isPerfect));
            Assert.Equal(3, p.GetAllStar());
        });
    }

    [Fact]
    public void PlayPoCountIsKeptModuloFour()
    {
        DataWorld.Run((_, _) =>
        {
            var p = DataWorld.Player;
            // The value read after each step is 1, 2, 3, 0, 1.
            for (var i = 0; i < 5; i++)
            {
                p.CurPlayPoCount += 1;
            }
            Assert.Equal(1, p.CurPlayPoCount);
            Assert.True(p.PlayPoBefore);
        });
    }
}
