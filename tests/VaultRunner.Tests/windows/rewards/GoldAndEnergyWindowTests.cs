/*
 * Checks the window that offers gold or energy for a video: the amount offered, the grant, the ads
 * around it, its close button and the shortfalls that open it. Open passes isGold, which picks
 * between the two forms of one window. Each test boots its own game through Run, sets up the
 * player, taps the offer and then compares the player's resources, the host's call counts and the
 * reward popup with values taken beforehand.
 */
using VaultRunner.Engine;
using static VaultRunner.Tests.Windows.RewardWorld;

namespace VaultRunner.Tests.Windows;

public class GoldAndEnergyWindowTests
{
    private static GoldAndEnergyWindow Open(bool isGold) => (GoldAndEnergyWindow)Manager.OpenWindow(WindowName.GoldAndEnergyWindow, isGold)!;

    /// <summary>
    /// The columns are a name for failure messages, isGold, the player's level, the stored energy
    /// and the amount expected. Levels 10 and 11 stand on either side of a step in the gold amount,
    /// from 240 to 320. An energy of 0 leaves the new player's energy as it is.
    /// </summary>
    public static TheoryData<string, bool, int, int, int> Offers => new()
    {
        { "gold at level 1", true, 1, 0, 160 },
        { "gold at level 10", true, 10, 0, 240 },
        { "gold at level 11", true, 11, 0, 320 },
        // energy has no cap: 60 stored still gets the full 24
        { "energy at 60", false, 1, 60, 24 },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void AWatchedVideoGrantsTheOfferOnceAndShowsItInTheRewardPopup(string what, bool isGold, int level, int energy, int amount) => Run(w =>
    {
        Player.CurLvl = level;
        if (energy > 0)
        {
            // AddRes takes a difference, so reaching 60 means adding 60 minus what the player has
            // now.
            Player.AddRes(ResourcesType.Energy, energy - Player.Energy);
        }
        var (gold, before) = (Player.Gold, Player.Energy);
        w.ReadyVideo();
        var offer = Open(isGold);
        Assert.Equal(amount.ToString(System.Globalization.CultureInfo.InvariantCulture), TextOf(offer, "Count"));
        Assert.Equal(isGold, Shows(offer, "Gold"));
        Assert.Equal(!isGold, Shows(offer, "Energy"));
        Assert.Equal(isGold ? "CoinIcon" : "EnergyIconB", Widget<Image>(offer, "ResIcon")!.Sprite?.Name);
        Assert.False(Shows(offer, "Btn_Subscribe"));

        w.Tap(offer, "Btn_Video");
        w.WatchVideo();
        Assert.False(offer.visible);
        Assert.Equal(isGold ? gold + amount : gold, Player.Gold);
        // Written as Assert.True so that a failure prints the name of the row.
        Assert.True((isGold ? before : before + amount) == Player.Energy, what);
        var popup = RewardShown!;
        Assert.Equal([(isGold ? 2001 : 2002, amount)], popup.ItemInfo.Select(i => (i.Id, i.Num)));
        Assert.False(Shows(popup, "Btn_Video"));
        Assert.True(w.Errors.Length == 0, w.Errors);
    });

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AVideoClosedEarlyOrNotReadyGrantsNothingAndLeavesTheOfferOpen(bool ready) => Run(w =>
    {
        if (ready)
        {
            w.ReadyVideo();
        }
        var (gold, energy) = (Player.Gold, Player.Energy);
        var offer = Open(false);
        w.Tap(offer, "Btn_Video");
        // Without a ready video the tap starts none, so there is nothing to close.
        if (ready)
        {
            w.CloseVideo();
        }
        w.World.StepSeconds(1);
        Assert.True(offer.visible);
        Assert.Equal((gold, energy), (Player.Gold, Player.Energy));
        Assert.Null(RewardShown);
    });

    [Fact]
    public void AMediaAccountGetsTheOfferAtOnce() => Run(w =>
    {
        AccountManager.Instance.IsVip = true;
        var gold = Player.Gold;
        w.Tap(Open(true), "Btn_Video");
        // The expected amount comes from the player's own calculation; the fixed numbers per level
        // are pinned by the Offers rows.
        Assert.Equal(gold + Player.SingleVideoGold(), Player.Gold);
        Assert.NotNull(RewardShown);
        Assert.Equal(0, w.Host.CallsOf("PlayRewardAd"));
    });

    [Fact]
    public void ShortfallsOpenTheRightOfferAndItsHeaderShowsWhatThePlayerHas() => Run(w =>
    {
        // Adding 3 minus the current energy leaves exactly 3 whatever the start, which is short of
        // the 5 asked for next.
        Player.AddRes(ResourcesType.Energy, 3 - Player.Energy);
        Assert.False(Player.ConsumeRes(ResourcesType.Energy, 5, true));   // a check alone opens the energy offer
        var offer = (GoldAndEnergyWindow)Manager.windowDic[WindowName.GoldAndEnergyWindow];
        Assert.True(offer.visible && !offer.IsGold);
        Assert.Equal("3", TextOf(offer, "Text-Energy"));
        w.TapClose(offer);
        Assert.False(offer.visible);

        // One more than the player holds falls short at any balance. The window object fetched
        // above is checked again, so the energy offer must have turned into the gold one.
        Assert.False(Player.ConsumeRes(ResourcesType.Gold, Player.Gold + 1, false));
        Assert.True(offer.visible && offer.IsGold);
        Assert.Equal(Player.Gold.ToString(System.Globalization.CultureInfo.InvariantCulture), TextOf(offer, "Text-Gold"));
    });

    [Fact]
    public void TheBannerShowsWhileTheOfferIsUpAndTheNativeAdGoesWithIt() => Run(w =>
    {
        var offer = Open(true);
        Assert.Equal(1, w.Host.CallsOf("ShowBannerAd"));
        Assert.True(offer.OpenNative);
        var main = (RectTransform)offer.transform!.Find("MainRoot")!;
        // The panel is lifted by half its height while its background reaches 1.4 heights below.
        // With a height of 200 that is 100 up and an offset of -280; the cast drops any fraction
        // before the sign is applied.
        Assert.Equal(main.Size.Y / 2, main.AnchoredPosition.Y);
        Assert.Equal(-(int)(1.4 * main.Size.Y), ((RectTransform)main.Find("Bg")!).OffsetMin.Y);

        w.TapClose(offer);
        Assert.Equal(1, w.Host.CallsOf("HideBannerAd"));
        Assert.Equal(1, w.Host.CallsOf("CloseNativeAd"));
    });

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheOffersOwnSwitchDecidesItsCloseButton(bool uiRandomType2) => Run(w =>
    {
        // the reward pop-up's switch does not reach the offer
        CloudConfigManager.configData.uiRandomType = !uiRandomType2;
        CloudConfigManager.configData.uiRandomType2 = uiRandomType2;
        var upper = 0;
        for (var i = 0; i < 60; i++)
        {
            var offer = Open(true);
            // Exactly one of the two close buttons may show at each opening.
            Assert.NotEqual(Shows(offer, "Btn-Close"), Shows(offer, "Btn_Close"));
            upper += Shows(offer, "Btn-Close") ? 1 : 0;
            // Closing before the next round makes each pass a new opening with its own choice of
            // button.
            Manager.CloseWindow(WindowName.GoldAndEnergyWindow, false);
        }
        if (uiRandomType2)
        {
            // An even choice over 60 openings averages 30 with a standard deviation of about 3.9,
            // so this range leaves nearly four deviations on either side and rarely fails by
            // chance.
            Assert.InRange(upper, 15, 45);
        }
        else
        {
            Assert.Equal(0, upper);
        }
    });
}
