/*
 * Drives the energy box window through a booted headless game and checks that 33 energy is granted
 * once, after a watched video or at once for a VIP account. Run boots the world and hands it over
 * as w, Open shows the window through the window manager, and taps and video steps then act on it
 * as a player would. Results are read from the shared player, the scripted host's call counts and
 * the reward popup.
 */
using static VaultRunner.Tests.Windows.RewardWorld;

namespace VaultRunner.Tests.Windows;

public class EnergyBoxWindowTests
{
    private static EnergyBoxWindow Open(Action? done) => (EnergyBoxWindow)Manager.OpenWindow(WindowName.EnergyBoxWindow, done)!;

    [Fact]
    public void AWatchedVideoTakesTheBoxOnceGrants33AndRunsTheCallbackOnce() => Run(w =>
    {
        // Kept before anything opens, so the later checks are differences and don't depend on a
        // new player's starting energy.
        var energy = Player.Energy;
        var done = 0;
        w.ReadyVideo();
        var box = Open(() => done++);
        Assert.Equal(energy.ToString(System.Globalization.CultureInfo.InvariantCulture), TextOf(box, "Text-Energy"));
        Assert.Equal(1, w.Host.CallsOf("ShowBannerAd"));
        Assert.Equal(0, w.Host.CallsOf("ShowNativeCustom"));

        w.Tap(box, "Btn_Video");
        w.WatchVideo();
        Assert.True(Player.CurEnergyBoxGet);
        Assert.Equal(energy + 33, Player.Energy);   // above the maximum: the box has no cap
        Assert.Equal(1, done);
        Assert.False(box.visible);
        Assert.Equal(1, w.Host.CallsOf("HideBannerAd"));
        Assert.Equal([(2002, 33)], RewardShown!.ItemInfo.Select(i => (i.Id, i.Num)));

        // taken: opened again, it asks for no video and grants nothing more
        w.TapClose(RewardShown!);
        // With a second video ready, an unchanged PlayRewardAd count shows that the box did not
        // ask, not that no video was at hand.
        w.ReadyVideo();
        box = Open(() => done++);
        w.Tap(box, "Btn_Video");
        Assert.False(box.visible);
        Assert.Equal(1, w.Host.CallsOf("PlayRewardAd"));
        Assert.Equal(energy + 33, Player.Energy);
        Assert.Equal(1, done);
    });

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AVideoClosedEarlyOrNotReadyLeavesTheBoxUntaken(bool ready) => Run(w =>
    {
        if (ready)
        {
            w.ReadyVideo();
        }
        var energy = Player.Energy;
        var done = 0;
        var box = Open(() => done++);
        w.Tap(box, "Btn_Video");
        if (ready)
        {
            w.CloseVideo();
        }
        // The extra second gives a late grant time to arrive, so the checks below would catch one.
        w.World.StepSeconds(1);
        Assert.True(box.visible);
        Assert.False(Player.CurEnergyBoxGet);
        Assert.Equal(energy, Player.Energy);
        Assert.Equal(0, done);
    });

    [Fact]
    public void AMediaAccountTakesTheBoxAtOnceAndABoxWithoutCallbackStillGrants() => Run(w =>
    {
        AccountManager.Instance.IsVip = true;
        var energy = Player.Energy;
        w.Tap(Open(null), "Btn_Video");
        Assert.True(Player.CurEnergyBoxGet);
        Assert.Equal(energy + 33, Player.Energy);
        Assert.NotNull(RewardShown);
        Assert.True(w.Errors.Length == 0, w.Errors);
    });
}
