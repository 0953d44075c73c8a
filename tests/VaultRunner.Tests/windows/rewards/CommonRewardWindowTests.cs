/*
 * Exercises the reward pop-up, which shows a list of items one at a time and can multiply the
 * first of them for a watched video. The opener grants the listed items itself; the pop-up adds
 * only the extra from the multiplier and puts the total at the end of the same list. Closing
 * removes the shown item, and the next appears after a delay, so tests step time between a closing
 * and the next check. ReadyVideo has to come before the tap, and WatchVideo or CloseVideo then
 * ends the video.
 */
using VaultRunner.Engine;
using static VaultRunner.Tests.Windows.RewardWorld;

namespace VaultRunner.Tests.Windows;

public class CommonRewardWindowTests
{
    private static CommonRewardWindow Open(List<ItemModel> items, int mul) =>
        (CommonRewardWindow)Manager.OpenWindow(WindowName.CommonRewardWindow, items, mul)!;

    /// <summary>Steps past the 0.8 s between a closing and the next showing.</summary>
    private static void WaitNext(RewardWorld w) => w.World.StepSeconds(CommonRewardWindow.NextItemDelay + 0.1f);

    /// <summary>
    /// The last column is the word id of the name, with 0 standing for an empty one. The chip names
    /// lie 78000 above their item ids, so 2103 gives 80103.
    /// </summary>
    public static TheoryData<string, int, string, int> Icons => new()
    {
        { "gold", 2001, "CoinIcon", 0 },
        { "energy", 2002, "EnergyIconB", 0 },
        { "a wheel chip", 2103, "ChipIcon", 80103 },
        { "a flower", 2107, "ChipIcon", 80107 },
        // an upgrade id has no item row: the chip icon and the empty name
        { "an upgrade", 10001, "ChipIcon", 0 },
        // a skin keeps the layout's picture (the coin) and shows no name
        { "a skin", 1003, "CoinIcon", 0 },
    };

    [Theory]
    [MemberData(nameof(Icons))]
    public void TheShownItemsIconCountAndName(string what, int id, string sprite, int nameWord) => Run(w =>
    {
        // upgrades and skins have no item row; their openers give them an inventory kind
        var item = id is 2001 or 2002 or (> 2100 and < 3000) ? new ItemModel(id, 7) : new ItemModel(id, 7, (ItemType)5);
        var popup = Open([item], 0);
        Assert.Equal("7", TextOf(popup, "Count"));
        Assert.True(sprite == Widget<Image>(popup, "ResIcon")!.Sprite?.Name, what);
        Assert.Equal(nameWord == 0 ? "" : L.G(nameWord), TextOf(popup, "Name"));
        Assert.False(Shows(popup, "Btn_Video"));
        Assert.True(w.Errors.Length == 0, w.Errors);
    });

