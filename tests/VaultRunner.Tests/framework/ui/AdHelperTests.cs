/*
 * Checks the advertising helpers of UIUtil together with the pacing clock InterTools and some
 * small UI helpers. HostFixture stands for the platform that plays ads: tests make an ad ready,
 * finish or close it, and count the calls. Callbacks append to a list along with the lock or time
 * scale they see, so one comparison proves both which of them ran and what state they ran in.
 * Results from the host arrive on a later frame, so tests step the world after Watch or Close.
 */
using VaultRunner.Engine;
using VaultRunner.Host;
using VaultRunner.Tests.Services;

namespace VaultRunner.Tests.Framework;

public class AdHelperTests
{
    /// <summary>
    /// The screen counts as locked while the blocking overlay exists; unlocking destroys it.
    /// </summary>
    private static bool Locked => UIUtil.UIUtilRestore.GetOverAllImage() is not null;

    private static void Seconds(World world, float seconds) => world.StepFrames((int)MathF.Round(seconds * 60));

    [Fact]
    public void VipAccountGetsTheGrantAtOnceWithoutLockTipOrVideo()
    {
        HeadlessRunner.Run(world =>
        {
            var host = new HostFixture(world);
            // A video is ready, so its absence below is due to the account and not to a lack of
            // videos.
            host.ReadyReward();
            AccountManager.Instance.IsVip = true;
            var seen = new List<string>();
            UIUtil.WatchRewardAd(0, () => seen.Add("pre"), () => seen.Add($"over locked={Locked}"), () => seen.Add("failed"), () => seen.Add("close"));
            // The grant is the sole callback to run, and it already happens unlocked: a VIP skips
            // the lock, pre and close steps.
            Assert.Equal(["over locked=False"], seen);
            Assert.False(Locked);
            Assert.Equal(0, host.CallsOf("PlayRewardAd"));
            Assert.Null(Tips.Instance.newTips);
        });
    }

    [Fact]
    public void NoVideoReadyShowsTip1047ThenFailsThenUnlocksInTheSameCall()
    {
        HeadlessRunner.Run(world =>
        {
            LanguageConfigModel.RegisterAll([new Table_Language { id = 1047, english = "No video right now", simpChinese = "暂无视频" }]);
            var seen = new List<string>();
            UIUtil.WatchRewardAd(
                1,
                () => seen.Add("pre"),
                () => seen.Add("over"),
                () => seen.Add($"failed tip={Tips.Instance.newTips?.Transform.GetChild(0).Find("Text")?.SceneObject.GetComponent<Text>()?.Value} locked={Locked}"),
                () => seen.Add("close"));
            // The failure callback finds the tip on screen and the lock still held, while the pre
            // callback is skipped. No frame is stepped, so the unlock below belongs to the same
            // call.
            Assert.Equal(["failed tip=No video right now locked=True"], seen);
            Assert.False(Locked);
        });
    }

    [Fact]
    public void ReadyVideoGrantsAThirdOfASecondAfterCompletionWithPlayResumedThenUnlocks()
    {
        HeadlessRunner.Run(world =>
        {
            var host = new HostFixture(world);
            host.ReadyReward();
            var seen = new List<string>();
            UIUtil.WatchRewardAd(2, () => seen.Add($"pre locked={Locked}"), () => seen.Add($"over scale={Time.TimeScale} locked={Locked}"), () => seen.Add("failed"), null);
            // The pre callback runs with the screen already locked, before the video has ended.
            Assert.Equal(["pre locked=True"], seen);
            Assert.Equal(1, host.CallsOf("PlayRewardAd"));
            Assert.True(Locked);

            Time.TimeScale = 0f; // a paused battle
            host.Host.Watch();
            world.StepFrames(1);
            // Play resumes as soon as the completion is handled, ahead of the grant; a delay on
            // scaled time would otherwise stand still in a paused battle.
            Assert.Equal(1f, Time.TimeScale);
            // 1 + 15 frames are about 0.27 s, too early for the grant; six more make about 0.37 s,
            // just past a third of a second.
            Seconds(world, 0.25f);
            Assert.Single(seen);
            Seconds(world, 0.1f);
            Assert.Equal(["pre locked=True", "over scale=1 locked=True"], seen);
            Assert.False(Locked);
        });
    }

