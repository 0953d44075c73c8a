/*
 * Covers what a player owns and can improve: skins and their trials, skin skills, upgrades, red
 * dots and editor maps. Each test works on the fresh player of its own world, who owns only skin
 * 1000, and on the rows of the small fixture tables. Several calls that look like plain reads or
 * grants have further effects, such as GetCurLevelSkin using up a trial or Upgrade restarting a
 * free offer, so the order of calls within a test matters.
 */
namespace VaultRunner.Tests.Data;

public class CollectionTests
{
    [Fact]
    public void ATrialSkinIsUsedUpByTheNextLevelAndCounted()
    {
        DataWorld.Run((_, _) =>
        {
            var p = DataWorld.Player;
            p.SetTrySkinId(1005);
            Assert.True(p.HasTrySkin());

            // This getter changes state: it returns the trial skin, clears it and raises its trial
            // count, so the next call falls back to skin 1000.
            Assert.Equal(1005, p.GetCurLevelSkin());
            Assert.False(p.HasTrySkin());
            Assert.Equal(1, p.GetSkinTryCount(1005));
            Assert.Equal(1000, p.GetCurLevelSkin());
        });
    }

    /// <summary>
    /// ActiveSkin charges nothing itself, and a repeated call neither fails nor adds a second
    /// entry.
    /// </summary>
    [Fact]
    public void ActivatingASkinAddsItOnceAndTakesNoGold()
    {
        DataWorld.Run((_, _) =>
        {
            var p = DataWorld.Player;
            p.AddRes(ResourcesType.Gold, 500);

            p.ActiveSkin(1001);
            p.ActiveSkin(1001);

            Assert.Equal([1000, 1001], p.PlayerSkinData);
            Assert.Equal(500, p.Gold);
        });
    }

    [Fact]
    public void TheOwnedListIsHandedOutAsACopy()
    {
        DataWorld.Run((_, _) =>
        {
            // Adds to the returned copy only; the player's own list must be changed through
            // ActiveSkin.
            DataWorld.Player.PlayerSkinData.Add(1003);
            Assert.False(DataWorld.Player.CheckHasSkin(1003));
        });
    }

    [Fact]
    public void AMediaAccountOwnsEverySkin()
    {
        DataWorld.Run((_, _) =>
        {
            AccountManager.Instance.IsVip = true;
            Assert.True(DataWorld.Player.CheckHasSkin(1003));
        });
    }

    /// <summary>
    /// Any one condition is enough: 500 gold, two trials of 1002 or three chips. The last row is
    /// one short of each, and near misses do not add up.
    /// </summary>
    [Theory]
    // gold, trial plays of 1002, chips 2103, expected red dot
    [InlineData(0, 0, 0, false)]
    [InlineData(500, 0, 0, true)]
    [InlineData(0, 2, 0, true)]
    [InlineData(0, 0, 3, true)]
    [InlineData(499, 1, 2, false)]
    public void SkinRedDotCountsGoldTrialsAndChips(int gold, int trials, int chips, bool dot)
    {
        DataWorld.Run((_, _) =>
        {
            var p = DataWorld.Player;
            p.AddRes(ResourcesType.Gold, gold);
            for (var i = 0; i < trials; i++)
            {
                // A trial counts only when a level takes the skin, so each pass sets it and then
                // uses it up.
                p.SetTrySkinId(1002);
                p.GetCurLevelSkin();
            }
            p.AquireItems(new ItemModel(2103, chips));
            // skin 1005 unlocks by levels passed, which this test leaves uncounted
            Assert.Equal(dot, p.HasCanActiveSkin());
        });
    }

    [Fact]
    public void TrialSkinOfferIsNeverAnOwnedSkinUnlessEveryoneIsOwned()
    {
        DataWorld.Run((_, _) =>
        {
            var p = DataWorld.Player;
            // Repeated because a single draw would say little about an id that can differ from
            // call to call.
            for (var i = 0; i < 50; i++)
            {
                Assert.NotEqual(1000, p.GetNewTrySkinId());
            }
            // With every skin counted as owned nothing new is left to offer, so an owned one, 1000
            // included, becomes a valid answer.
            AccountManager.Instance.IsVip = true;
            Assert.Contains(p.GetNewTrySkinId(), new[] { 1000, 1001, 1002, 1003, 1005 });
        });
    }

