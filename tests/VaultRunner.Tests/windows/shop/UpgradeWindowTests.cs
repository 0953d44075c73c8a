/*
 * Drives the shop's upgrade window in a headless game by clicking row buttons, then checks the
 * player's gold and levels and the texts on the row. Each test runs its body inside
 * WheelShopWorld.Run and gives the player gold or levels before opening the window, so the rows
 * are first drawn from that state. Row finds a row by its table id, and Text and Btn find the
 * widgets inside it by name. A row is refreshed in place, so the same row object is read again
 * after a click.
 */
using VaultRunner.Engine;
using VaultRunner.Tests.Services;
using static VaultRunner.Tests.Windows.WheelShopWorld;

namespace VaultRunner.Tests.Windows;

public class UpgradeWindowTests
{
    /// <summary>
    /// The rows must already be filled, because the id is read from UpgradeData. An id without a
    /// row makes First throw, which fails the test.
    /// </summary>
    private static UpgradeItem Row(UpgradeWindow window, int id) =>
        window.Content!.Children.Select(c => c.GetComponent<UpgradeItem>()!).First(r => r.UpgradeData!.id == id);

    private static string Text(UpgradeItem row, string name) => Widget<Text>(row.Transform, name).Value;

    private static Button Btn(UpgradeItem row, string name) => Widget<Button>(row.Transform, name);

    /// <summary>
    /// Raises the level on the player directly, one step at a time, and takes no gold. A player
    /// already at or above the level is left alone.
    /// </summary>
    private static void RaiseTo(PlayerModel player, int id, int level)
    {
        while (player.GetUpgradeLevel(id) < level)
        {
            player.Upgrade(id);
        }
    }

    [Fact]
    public void ALevelIsBoughtAtItsPriceAndTheValueShowsZeroAtLevelZero() => WheelShopWorld.Run(w =>
    {
        var redDots = 0;
        // The listener is added before the window opens, so the count of 1 after the purchase also
        // shows that opening raises no such event.
        EventCenter.AddListener(GameEventType.RED_POINT_CHANGE, typeof(StickWindow), () => redDots++);
        // 650 pays for the first two levels: 650 - 200 = 450, then 450 - 400 = 50, which is too
        // little for the next row.
        w.Player.AddRes(ResourcesType.Gold, 650);
        var window = w.Open<UpgradeWindow>(WindowName.UpgradeWindow);
        Assert.Equal(ConfigReader.configData!.Table_Upgrade.Select(u => u.id), window.Content!.Children.Select(c => c.GetComponent<UpgradeItem>()!.UpgradeData!.id));
        var bonus = Row(window, 10001);
        Assert.Equal(UIUtil.CombineText(L.G(83011), "0"), Text(bonus, "UpgradeDesc"));
        Assert.Equal("0", Text(bonus, "LevelNum"));
        Assert.Equal("200", Text(bonus, "Count"));
        Assert.Equal(L.G(1003), Text(bonus, "Desc"));

        Click(Btn(bonus, "BtnUpgrade"));
        Assert.Equal(450, w.Player.Gold);
        Assert.Equal(1, w.Player.GetUpgradeLevel(10001));
        Assert.Equal(UIUtil.CombineText(L.G(83011), "5"), Text(bonus, "UpgradeDesc"));
        Assert.Equal("400", Text(bonus, "Count"));
        Assert.Equal(1, w.Played("Upgrade"));
        Assert.Equal(1, redDots);
        // another row's price turns white once the gold is below it (a gold change refreshes every row)
        Click(Btn(bonus, "BtnUpgrade"));
        Assert.Equal(50, w.Player.Gold);
        Assert.Equal(GlobalConfig.GameColor[(int)UIColorType.White], Widget<Text>(Row(window, 10002).Transform, "Count").Color);
        Assert.Empty(w.Errors);
    });