    [Fact]
    public void ClosingTheVideoRunsTheCloseCallbackThenUnlocks()
    {
        HeadlessRunner.Run(world =>
        {
            var host = new HostFixture(world);
            host.ReadyReward();
            var seen = new List<string>();
            // The pre and failed callbacks are null here and must be tolerated. Closing the video
            // early brings no grant.
            UIUtil.WatchRewardAd(3, null, () => seen.Add("over"), null, () => seen.Add($"close locked={Locked}"));
            host.Host.Close();
            world.StepFrames(1);
            Assert.Equal(["close locked=True"], seen);
            Assert.False(Locked);
        });
    }

    [Fact]
    public void LockIsNotCounted()
    {
        HeadlessRunner.Run(world =>
        {
            UIUtil.LockScreen(true);
            var blocker = UIUtil.UIUtilRestore.GetOverAllImage();
            UIUtil.LockScreen(true);
            // A second lock reuses the same blocker, so a single unlock releases both. Callers
            // that nest locks cannot rely on the outer one still holding.
            Assert.Same(blocker, UIUtil.UIUtilRestore.GetOverAllImage());
            var image = blocker!.GetComponent<Image>()!;
            // The blocker is fully transparent but a raycast target: it catches touches without
            // being seen.
            Assert.Equal(0f, image.Color.A);
            Assert.True(image.RaycastTarget);

            UIUtil.LockScreen(false);
            Assert.False(Locked);
            Assert.False(EngineObject.IsAlive(blocker));
            UIUtil.LockScreen(false);
            Assert.False(Locked);
        });
    }

    [Theory]
    [InlineData(false, false, true, 0, 0f)] // switch off: nothing, play stays paused
    [InlineData(true, true, true, 0, 0f)] // VIP: nothing
    [InlineData(false, true, true, 1, 0f)] // shown
    [InlineData(false, true, false, 0, 1f)] // none ready: play resumes
    public void OpenInterAdFollowsAccountSwitchAndReadiness(bool vip, bool interSwitch, bool ready, int shown, float scaleAfter)
    {
        HeadlessRunner.Run(world =>
        {
            var host = new HostFixture(world);
            if (ready)
            {
                host.ReadyInter();
            }
            AccountManager.Instance.IsVip = vip;
            CloudConfigManager.configData.interAdSwitch = interSwitch;
            // Starting from 0 shows whether the call touched the time scale: it stays 0 when the
            // call does nothing or an ad is shown, and becomes 1 when no ad is ready.
            Time.TimeScale = 0f;
            UIUtil.OpenInterAd();
            Assert.Equal(shown, host.CallsOf("PlayInterAd"));
            Assert.Equal(scaleAfter, Time.TimeScale);
        });
    }

    /// <summary>
    /// A window with this name among the scene windows is what makes the banner code take the game
    /// to be in a battle.
    /// </summary>
    private sealed class FakeBattleHud : BaseWindow
    {
        public FakeBattleHud() => selfName = WindowName.InBattleWindow;
    }

    [Theory]
    [InlineData(true, false, false, true)] // outside a battle the banner follows the request
    [InlineData(true, true, false, true)]
    [InlineData(false, false, false, false)]
    [InlineData(true, false, true, false)] // in a battle the remote switch may hide it
    [InlineData(true, true, true, true)]
    [InlineData(false, true, true, false)]
    public void BannerAdSwitchInAndOutOfBattle(bool isopen, bool bannerSwitch, bool inBattle, bool shown)
    {
        HeadlessRunner.Run(world =>
        {
            var host = new HostFixture(world);
            CloudConfigManager.configData.bannerAdSwitch = bannerSwitch;
            if (inBattle)
            {
                WindowManager.Instance.onSceneWindowDic.Add(new FakeBattleHud());
            }
            // The banner is first put in the state opposite to the request, hidden before opening
            // and shown before closing, so the result must come from the call. Expected is: open,
            // and either outside a battle or with the remote switch on.
            ThirdSdk.ThirdAdBanner.ShowBanner();
            if (isopen)
            {
                ThirdSdk.ThirdAdBanner.HideBanner();
            }
            UIUtil.BannerAdSwitch(isopen);
            Assert.Equal(shown, host.Host.Showing.ContainsKey(AdKind.Banner));
        });
    }

    [Fact]
    public void VipAccountAsksForNoBanner()
    {
        HeadlessRunner.Run(world =>
        {
            var host = new HostFixture(world);
            AccountManager.Instance.IsVip = true;
            UIUtil.BannerAdSwitch(true);
            Assert.Empty(host.Host.Calls);
        });
    }