    /// <summary>
    /// A skin without the asked skill (1001 with Dash) and an id without a row (1999) both give 0,
    /// so callers can add the value without a check.
    /// </summary>
    [Theory]
    [InlineData(1001, PropsType.Shield, 10)]
    [InlineData(1001, PropsType.Magnet, 20)]
    [InlineData(1001, PropsType.Dash, 0)]
    [InlineData(1003, PropsType.Mult, 15)]
    [InlineData(1999, PropsType.Shield, 0)]
    public void SkinSkillValueComesFromTheSkinRow(int skin, PropsType type, int value)
    {
        DataWorld.Run((_, _) => Assert.Equal(value, DataWorld.Player.GetSkinSkillValue(skin, type)));
    }

    /// <summary>
    /// Duration is base × (skin percent / 100 + 1 + upgrade percent / 100). The percents add and do
    /// not compound: a base of 5 with 10 and 10 gives 5 × 1.2 = 6, not 6.05. With no skill and no
    /// upgrade, Dash comes out at exactly 1.
    /// </summary>
    [Fact]
    public void PropDurationAddsSkinAndUpgradePercentsToTheBase()
    {
        DataWorld.Run((_, _) =>
        {
            var p = DataWorld.Player;
            // no row for Magnet, a skin without a Dash skill, upgrade 10002 at level 0
            Assert.Equal(1f, p.GetPropsDurationTime(PropsType.Dash, 0));
            // Raises 10002 to level 1, which supplies the second 10 percent in the Shield case
            // below.
            p.Upgrade(10002);
            // base 5 × (10 / 100 + 1 + 10 / 100); skin 1 is skin 1001 (modulo-100 form)
            Assert.Equal(5f * (0.1f + 1f + 0.1f), p.GetPropsDurationTime(PropsType.Shield, 1));
            // Mult reads upgrade 10001 (level 0) and the skin's gold skill
            Assert.Equal(1f * (0.15f + 1f + 0f), p.GetPropsDurationTime(PropsType.Mult, 1003));
        });
    }

    [Fact]
    public void UpgradesRiseToTheirTopAndRestartTheFreeOfferAtFreeLevels()
    {
        DataWorld.Run((_, clock) =>
        {
            var p = DataWorld.Player;
            // Taken once, before the clock moves, so later offer times can be measured from the
            // same moment.
            var now = DataWorld.Stamp(clock.LocalNow);
            Assert.Equal(0, p.GetUpgradeValue(10001));

            p.Upgrade(10001);
            Assert.Equal((1, 5, now + 120), (p.GetUpgradeLevel(10001), p.GetUpgradeValue(10001), p.GetUpgradeTime(10001)));

            p.Upgrade(10001);
            p.Upgrade(10001);
            // The ten seconds separate the offer time set by the next call from the one set at
            // level 3 just before.
            clock.Advance(10);
            p.Upgrade(10001);
            Assert.Equal((3, 15), (p.GetUpgradeLevel(10001), p.GetUpgradeValue(10001)));
            // the top level 3 is a free level: the offer restarts although the level did not move
            Assert.Equal(now + 10 + 120, p.GetUpgradeTime(10001));

            // An id without a row is ignored: no exception, and its level still reads 0.
            p.Upgrade(12345);
            Assert.Equal(0, p.GetUpgradeLevel(12345));
        });
    }

    [Fact]
    public void UpgradeRedDotChecksEveryRowAlsoPastOneAtItsTop()
    {
        DataWorld.Run((_, clock) =>
        {
            var p = DataWorld.Player;
            Assert.False(p.HasCanUpgrade());
            p.AddRes(ResourcesType.Gold, 100);
            Assert.True(p.HasCanUpgrade());

            for (var i = 0; i < 3; i++)
            {
                p.Upgrade(10001);
            }
            // Passes the 120-second offer restarted by the last upgrade, so time alone is not what
            // holds the red dot back.
            clock.Advance(121);
            // 10001 is at its top with nothing more to buy; 10002 is affordable
            Assert.True(p.HasCanUpgrade());
            // Taking all the gold turns the dot off, which shows that the answer above came from
            // an affordable row and not from a free offer.
            p.ConsumeRes(ResourcesType.Gold, p.Gold, false);
            Assert.False(p.HasCanUpgrade());
        });
    }

    /// <summary>
    /// Unlike PlayerSkinData, this property hands out the same object on each read, so a write
    /// through it changes the player directly.
    /// </summary>
    [Fact]
    public void EditorMapsAreTheLiveMap()
    {
        DataWorld.Run((_, _) =>
        {
            var p = DataWorld.Player;
            p.CurPrefabMapDatas[3] = new PrefabMapData("playerLocalMap", [], null);
            Assert.Same(p.CurPrefabMapDatas, p.CurPrefabMapDatas);
            Assert.Equal("playerLocalMap", p.CurPrefabMapDatas[3].prefabName);
        });
    }
}
