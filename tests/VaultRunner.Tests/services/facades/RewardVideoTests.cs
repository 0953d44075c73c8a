using VaultRunner.Engine;
using VaultRunner.Host;

namespace VaultRunner.Tests.Services;

public class RewardVideoTests
{
    /// <summary>
    /// The lock is judged by its overlay image: while one exists, the screen counts as locked.
    /// </summary>
    private static bool Locked => UIUtil.UIUtilRestore.GetOverAllImage() is not null;

    /// <summary>
    /// Steps one frame after sending, so that the message has been handled when the caller makes
    /// its next check.
    /// </summary>
    private static void Send(World world, string message)
    {
        world.GetService<HostChannel>().Send(PlatformHelper.ObjectName, message, "");
        world.StepFrames(1);
    }

    /// <summary>
    /// Gives each outcome its own entry under the request's name, so two overlapping requests can
    /// be told apart in one list.
    /// </summary>
    private static void Watch(HostFixture host, List<string> seen, string name) =>
        UIUtil.WatchRewardAd(0, null, () => seen.Add(name + " granted"), () => seen.Add(name + " failed"), () => seen.Add(name + " closed"));

    [Theory]
    [InlineData("RewardAdEndPlay")]
    [InlineData("CloseRewardEvent")]
    [InlineData("RewardAdFailed")]
    public void ARepeatedOrStrayReportNeverRunsAHandlerAgain(string repeated) => HeadlessRunner.Run(world =>
    {
        var host = new HostFixture(world);
        host.ReadyReward();
        var seen = new List<string>();
        Watch(host, seen, "first");
        host.Host.Watch();
        world.StepSeconds(0.5f);
        Assert.Equal(["first granted"], seen);
        Assert.False(Locked);

        // the host's usual close after the end, a doubled end, a late failure: none is a request
        Time.TimeScale = 0;
        Send(world, repeated);
        Send(world, repeated);
        world.StepSeconds(1);
        Assert.Equal(["first granted"], seen);
        // A report that matches no waiting request must not resume play either, so the time scale
        // set to 0 above has to survive.
        Assert.Equal(0f, Time.TimeScale);
    });

    [Fact]
    public void AStrayEndWithNothingAskedGrantsNothingAndLeavesPlayPaused() => HeadlessRunner.Run(world =>
    {
        // The fixture is built for its set-up alone. No request follows, so the end report has
        // nothing to grant.
        _ = new HostFixture(world);
        Time.TimeScale = 0;
        Send(world, "RewardAdEndPlay");
        Assert.Equal(0f, Time.TimeScale);
        Assert.Contains("RewardAdEndPlay: no rewarded video was asked for; nothing granted", world.Log.TextsOf(LogLevel.Warning));
    });

    [Fact]
    public void ASecondRequestWhileTheFirstVideoPlaysLeavesTheFirstToEndAndUnlock() => HeadlessRunner.Run(world =>
    {
        // Supplies the "no video" text under id 1047 before the second request fails for want of a
        // video.
        LanguageConfigModel.RegisterAll([new Table_Language { id = 1047, english = "No video right now", simpChinese = "暂无视频" }]);
        var host = new HostFixture(world);
        host.ReadyReward();
        var seen = new List<string>();
        Watch(host, seen, "first");
        Send(world, "ShowRewardEvent");
        Assert.True(Locked);

        // the host has no second video while one plays: the second request fails at once
        Watch(host, seen, "second");
        Assert.Equal(["second failed"], seen);
        // even asked for directly, a play with none ready keeps the first request
        UIUtil.LockScreen(true);
        // Calling Play directly bypasses WatchRewardAd, which is why the lock was taken by hand.
        // Play releases it when no video is ready but leaves the first request's handlers in
        // place.
        ThirdSdk.ThirdAdReward.Play(() => seen.Add("third granted"), () => seen.Add("third closed"), 0);
        Assert.False(Locked);
        // Puts back the lock that belongs to the first request, so that the check after its end
        // shows that end releasing it.
        UIUtil.LockScreen(true);

        host.Host.Watch();
        world.StepSeconds(0.5f);
        Assert.Equal(["second failed", "first granted"], seen);
        Assert.False(Locked);
        // Neither the second nor the third attempt reached the host as a play.
        Assert.Equal(1, host.CallsOf("PlayRewardAd"));
    });