    [Fact]
    public void PacingClockStartsWithTheHomeScreenAndCountsOnlyScaledTime()
    {
        // At 0.25 s a frame, four frames make one second, which keeps the long waits cheap.
        HeadlessRunner.Run(new WorldOptions { FrameDelta = 0.25f }, world =>
        {
            var clock = new SceneObject("InterTools").AddComponent<InterTools>();
            Assert.Same(clock, InterTools.Instance);
            world.StepFrames(40);
            // Ten seconds pass before InitFinish and must not count.
            Assert.Equal(0f, clock.curDuration);

            clock.InitFinish();
            world.StepFrames(4 * 200);
            Time.TimeScale = 0f;
            world.StepFrames(4 * 100);
            // The 100 s spent at time scale 0 add nothing to the 200 s before them.
            Assert.Equal(200f, clock.curDuration, 2);
            Assert.False(clock.CanUse());

            Time.TimeScale = 1f;
            world.StepFrames(4 * 40);
            // Forty more seconds bring the count exactly to the limit, so reaching it is enough;
            // passing it is not required.
            Assert.True(clock.CanUse()); // 240 s, the default interShowDuration
            clock.ClearDuration();
            Assert.False(clock.CanUse());
        });
    }

    [Fact]
    public void TimeCountDownTicksInRealTimeAndFinishesWithZeroShown()
    {
        HeadlessRunner.Run(world =>
        {
            var ui = new UiFixture(world);
            var text = ui.Place("Timer", new(540, 960), new(300, 80)).AddComponent<Text>();
            var slider = ui.Place("Bar", new(540, 800), new(300, 40)).AddComponent<Slider>();
            var shownAtFinish = "";
            Time.TimeScale = 0f;
            // The true selects the text without hours. The time scale is 0, so the ticks below
            // prove that the countdown follows real time.
            UIUtil.TimeCountDown(text, 5, true, () => shownAtFinish = text.Value, slider);
            var seen = new List<string> { text.Value };
            Seconds(world, 1);
            // The bar shows the seconds left over 120, not over the starting 5, so this countdown
            // begins with a nearly empty bar.
            Assert.Equal(4f / 120f, slider.Value, 5);
            seen.Add(text.Value);
            for (var i = 0; i < 5; i++)
            {
                Seconds(world, 1);
                seen.Add(text.Value);
            }
            // The sixth second repeats 00:00: the text reaches zero at five seconds and does not
            // go below it.
            Assert.Equal(["00:05", "00:04", "00:03", "00:02", "00:01", "00:00", "00:00"], seen);
            Assert.Equal("00:00", shownAtFinish);
        });
    }

    [Fact]
    public void TimeCountDownFromZeroOrBelowWaitsOneSecondAndNeverShowsANegativeTime()
    {
        HeadlessRunner.Run(world =>
        {
            var text = SceneObject.CreateUI("Timer").AddComponent<Text>();
            var finished = 0;
            // A negative start is shown as zero, yet the finish still waits a second: nothing at
            // 30 frames, one call by 66. A caller must not expect the callback inside the call.
            UIUtil.TimeCountDown(text, -3, false, () => finished++);
            Assert.Equal("00:00:00", text.Value);
            Seconds(world, 0.5f);
            Assert.Equal(0, finished);
            Seconds(world, 0.6f);
            Assert.Equal(1, finished);
            Assert.Equal("00:00:00", text.Value);
        });
    }

    [Fact]
    public void ItemNamesComeFromTheItemTableAndTheLanguageTable()
    {
        HeadlessRunner.Run(world =>
        {
            LanguageConfigModel.RegisterAll([new Table_Language { id = 2001, english = "Gold", simpChinese = "金币" }]);
            ConfigReader.configData = new ConfigData { Table_Item = [new Table_Item { id = 7, itemName = 2001 }] };
            // Item 7 leads to text 2001 and so to Gold. Item 8 has no row and gives an empty text,
            // not an error.
            Assert.Equal("Gold", UIUtil.GetItemNameById(7));
            Assert.Equal("", UIUtil.GetItemNameById(8));
        });
    }

    [Fact]
    public void StarRowColoursTheEarnedStars()
    {
        HeadlessRunner.Run(world =>
        {
            var row = SceneObject.CreateUI("Stars");
            var stars = new List<Image>();
            for (var i = 0; i < 3; i++)
            {
                var star = SceneObject.CreateUI("Star" + i);
                star.Transform.SetParent(row.Transform, false);
                stars.Add(star.AddComponent<Image>());
            }
            // Two earned stars colour children 0 and 1 with the first game colour, and the rest
            // with the second; the order of the children decides which star is which.
            UIUtil.RefreshStar(row, 2);
            Assert.Equal([GlobalConfig.GameColor[0], GlobalConfig.GameColor[0], GlobalConfig.GameColor[1]], stars.Select(s => s.Color));
        });
    }
}