    [Fact]
    public void TooLittleGoldOpensTheGoldOfferAndRaisesNothing() => WheelShopWorld.Run(w =>
    {
        w.Player.AddRes(ResourcesType.Gold, 199);
        var row = Row(w.Open<UpgradeWindow>(WindowName.UpgradeWindow), 10003);
        Click(Btn(row, "BtnUpgrade"));
        // The single true means that one offer was opened and that it was the one for gold.
        Assert.Equal([true], w.Offers);
        Assert.Equal(0, w.Player.GetUpgradeLevel(10003));
        Assert.Equal(199, w.Player.Gold);
    });

    [Fact]
    public void AtTheHighestLevelTheButtonSaysSoAndAClickOnlyShowsTheTip() => WheelShopWorld.Run(w =>
    {
        RaiseTo(w.Player, 10002, 10);
        w.Player.AddRes(ResourcesType.Gold, 100);
        var row = Row(w.Open<UpgradeWindow>(WindowName.UpgradeWindow), 10002);
        Assert.Equal(L.G(1002), Text(row, "Desc"));
        Assert.False(Btn(row, "BtnUpgrade").Transform.Find("Root/IconSlider")!.SceneObject.ActiveSelf);
        // The price is 0 at the top, so a check of the gold alone would let the click through. The
        // unchanged level and the tip below show that the level is checked as well.
        Assert.Equal(0, row.GetUpgradeGold());

        Click(Btn(row, "BtnUpgrade"));
        Assert.Equal(L.G(1049), Tip());
        Assert.Equal(10, w.Player.GetUpgradeLevel(10002));
        Assert.Equal(100, w.Player.Gold);
        Assert.Empty(w.Offers);
        Assert.Equal(0, w.Played("Upgrade"));
    });

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ReachingAFreeLevelOffersTheNextLevelForAVideoForTwoMinutes(bool upgradeVideo) => WheelShopWorld.Run(w =>
    {
        var host = new HostFixture(w.World);
        CloudConfigManager.configData.upgradeVideo = upgradeVideo;
        w.Player.AddRes(ResourcesType.Gold, 200);
        var window = w.Open<UpgradeWindow>(WindowName.UpgradeWindow);
        var row = Row(window, 10001);
        Click(Btn(row, "BtnUpgrade"));   // level 1 opens the offer
        Assert.Equal(upgradeVideo, Btn(row, "BtnFree").SceneObject.ActiveSelf);
        Assert.Equal(!upgradeVideo, Btn(row, "BtnUpgrade").SceneObject.ActiveSelf);
        // With the switch off there is no free offer, so the steps below do not apply.
        if (!upgradeVideo)
        {
            return;
        }
        Assert.Equal("02:00", Text(row, "FreeTime"));
        Assert.Equal(1f, Widget<Slider>(row.Transform, "Slider").Value, 3);

        // The video has to be ready before the click, and Watch has to follow the click. The half
        // second then lets the reward arrive.
        host.ReadyReward();
        Click(Btn(row, "BtnFree"));
        host.Host.Watch();
        w.World.StepSeconds(0.5f);
        Assert.Equal(2, w.Player.GetUpgradeLevel(10001));
        // The 200 gold went on level 1, so reaching level 2 with nothing left shows that the video
        // paid for it.
        Assert.Equal(0, w.Player.Gold);
        Assert.True(Btn(row, "BtnUpgrade").SceneObject.ActiveSelf);

        // levels 2 to 4: the offer comes back at 4 and its countdown ends with the gold button
        RaiseTo(w.Player, 10001, 4);
        // The levels were raised on the player and not through this row's button, so the row is
        // refreshed by hand before its buttons are read.
        row.RefreshUI();
        Assert.True(Btn(row, "BtnFree").SceneObject.ActiveSelf);
        w.World.StepSeconds(60);
        Assert.Equal("01:00", Text(row, "FreeTime"));
        // 60 + 61 = 121 seconds, one past the two minutes. The level stays at 4, because an offer
        // that runs out grants nothing.
        w.World.StepSeconds(61);
        Assert.True(Btn(row, "BtnUpgrade").SceneObject.ActiveSelf);
        Assert.False(Btn(row, "BtnFree").SceneObject.ActiveSelf);
        Assert.Equal(4, w.Player.GetUpgradeLevel(10001));
    });
}