    /// <summary>
    /// Multipliers 0 and 1 both mean that there is nothing to gain from a video, so neither may
    /// show the button.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void WithoutAMultiplierEachClosingShowsTheNextItemLaterUntilTheListIsEmpty(int mul) => Run(w =>
    {
        var items = new List<ItemModel> { new(2001, 50), new(2002, 5) };
        var popup = Open(items, mul);
        Assert.False(Shows(popup, "Btn_Video"));

        w.Tap(popup, "Btn_Close");
        Assert.Null(RewardShown);
        Assert.Equal([2002], items.Select(i => i.Id));   // the opener's own list moves on
        // 0.7 s after the closing is still inside the 0.8 s delay. WaitNext then adds 0.9 s, which
        // brings the total to 1.6 s and the next item into view.
        w.World.StepSeconds(CommonRewardWindow.NextItemDelay - 0.1f);
        Assert.Null(RewardShown);
        WaitNext(w);
        Assert.Equal("5", TextOf(RewardShown!, "Count"));
        Assert.False(Shows(RewardShown!, "Btn_Video"));

        w.Tap(RewardShown!, "Btn_Close");
        // The wait is repeated after the last item because a pop-up opened by mistake would appear
        // only once the delay is over.
        WaitNext(w);
        Assert.Null(RewardShown);
        Assert.Empty(items);
        Assert.True(w.Errors.Length == 0, w.Errors);
    });

    [Fact]
    public void ATripledGoldGrantsTheExtraOnceAndShowsTheTotalLastWithoutAVideo() => Run(w =>
    {
        w.ReadyVideo();
        var gold = Player.Gold;
        var popup = Open([new ItemModel(2001, 100)], 3);
        Assert.True(Shows(popup, "Btn_Video"));
        Assert.Equal(UIUtil.CombineText(L.G(50008), "3"), TextOf(popup, "TextMul"));

        w.Tap(popup, "Btn_Video");
        w.WatchVideo();
        // The opener accounts for the first 100, so a tripling adds 100 * (3 - 1) = 200, while the
        // pop-up later shows the full 300.
        Assert.Equal(gold + 200, Player.Gold);
        Assert.Null(RewardShown);
        WaitNext(w);
        Assert.Equal("300", TextOf(RewardShown!, "Count"));
        // The total comes back without a video button, otherwise it could be multiplied over and
        // over.
        Assert.False(Shows(RewardShown!, "Btn_Video"));

        w.Tap(RewardShown!, "Btn_Close");
        WaitNext(w);
        Assert.Null(RewardShown);
        Assert.Equal(gold + 200, Player.Gold);
        Assert.True(w.Errors.Length == 0, w.Errors);
    });

    [Fact]
    public void ADoubledFirstItemComesBackAfterTheRestOfTheList() => Run(w =>
    {
        w.ReadyVideo();
        var gold = Player.Gold;
        var items = new List<ItemModel> { new(2001, 40), new(2103, 2) };
        Open(items, 2);
        w.Tap(RewardShown!, "Btn_Video");
        w.WatchVideo();
        Assert.Equal(gold + 40, Player.Gold);
        Assert.Equal(0, Player.GetItemCount(2103));   // the opener grants the chips; the pop-up only shows them

        var shown = new List<string>();
        for (var i = 0; i < 2; i++)
        {
            WaitNext(w);
            shown.Add(TextOf(RewardShown!, "Name") + " " + TextOf(RewardShown!, "Count"));
            w.TapClose(RewardShown!);
        }
        // The chips move up to first place and the doubled gold, 40 * 2 = 80, follows. Gold has an
        // empty name, which leaves the leading space in " 80".
        Assert.Equal([L.G(80103) + " 2", " 80"], shown);
        WaitNext(w);
        Assert.Null(RewardShown);
    });

    public static TheoryData<string> VideoFailures => new() { "none ready", "closed early" };

    [Theory]
    [MemberData(nameof(VideoFailures))]
    public void AVideoThatFailsOrIsClosedEarlyGrantsNothingAndLeavesThePopupOpen(string failure) => Run(w =>
    {
        if (failure == "closed early")
        {
            w.ReadyVideo();
        }
        var gold = Player.Gold;
        var items = new List<ItemModel> { new(2001, 100) };
        var popup = Open(items, 2);
        w.Tap(popup, "Btn_Video");
        if (failure == "closed early")
        {
            w.CloseVideo();
        }
        else
        {
            // The tip is expected only when no video was ready; an early closing is checked for
            // its lack of effects alone.
            Assert.Equal(L.G(1047), Tips.Instance.newTips!.GetComponentsInChildren<Text>(true).Single().Value);
        }
        w.World.StepSeconds(1);
        Assert.Same(popup, RewardShown);
        Assert.Equal(gold, Player.Gold);
        // The item must stay in the list, since the second attempt below doubles it.
        Assert.Single(items);
        Assert.Null(UIUtil.UIUtilRestore.GetOverAllImage());

        // the offer stays: a later video still doubles
        w.ReadyVideo();
        w.Tap(popup, "Btn_Video");
        w.WatchVideo();
        Assert.Equal(gold + 100, Player.Gold);
    });

    [Fact]
    public void AMediaAccountGetsTheMultiplierAtOnceWithoutAVideo() => Run(w =>
    {
        AccountManager.Instance.IsVip = true;
        var gold = Player.Gold;
        var popup = Open([new ItemModel(2001, 30)], 2);
        w.Tap(popup, "Btn_Video");
        Assert.Equal(gold + 30, Player.Gold);
        Assert.Null(RewardShown);
        // The host must not have been asked for an ad at all; the extra 30 * (2 - 1) came straight
        // from the tap.
        Assert.Equal(0, w.Host.CallsOf("PlayRewardAd"));
    });

    [Fact]
    public void AGrantArrivingAfterThePopupWasClosedMultipliesItsOwnItemOnce() => Run(w =>
    {
        // the video's grant comes on the global runner after the video; closing the pop-up meanwhile
        // (the screen lock keeps the player from it, code does not) must not shift it to the next item
        w.ReadyVideo();
        // Without this account flag the grant waits for the video, which leaves room to close the
        // pop-up in between.
        AccountManager.Instance.IsVip = false;
        var gold = Player.Gold;
        var items = new List<ItemModel> { new(2001, 100), new(2002, 5) };
        var popup = Open(items, 2);
        popup.BtnMul();
        Widget<Button>(popup, "Btn_Close")!.OnClick.Invoke();
        Assert.Equal([2002], items.Select(i => i.Id));
        // Energy is now first in the list. A grant that looked up the current first item would pay
        // out energy here in place of the 100 gold.
        var energy = Player.Energy;
        w.WatchVideo();
        Assert.Equal(gold + 100, Player.Gold);
        Assert.Equal(energy, Player.Energy);
        Assert.Equal([2002, 2001], items.Select(i => i.Id));   // the total still comes last
        WaitNext(w);
        Assert.Equal("5", TextOf(RewardShown!, "Count"));
    });

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheRemoteSwitchShowsTheUpperCloseButtonAboutHalfTheTime(bool uiRandomType) => Run(w =>
    {
        CloudConfigManager.configData.uiRandomType = uiRandomType;
        var upper = 0;
        const int showings = 60;
        for (var i = 0; i < showings; i++)
        {
            var popup = Open([new ItemModel(2001, 1)], 0);
            // Exactly one of the two close buttons may show at each opening, whichever way the
            // draw falls.
            Assert.NotEqual(Shows(popup, "Btn-Close"), Shows(popup, "Btn_Close"));
            upper += Shows(popup, "Btn-Close") ? 1 : 0;
            Manager.CloseWindow(WindowName.CommonRewardWindow, false);
        }
        if (uiRandomType)
        {
            // With even odds 60 showings average 30, and the bounds lie almost four standard
            // deviations (about 3.9 each) away, so a chance failure is very rare.
            Assert.InRange(upper, 15, 45);
        }
        else
        {
            Assert.Equal(0, upper);
        }
    });

    [Fact]
    public void WithTheButtonSwitchTheVideoAndTheLowerCloseTradePlaces() => Run(w =>
    {
        CloudConfigManager.configData.btnChangePos = true;
        var orders = new HashSet<string>();
        for (var i = 0; i < 40; i++)
        {
            var popup = Open([new ItemModel(2001, 1)], 2);
            var root = popup.transform!.Find("MainRoot/ButtonRoot")!;
            // The first two children of the button row reveal the order. A multiplier of 2 is
            // passed so that the video button is in play.
            orders.Add(string.Join(",", root.Children.Take(2).Select(c => c.SceneObject.Name)));
            Manager.CloseWindow(WindowName.CommonRewardWindow, false);
        }
        // A set has no order of its own, so it is sorted before the comparison. If both orders are
        // equally likely, 40 openings practically cannot miss one.
        Assert.Equal(["Btn_Close,Btn_Video", "Btn_Video,Btn_Close"], orders.Order());
    });

    [Fact]
    public void ANativeAdLiftsThePanelAndIsHiddenWhenThePopupCloses() => Run(w =>
    {
        var popup = Open([new ItemModel(2001, 1)], 0);
        Assert.True(popup.OpenNative);
        var main = (RectTransform)popup.transform!.Find("MainRoot")!;
        var bg = (RectTransform)main.Find("Bg")!;
        var height = main.Size.Y;
        Assert.Equal(height / 2, main.AnchoredPosition.Y);
        // The cast drops the fraction: a height of 1001 lifts the panel by 500.5 and sets the
        // background's lower offset to -1401.
        Assert.Equal(-(int)(1.4 * height), bg.OffsetMin.Y);
        Assert.Contains("ShowNativeCustom(true, false, 60)", w.Host.Host.Calls);   // no multiplier: the button side up

        Manager.CloseWindow(WindowName.CommonRewardWindow, false);
        // The count is exact, so a second hiding call during one closing would fail as well.
        Assert.Equal(1, w.Host.CallsOf("CloseNativeAd"));
    });
}
