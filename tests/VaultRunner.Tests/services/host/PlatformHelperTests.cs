using VaultRunner.Engine;
using VaultRunner.Host;

namespace VaultRunner.Tests.Services;

public class PlatformHelperTests
{
    /// <summary>
    /// Steps one frame after the message, so an effect that needs a frame is visible on return.
    /// That frame also adds a little game time to the timelines below.
    /// </summary>
    private static void Send(World world, string message, string text = "")
    {
        world.GetService<HostChannel>().Send(PlatformHelper.ObjectName, message, text);
        world.StepFrames(1);
    }

    /// <summary>
    /// The second column is compared as literal text by the theory below, so a new effect name
    /// needs its own assertion there. An empty effect means the message must be accepted and change
    /// none of the watched things.
    /// </summary>
    public static TheoryData<string, string> Messages() => new()
    {
        // message, what it changes
        { "ShowRewardEvent", "reward playing" },
        { "RewardLoadFail", "reward failed" },
        { "InterLoadFail", "inter failed" },
        { "ExitGame", "quit" },
        { "AttHasAuth", "log" },
        { "PlatformStartLoadReward", "reward loader" },
        { "PlatformStartLoadInter", "inter loader" },
        { "PlatformStartLoadImage", "image loader" },
        { "PlatformGetPackageChannel", "" },
        { "OnRewardClickEvent", "" },
        { "RequestRewardEvent", "" },
        { "ReceiveRewardEvent", "" },
        { "RequestInterEvent", "" },
        { "ReceiveInterEvent", "" },
        { "ShowInterEvent", "" },
        { "OnInterClick", "" },
        { "CloseInterEvent", "" },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void EachHostMessageIsReceivedAndDoesItsOneThing(string message, string effect) => HeadlessRunner.Run(world =>
    {
        // With a 1000 s load the loader is still waiting when its running flag is read one frame
        // later.
        var host = new HostFixture(world, new HostStandInOptions { AccountId = HostFixture.AccountId, LoadSeconds = 1000 });
        Send(world, message);

        Assert.Equal(effect == "reward playing", AdSdkHelper.IsRewardPlaying());
        Assert.Equal(effect == "reward failed", PlatformHelper.SignFailForReward);
        Assert.Equal(effect == "inter failed", PlatformHelper.SignFailForInter);
        Assert.Equal(effect == "quit", world.App.IsQuitRequested);
        Assert.Equal(effect == "log", world.Log.TextsOf(LogLevel.Info).Contains("AttHasAuth"));
        Assert.Equal(effect == "reward loader", host.Helper!.IsRewardLoading);
        Assert.Equal(effect == "inter loader", host.Helper.IsInterLoading);
        Assert.Equal(effect == "image loader", host.Helper.IsImageLoading);
        // The three load calls are summed, so a loader row allows exactly one load of any kind and
        // every other row allows none. The running flags above tell which loader it was.
        Assert.Equal(effect.EndsWith("loader", StringComparison.Ordinal) ? 1 : 0, host.CallsOf("LoadRewardAd") + host.CallsOf("LoadInterAd") + host.CallsOf("LoadImageAd"));
        // a message nobody takes would be an error line of the channel
        Assert.Empty(world.Log.TextsOf(LogLevel.Error));
    });

    [Fact]
    public void InTheBootedGameTheHostsQuitRequestEndsTheRun() => OnlineBoot.Run(OnlineBoot.Backend(), (world, host) =>
    {
        OnlineBoot.StepHome(world);
        // The request starts at the host's side instead of through Send, so the route set up by
        // the booted game is what gets exercised.
        host.Host.Host.RequestQuit();
        world.StepFrames(1);
        Assert.True(world.App.IsQuitRequested);
    });

    [Fact]
    public void TheLoginMessagesReachTheAccount() => HeadlessRunner.Run(new WorldOptions { WebTransport = new TestWebTransport() }, world =>
    {
        _ = new HostFixture(world, new HostStandInOptions { AccountId = HostFixture.AccountId, LoginSeconds = 1000 });
        var ran = 0;
        AccountManager.Instance.LoginPlatform(() => ran++);
        // A failed login still runs the callback, and the message text is appended to the logged
        // error, here 42.
        Send(world, "OnLoginFailed", "42");
        Assert.Equal(1, ran);
        Assert.Contains("登录失败42", world.Log.TextsOf(LogLevel.Error));

        AccountManager.Instance.LoginPlatform(() => ran++);
        // The key "avator" is the spelling that ends up in CurHeadUrl, so it must stay as it is.
        Send(world, "OnLoginSuccessByUserInfo", """{"uid":"u-1","nickname":"Ann","avator":"http://img/a.png"}""");
        Assert.True(AccountManager.Instance.AuthoriseSuccess);
        Assert.Equal(("u-1", "Ann", "http://img/a.png"), (AccountManager.Instance.CurOpenId, AccountManager.Instance.CurNickName, AccountManager.Instance.CurHeadUrl));
    });

    [Fact]
    public void TheRewardLoaderBacksOffOneTwoFourUpToThirtyTwoSecondsAndASuccessResetsIt() => HeadlessRunner.Run(world =>
    {
        var options = new HostStandInOptions { AccountId = HostFixture.AccountId, LoadSeconds = 0.5, RewardLoadsFail = true };
        var host = new HostFixture(world, options);
        var loads = new List<double>();
        // Notes the game time of each reward load as the host receives it; the gaps between these
        // times give the delays.
        host.Host.Host.CallMade += c =>
        {
            if (c == "LoadRewardAd")
            {
                loads.Add(world.Time.TimeSinceStart);
            }
        };
        Send(world, "PlatformStartLoadReward");
        // Nine loads give eight gaps. The ninth comes about 131 s in: 127 s of delays plus eight
        // failed loads of 0.5 s.
        world.StepUntil(() => loads.Count == 9, "nine loads", 60 * 200);

        // each load fails 0.5 s later; the next follows after the current delay
        var waits = loads.Zip(loads.Skip(1), (a, b) => b - a - options.LoadSeconds).ToArray();
        Assert.Equal(new double[] { 1, 2, 4, 8, 16, 32, 32, 32 }, waits.Select(w => Math.Round(w)));
        // Delays end on a frame, so each may run slightly over its whole second but must not fall
        // short of it.
        Assert.All(waits, w => Assert.InRange(w - Math.Round(w), 0, 0.1));
        // Index 0 stands for 1 s and index 5 for 32 s; the index stays at 5 however many failures
        // follow.
        Assert.Equal(5, PlatformHelper.DelayIndexForReward);

        options.RewardLoadsFail = false;
        world.StepUntil(() => !host.Helper!.IsRewardLoading, "a load that succeeds", 60 * 40);
        Assert.Equal(0, PlatformHelper.DelayIndexForReward);

        // the next failure waits one second again
        options.RewardLoadsFail = true;
        // Old times are dropped so that the first two entries belong to the new run.
        loads.Clear();
        Send(world, "PlatformStartLoadReward");
        world.StepUntil(() => loads.Count == 2, "a retry", 60 * 10);
        Assert.Equal(1, Math.Round(loads[1] - loads[0] - options.LoadSeconds));
    });

    [Fact]
    public void TheRewardLoaderNeitherLoadsWhileAVideoPlaysNorWaitsOutADelayWhilePaused() => HeadlessRunner.Run(world =>
    {
        var options = new HostStandInOptions { AccountId = HostFixture.AccountId, LoadSeconds = 0.5, RewardLoadsFail = true };
        var host = new HostFixture(world, options);
        // This marks a reward video as playing. The loader started next logs its start but holds
        // back its host call.
        Send(world, "ShowRewardEvent");
        Send(world, "PlatformStartLoadReward");
        world.StepSeconds(3);
        Assert.Equal(0, host.CallsOf("LoadRewardAd"));
        Assert.Contains("激励视频开始加载 AdSdkHelper.LoadRewardAd()", world.Log.TextsOf(LogLevel.Info));

        // The failed video no longer counts as playing, so the waiting loader makes its call
        // within this one frame.
        Send(world, "RewardAdFailed");
        Assert.Equal(1, host.CallsOf("LoadRewardAd"));
        Assert.Contains("开始等待失败回调while (!signFailForReward)False", world.Log.TextsOf(LogLevel.Info));
        // 0.6 s passes the failure at 0.5 s but stays inside the 1 s delay, so the pause below
        // falls in the middle of that delay.
        world.StepSeconds(0.6f); // failed
        // The delay runs on scaled time: 30 s stepped at scale 0 bring no second load, and it
        // finishes only once the scale is 1 again.
        Time.TimeScale = 0;
        world.StepSeconds(30);
        Assert.Equal(1, host.CallsOf("LoadRewardAd"));
        Time.TimeScale = 1;
        world.StepSeconds(1.1f);
        Assert.Equal(2, host.CallsOf("LoadRewardAd"));
        Assert.Contains("延迟加载启动1", world.Log.TextsOf(LogLevel.Info));
    });

    [Fact]
    public void ARestartWithTheFailureFlagStillSetLoadsAndThenRetriesWithoutANewFailure() => HeadlessRunner.Run(world =>
    {
        var host = new HostFixture(world, new HostStandInOptions { AccountId = HostFixture.AccountId, LoadSeconds = 1000 });
        // Sets the failure flag while no loader runs. Starting one does not clear it, so the
        // loader makes its first call, takes the old flag as that load's failure and retries after
        // 1 s, although the 1000 s load has not answered.
        Send(world, "RewardLoadFail");
        Send(world, "PlatformStartLoadReward");
        Assert.Equal(1, host.CallsOf("LoadRewardAd"));
        world.StepSeconds(1.1f);
        Assert.Equal(2, host.CallsOf("LoadRewardAd"));
        // The retry used up the flag, so the second load waits for a failure of its own.
        Assert.False(PlatformHelper.SignFailForReward);
    });

    [Fact]
    public void TheInterstitialLoaderRetriesOnceAndDoesNotLoadWhileOneIsReady() => HeadlessRunner.Run(world =>
    {
        var options = new HostStandInOptions { AccountId = HostFixture.AccountId, LoadSeconds = 0.5, InterLoadsFail = true };
        var host = new HostFixture(world, options);
        Send(world, "PlatformStartLoadInter");
        // The retry is due at about 1.5 s, so 1.4 s must still show one load and 0.2 s more must
        // show two.
        world.StepSeconds(1.4f); // the load fails after 0.5 s, the retry follows 1 s later
        Assert.Equal(1, host.CallsOf("LoadInterAd"));
        world.StepSeconds(0.2f);
        Assert.Equal(2, host.CallsOf("LoadInterAd"));
        // The second failure ends the loader: a further minute brings no third load, and the delay
        // index stays at 1.
        world.StepSeconds(60);
        Assert.Equal(2, host.CallsOf("LoadInterAd"));
        Assert.False(host.Helper!.IsInterLoading);
        Assert.Equal(1, PlatformHelper.DelayIndexForInter);

        options.InterLoadsFail = false;
        host.ReadyInter();
        Assert.Equal(0, PlatformHelper.DelayIndexForInter);
        // Counted afresh, since making an interstitial ready may itself have added loads.
        var before = host.CallsOf("LoadInterAd");
        Send(world, "PlatformStartLoadInter");
        world.StepSeconds(5);
        Assert.Equal(before, host.CallsOf("LoadInterAd"));
        // The loader is running but holds its call back for as long as an ad is ready.
        Assert.True(host.Helper.IsInterLoading);
    });

    [Fact]
    public void TheImageLoaderWaitsUntilItsSuccessOrAStop() => HeadlessRunner.Run(world =>
    {
        var options = new HostStandInOptions { AccountId = HostFixture.AccountId, LoadSeconds = 1000 };
        var host = new HostFixture(world, options);
        Send(world, "PlatformStartLoadImage");
        world.StepSeconds(100);
        Assert.True(host.Helper!.IsImageLoading);
        // No frame is stepped before the assertion, so the stop has to take effect within the
        // broadcast itself.
        EventCenter.Broadcast(GameEventType.StopLoadImageInter, null);
        Assert.False(host.Helper.IsImageLoading);

        Send(world, "PlatformStartLoadImage");
        Send(world, "ImageLoadSuccess");
        Assert.False(host.Helper.IsImageLoading);
        // One load for each of the two starts: the 100 s wait caused no retry.
        Assert.Equal(2, host.CallsOf("LoadImageAd"));
    });

    [Fact]
    public void LoadSuccessesStopTheirLoaderAndTheStopEventsStopAll() => HeadlessRunner.Run(world =>
    {
        var host = new HostFixture(world, new HostStandInOptions { AccountId = HostFixture.AccountId, LoadSeconds = 1000 });
        Send(world, "PlatformStartLoadReward");
        Send(world, "PlatformStartLoadInter");
        Send(world, "RewardLoadSuccess");
        Send(world, "InterLoadSuccess");
        Assert.False(host.Helper!.IsRewardLoading || host.Helper.IsInterLoading);

        // Both loaders are started again so that the stop events have something to stop.
        Send(world, "PlatformStartLoadReward");
        Send(world, "PlatformStartLoadInter");
        EventCenter.Broadcast(GameEventType.StopLoadReward, null);
        EventCenter.Broadcast(GameEventType.StopLoadInter, null);
        Assert.False(host.Helper.IsRewardLoading || host.Helper.IsInterLoading);

        // native ads have no loader: their start is only stamped
        EventCenter.Broadcast(GameEventType.StartLoadNative, null);
        Assert.Equal(GameTools.GetTimeStampBySecond(), PlatformHelper.StartLoadNativeTs);
        EventCenter.Broadcast(GameEventType.StopLoadNative, null);
    });

    [Fact]
    public void TheComponentListensOnlyWhileItExists() => HeadlessRunner.Run(world =>
    {
        var host = new HostFixture(world);
        // Covers the event ids 5006 to 5013 by number, so renumbering the enum breaks this.
        // SingleOrDefault throws on a second live listener, which makes the check exactly one
        // listener per event.
        Assert.All(Enumerable.Range(5006, 8), id => Assert.NotNull(EventCenter.GetEntries((GameEventType)id)?.SingleOrDefault(e => e.eventDelegate is not null)));
        EngineObject.Destroy(host.Helper!.SceneObject);
        world.StepFrames(1);
        // An entry whose delegate is null counts as removed, so only live delegates are looked
        // for.
        Assert.All(Enumerable.Range(5006, 8), id => Assert.Null(EventCenter.GetEntries((GameEventType)id)?.FirstOrDefault(e => e.eventDelegate is not null)));
    });

    /// <summary>
    /// Each row gives the ad kind to show, the event its restart broadcasts and the host call that
    /// the restarted loader makes.
    /// </summary>
    public static TheoryData<string, GameEventType, string> ShowKinds() => new()
    {
        { "reward", GameEventType.StartLoadReward, "LoadRewardAd" },
        { "inter", GameEventType.StartLoadInter, "LoadInterAd" },
        { "image", GameEventType.StartLoadImageInter, "LoadImageAd" },
    };

    [Theory]
    [MemberData(nameof(ShowKinds))]
    public void AShowOfAnAdNotReadyRestartsItsLoaderAtMostOnceIn15Seconds(string kind, GameEventType restart, string load) => HeadlessRunner.Run(world =>
    {
        var host = new HostFixture(world, new HostStandInOptions { AccountId = HostFixture.AccountId, LoadSeconds = 1000 });
        var restarts = 0;
        // Counts the restart broadcasts themselves, next to the host loads they lead to.
        EventCenter.AddListener(restart, typeof(PlatformHelperTests), () => restarts++);
        Action show = kind switch
        {
            "reward" => AdSdkHelper.PlayRewardAd,
            "inter" => AdSdkHelper.PlayInterAd,
            _ => AdSdkHelper.PlayImageAd,
        };
        show(); // the stamp is 0 before the first start
        Assert.Equal((1, 1), (restarts, host.CallsOf(load)));
        world.StepSeconds(14);
        // This refused show must not renew the stamp, or the show one second later would be
        // refused as well. At 15 s after the first start a restart is allowed again.
        show();
        Assert.Equal(1, restarts);
        world.StepSeconds(1);
        show();
        Assert.Equal((2, 2), (restarts, host.CallsOf(load)));
        // An ad that is not ready must not reach the host's play calls.
        Assert.Equal(0, host.CallsOf("PlayRewardAd") + host.CallsOf("PlayInterAd") + host.CallsOf("PlayImageAd"));
    });

    [Fact]
    public void AReadyAdIsPlayedNotReloaded() => HeadlessRunner.Run(world =>
    {
        var host = new HostFixture(world);
        host.ReadyReward();
        host.ReadyInter();
        AdSdkHelper.PlayRewardAd();
        AdSdkHelper.PlayInterAd();
        Assert.Equal((1, 1), (host.CallsOf("PlayRewardAd"), host.CallsOf("PlayInterAd")));
        Assert.True(host.Host.Showing.ContainsKey(AdKind.Reward) && host.Host.Showing.ContainsKey(AdKind.Inter));
    });

    /// <summary>
    /// The second column is the full list of host calls in order, joined by spaces, with arguments
    /// where the record shows them. Native ads ask for readiness first and show only on a yes.
    /// Operations that return nothing have false as their result.
    /// </summary>
    public static TheoryData<string, string, bool> Forwards() => new()
    {
        // operation, the host calls it makes, its result
        { "AdSdkInit", "loadAdWithCallback", false },
        { "LoadImageInterAd", "LoadImageAd", false },
        { "ShowBannerAd", "ShowBannerAd", false },
        { "HideBannerAd", "HideBannerAd", false },
        { "HideNativeAd", "CloseNativeAd", false },
        { "ShowNativeCustom", "IsNativeReady ShowNativeCustom(true, false, 120)", true },
        { "ShowNativeInterAd", "IsNativeInterReady ShowNativeInterAd", true },
        { "IsInterPlaying", "IsInterReady", false },
        { "IsImageInterPlaying", "", false },
        { "PlatformLogin", "LoginPlatform", false },
        { "ShowNativeAd", "PlayNativeAd(\"top\")", false },
        { "CheckAdState", "LoadAd", false },
        { "JumpOppoOtherGame", "JumpOtherGame", false },
    };

    [Theory]
    [MemberData(nameof(Forwards))]
    public void EachOperationCallsItsHostMethods(string operation, string calls, bool result) => HeadlessRunner.Run(world =>
    {
        var host = new HostFixture(world, new HostStandInOptions { AccountId = HostFixture.AccountId, LoginSeconds = 1000 });
        var answer = operation switch
        {
            "AdSdkInit" => Do(AdSdkHelper.AdSdkInit),
            "LoadImageInterAd" => Do(AdSdkHelper.LoadImageInterAd),
            "ShowBannerAd" => Do(AdSdkHelper.ShowBannerAd),
            "HideBannerAd" => Do(AdSdkHelper.HideBannerAd),
            "HideNativeAd" => Do(AdSdkHelper.HideNativeAd),
            "ShowNativeCustom" => AdSdkHelper.ShowNativeCustom(true, false, 120),
            "ShowNativeInterAd" => AdSdkHelper.ShowNativeInterAd(),
            "IsInterPlaying" => AdSdkHelper.IsInterPlaying(),
            "IsImageInterPlaying" => AdSdkHelper.IsImageInterPlaying(),
            "PlatformLogin" => Do(PlatformHelper.PlatformLogin),
            "ShowNativeAd" => Do(() => PlatformHelper.ShowNativeAd("top")),
            "CheckAdState" => Do(PlatformHelper.CheckAdState),
            _ => Do(PlatformHelper.JumpOppoOtherGame),
        };
        // An exact match: an extra, missing or reordered call fails the row.
        Assert.Equal(calls, string.Join(" ", host.Host.Calls));
        Assert.Equal(result, answer);
        Assert.Empty(host.Host.Errors);
    });

    [Fact]
    public void NativeAdsNotReadyAreNotAskedFor() => HeadlessRunner.Run(world =>
    {
        var bridge = new NotReadyBridge();
        // Replaces the channel's bridge, so both readiness questions get the answer no.
        world.GetService<HostChannel>().Bridge = bridge;
        Assert.False(AdSdkHelper.ShowNativeCustom(false, true, 0));
        Assert.False(AdSdkHelper.ShowNativeInterAd());
        // Only the two questions were asked; a show call would appear here as a third entry.
        Assert.Equal(["IsNativeReady", "IsNativeInterReady"], bridge.Calls);
    });

    /// <summary>
    /// Lets operations without a result share the switch with those that return a bool; its false
    /// matches the result column of their rows.
    /// </summary>
    private static bool Do(Action action)
    {
        action();
        return false;
    }

    /// <summary>A host with nothing ready.</summary>
    private sealed class NotReadyBridge : IHostBridge
    {
        public List<string> Calls { get; } = new();

        public void Call(string method, params object[] args) => Calls.Add(method);

        /// <summary>
        /// Records the question before refusing it, so the test can tell a refused show from one
        /// that never asked.
        /// </summary>
        public bool CallBool(string method, params object[] args)
        {
            Calls.Add(method);
            return false;
        }
    }
}