    [Fact]
    public void ASecondPlayWithAVideoReadyReplacesTheFirstAndItsEndStillUnlocks() => HeadlessRunner.Run(world =>
    {
        var bridge = new AlwaysReadyBridge();
        _ = new HostFixture(world);
        // Set after the fixture is built, so that the game's calls go to this bridge and nothing
        // is answered unless the test sends it.
        world.GetService<HostChannel>().Bridge = bridge;
        var seen = new List<string>();
        UIUtil.WatchRewardAd(0, null, () => seen.Add("first granted"), null, () => seen.Add("first closed"));
        // This bridge still reports a video as ready, so the second request is accepted and takes
        // over the stored handlers. Neither handler of the first request runs, and the single end
        // that follows grants the second.
        UIUtil.WatchRewardAd(1, null, () => seen.Add("second granted"), null, () => seen.Add("second closed"));
        Assert.Equal(2, bridge.Calls.Count(c => c == "PlayRewardAd"));
        Assert.True(Locked);

        Send(world, "RewardAdEndPlay");
        world.StepSeconds(0.5f);
        Assert.Equal(["second granted"], seen);
        Assert.False(Locked);
        // The request has already ended, so a further end and a close must find nothing waiting.
        Send(world, "RewardAdEndPlay");
        Send(world, "CloseRewardEvent");
        world.StepSeconds(0.5f);
        Assert.Equal(["second granted"], seen);
    });

    [Fact]
    public void AFailedShowEndsTheRequestAsClosedAndReleasesTheLock() => HeadlessRunner.Run(world =>
    {
        var bridge = new AlwaysReadyBridge();
        _ = new HostFixture(world);
        world.GetService<HostChannel>().Bridge = bridge;
        var seen = new List<string>();
        UIUtil.WatchRewardAd(0, null, () => seen.Add("granted"), null, () => seen.Add("closed"));
        Send(world, "ShowRewardEvent");
        // A failure after the show has begun runs the closed handler, and the close sent later
        // must not run it again.
        Send(world, "RewardAdFailed");
        Assert.Equal(["closed"], seen);
        Assert.False(Locked);
        Assert.False(AdSdkHelper.IsRewardPlaying());
        Send(world, "CloseRewardEvent");
        Assert.Equal(["closed"], seen);
    });

    [Fact]
    public void TheHostStandInsUnplayableVideoIsOneClose() => HeadlessRunner.Run(world =>
    {
        var bridge = new AlwaysReadyBridge();
        var host = new HostFixture(world, new HostStandInOptions { AccountId = HostFixture.AccountId, LoadSeconds = 1000 });
        world.GetService<HostChannel>().Bridge = bridge;
        var seen = new List<string>();
        UIUtil.WatchRewardAd(0, null, () => seen.Add("granted"), null, () => seen.Add("closed"));
        // the stand-in itself has no video: it answers a play with a failure and a close
        world.GetService<HostChannel>().Bridge = host.Host.Host;
        // Called by hand because the request's own PlayRewardAd went to the other bridge.
        host.Host.Host.Call("PlayRewardAd");
        world.StepFrames(2);
        Assert.Equal(["RewardAdFailed", "CloseRewardEvent"], host.Host.MessageNames);
        Assert.Equal(["closed"], seen);
        Assert.False(Locked);
    });

    [Fact]
    public void ThePlayedRequestsHandlersStayStoredAfterTheyRan() => HeadlessRunner.Run(world =>
    {
        var host = new HostFixture(world);
        host.ReadyReward();
        var granted = 0;
        UIUtil.WatchRewardAd(0, null, () => granted++, null, null);
        host.Host.Watch();
        world.StepSeconds(0.5f);
        Assert.Equal(1, granted);
        // The stored callback outlives its request, so a non-null value does not mean that one is
        // pending; IsWaiting tells that.
        Assert.NotNull(ThirdSdk.ThirdAdReward.rewardPlayCallback);
        Assert.False(ThirdSdk.ThirdAdReward.IsWaiting);
    });

    /// <summary>A host that always has a rewarded video ready and answers nothing by itself.</summary>
    private sealed class AlwaysReadyBridge : IHostBridge
    {
        /// <summary>
        /// Holds void calls and bool queries together in call order, so a count has to filter by
        /// method name.
        /// </summary>
        public List<string> Calls { get; } = new();

        public void Call(string method, params object[] args) => Calls.Add(method);

        public bool CallBool(string method, params object[] args)
        {
            Calls.Add(method);
            // Queries other than "IsRewardReady" are recorded too but answered false.
            return method == "IsRewardReady";
        }
    }
}
