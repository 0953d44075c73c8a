using System.Text.Json;
using VaultRunner.Engine;
using VaultRunner.Host;

namespace VaultRunner.Player.Tests;

public class HostStandInTests
{
    /// <summary>A fresh game thread and world with the scripted host attached.</summary>
    private static void Run(HostStandInOptions? options, Action<World, ScriptedHost> body) =>
        HeadlessRunner.Run(new WorldOptions { LogToConsole = false }, world => body(world, new ScriptedHost(world, options)));

    /// <summary>
    /// Null options leave the choice of defaults to ScriptedHost.
    /// </summary>
    private static void Run(Action<World, ScriptedHost> body) => Run(null, body);

    private static void Pass(World world, double seconds) => world.StepSeconds((float)seconds);

    /// <summary>
    /// An empty expectation means the call is accepted without a message and without an error line,
    /// unlike an unknown name, which is an error. Two seconds are enough for a load to finish, so
    /// its request and its success both appear.
    /// </summary>
    [Theory]
    [InlineData("loadAdWithCallback", "PlatformStartLoadReward PlatformStartLoadInter PlatformStartLoadImage")]
    [InlineData("LoadRewardAd", "RequestRewardEvent ReceiveRewardEvent RewardLoadSuccess")]
    [InlineData("LoadInterAd", "RequestInterEvent ReceiveInterEvent InterLoadSuccess")]
    [InlineData("LoadImageAd", "ImageLoadSuccess")]
    [InlineData("OppoExitGame", "ExitGame")]
    [InlineData("LoadAd", "")]
    [InlineData("JumpOtherGame", "")]
    [InlineData("ShowBannerAd", "")]
    [InlineData("HideBannerAd", "")]
    [InlineData("CloseNativeAd", "")]
    public void EachCallIsAnsweredWithItsMessages(string call, string expected) => Run((world, host) =>
    {
        host.Host.Call(call);
        Pass(world, 2);
        Assert.Equal(expected, string.Join(" ", host.MessageNames));
        Assert.Empty(host.Errors);
    });

    [Fact]
    public void LoginSucceedsWithTheAccountOfTheDataFolder() => Run(new HostStandInOptions { AccountId = "00112233445566778899aabbccddeeff", NickName = "Ann" }, (world, host) =>
    {
        host.Host.Call("LoginPlatform");
        // Nothing is sent during the call itself; the answer needs world time to pass.
        Assert.Empty(host.Messages);
        Pass(world, 1);
        var (method, text) = Assert.Single(host.Messages);
        Assert.Equal("OnLoginSuccessByUserInfo", method);
        var info = JsonDocument.Parse(text).RootElement;
        Assert.Equal("00112233445566778899aabbccddeeff", info.GetProperty("uid").GetString());
        Assert.Equal("Ann", info.GetProperty("nickname").GetString());
        Assert.Equal("", info.GetProperty("avator").GetString());
    });

    /// <summary>
    /// The failure code travels as the message's text, just as it was set in the options.
    /// </summary>
    [Fact]
    public void LoginCanBeToldToFail() => Run(new HostStandInOptions { AccountId = "x", LoginFailureCode = "-1" }, (world, host) =>
    {
        host.Host.Call("LoginPlatform");
        Pass(world, 1);
        Assert.Equal([("OnLoginFailed", "-1")], host.Messages);
    });

    [Theory]
    [InlineData("LoadRewardAd", "IsRewardReady")]
    [InlineData("LoadInterAd", "IsInterReady")]
    [InlineData("LoadImageAd", "IsImageReady")]
    public void AdvertIsReadyOnlyAfterItsLoad(string load, string ready) => Run((world, host) =>
    {
        // Asked at three moments: before the load, 0.5 s into it and 1.5 s after its start. The
        // load must therefore finish between the last two, and a host that called the advert ready
        // as soon as it was asked for would fail the middle check.
        Assert.False(host.Host.CallBool(ready));
        host.Host.Call(load);
        Pass(world, 0.5);
        Assert.False(host.Host.CallBool(ready));
        Pass(world, 1);
        Assert.True(host.Host.CallBool(ready));
    });

    [Theory]
    [InlineData("LoadRewardAd", "IsRewardReady", "RequestRewardEvent RewardLoadFail")]
    [InlineData("LoadInterAd", "IsInterReady", "RequestInterEvent InterLoadFail")]
    public void FailingLoadsAnswerWithTheirFailure(string load, string ready, string expected) => Run(new HostStandInOptions { RewardLoadsFail = true, InterLoadsFail = true }, (world, host) =>
    {
        // Both failure switches are on in both rows, but only the kind that is asked for answers,
        // so the expected text holds one request and one failure.
        host.Host.Call(load);
        Pass(world, 2);
        Assert.Equal(expected, string.Join(" ", host.MessageNames));
        Assert.False(host.Host.CallBool(ready));
        // and a later load succeeds once the failures are switched off
        host.Host.Options.RewardLoadsFail = host.Host.Options.InterLoadsFail = false;
        // The options are read anew at this load, so switching them on a live host takes effect
        // without attaching another.
        host.Host.Call(load);
        Pass(world, 2);
        Assert.True(host.Host.CallBool(ready));
    });

    /// <summary>
    /// Loads a rewarded video and then clears the record, so the body's expectations begin with the
    /// messages of playing it and not with those of the load.
    /// </summary>
    private static void RunWithReadyReward(Action<World, ScriptedHost> body) => Run((world, host) =>
    {
        host.Host.Call("LoadRewardAd");
        Pass(world, 2);
        host.ClearRecord();
        body(world, host);
    });

    /// <summary>
    /// The two endings differ in one message: a watched video sends RewardAdEndPlay, a closed one
    /// CloseRewardEvent, and neither sends both.
    /// </summary>
    [Theory]
    [InlineData(true, "ShowRewardEvent RewardAdEndPlay")]
    [InlineData(false, "ShowRewardEvent CloseRewardEvent")]
    public void RewardedVideoShowsFiveSecondsThenEndsOrCloses(bool watched, string expected) => RunWithReadyReward((world, host) =>
    {
        host.Host.Call("PlayRewardAd");
        var overlay = host.Showing[AdKind.Reward];
        Assert.Equal(5.0, overlay.Seconds);
        // Playing uses the loaded video up at once, before it has ended, so another needs a load
        // of its own.
        Assert.False(host.Host.CallBool("IsRewardReady"));
        if (watched)
        {
            host.Watch();
        }
        else
        {
            host.Close();
        }
        // Checked before any time passes: the ending is sent as soon as the page answers, while
        // the request for the next load comes only later.
        Assert.Equal(expected, string.Join(" ", host.MessageNames));
        // then the host asks the game to load the next video
        Pass(world, 1);
        Assert.Equal(expected + " PlatformStartLoadReward", string.Join(" ", host.MessageNames));
        Assert.Empty(host.Errors);
    });

    /// <summary>
    /// The failure is followed by the close message although nothing was shown, so a game that
    /// waits for the close is not left waiting. Both are sent within the call.
    /// </summary>
    [Fact]
    public void RewardedVideoThatIsNotReadyFailsAndClosesSoTheGameLetsGo() => Run((world, host) =>
    {
        host.Host.Call("PlayRewardAd");
        Assert.Equal("RewardAdFailed CloseRewardEvent", string.Join(" ", host.MessageNames));
        Assert.Empty(host.Showing);
    });

    [Fact]
    public void DoubledAnswerFromThePageSendsNothingMore() => RunWithReadyReward((world, host) =>
    {
        host.Host.Call("PlayRewardAd");
        host.Watch();
        // Watch has already answered for this video. The second answer becomes one error line and
        // no message, so a reward cannot be given twice for one showing.
        host.Host.AdFinished(AdKind.Reward, true);
        Assert.Equal("ShowRewardEvent RewardAdEndPlay", string.Join(" ", host.MessageNames));
        Assert.Single(host.Errors);
    });

    [Fact]
    public void LoadWhileAVideoPlaysIsAnsweredAfterItCloses() => RunWithReadyReward((world, host) =>
    {
        host.Host.Call("PlayRewardAd");
        host.Host.Call("LoadRewardAd");
        // Three seconds are longer than a load takes elsewhere in these tests, so the missing
        // success shows that the request is held back by the playing video and not merely slow.
        Pass(world, 3);
        Assert.DoesNotContain("RewardLoadSuccess", host.MessageNames);
        host.Close();
        Pass(world, 2);
        Assert.Contains("RewardLoadSuccess", host.MessageNames);
        Assert.True(host.Host.CallBool("IsRewardReady"));
    });

    [Theory]
    [InlineData("LoadInterAd", "PlayInterAd", AdKind.Inter, "ShowInterEvent CloseInterEvent PlatformStartLoadInter")]
    [InlineData("LoadImageAd", "PlayImageAd", AdKind.Image, "PlatformStartLoadImage")]
    public void InterstitialsShowUntilClosed(string load, string play, AdKind kind, string expected) => Run((world, host) =>
    {
        // Playing before a load does nothing at all here: no overlay and no message, unlike the
        // rewarded video, which reports a failure and a close.
        host.Host.Call(play);
        Assert.Empty(host.Showing);
        Assert.Empty(host.Messages);
        host.Host.Call(load);
        Pass(world, 2);
        host.ClearRecord();
        host.Host.Call(play);
        // Zero seconds, where the rewarded video has five; the interstitial stays until it is
        // closed.
        Assert.Equal(0, host.Showing[kind].Seconds);
        host.Close(kind);
        Pass(world, 1);
        Assert.Equal(expected, string.Join(" ", host.MessageNames));
    });

    [Fact]
    public void NativeAndBannerAdvertsAreOverlaysTheGameShowsAndHides() => Run((world, host) =>
    {
        Assert.True(host.Host.CallBool("IsNativeReady"));
        Assert.True(host.Host.CallBool("IsNativeInterReady"));
        Assert.True(host.Host.CallBool("ShowNativeCustom", true, false, 120));
        // The overlay's detail is JSON made from the call's arguments in order: true becomes
        // btnup, false showBg and 120 offset.
        var native = JsonDocument.Parse(host.Showing[AdKind.Native].Detail).RootElement;
        Assert.True(native.GetProperty("btnup").GetBoolean());
        Assert.False(native.GetProperty("showBg").GetBoolean());
        Assert.Equal(120, native.GetProperty("offset").GetInt32());
        host.Host.Call("CloseNativeAd");
        Assert.False(host.Showing.ContainsKey(AdKind.Native));

        Assert.True(host.Host.CallBool("ShowNativeInterAd"));
        host.Close(AdKind.NativeInter);

        host.Host.Call("ShowBannerAd");
        Assert.True(host.Showing.ContainsKey(AdKind.Banner));
        host.Host.Call("HideBannerAd");
        Assert.Empty(host.Showing);
        // The second gives any delayed message time to arrive, so the empty record covers closing
        // and hiding as well as showing.
        Pass(world, 1);
        Assert.Empty(host.Messages);
        Assert.Empty(host.Errors);
    });

    /// <summary>
    /// An ad network fills its full-screen slot once in a while, not at every ask: after a native
    /// interstitial or an interstitial, neither is at hand again until the fill time has passed.
    /// </summary>
    [Theory]
    [InlineData(120.0, "ShowNativeInterAd")]
    [InlineData(120.0, "PlayInterAd")]
    [InlineData(30.0, "ShowNativeInterAd")]
    public void AFullScreenAdvertIsAtHandAtMostOncePerFillTime(double fill, string first) => Run(new HostStandInOptions { FullScreenFillSeconds = fill }, (world, host) =>
    {
        host.Host.Call("LoadInterAd");
        Pass(world, 2);
        Assert.True(host.Host.CallBool("IsNativeInterReady") && host.Host.CallBool("IsInterReady"), "a fresh host has its slot filled");
        Assert.True(host.Host.CallBool(first));
        host.Close(first == "PlayInterAd" ? AdKind.Inter : AdKind.NativeInter);
        // The interstitial is loaded again so that its not being ready below comes from the empty
        // slot and not from a missing load.
        host.Host.Call("LoadInterAd");
        // Stops 5 s short of the fill time and later passes 6 s more, 1 s beyond it: for 120 the
        // checks fall at 115 and 121 s, for 30 at 25 and 31 s.
        Pass(world, fill - 5);
        Assert.False(host.Host.CallBool("IsNativeInterReady"));
        Assert.False(host.Host.CallBool("IsInterReady"));
        Assert.False(host.Host.CallBool("ShowNativeInterAd"), "nothing shows while the slot is empty");
        Assert.False(host.Host.CallBool("PlayInterAd"));
        Assert.False(host.Showing.ContainsKey(AdKind.NativeInter) || host.Showing.ContainsKey(AdKind.Inter));
        // The two refused shows above must not start the fill time again, or the slot would still
        // be empty after these 6 s.
        Pass(world, 6);
        Assert.True(host.Host.CallBool("IsNativeInterReady") && host.Host.CallBool("IsInterReady"), "the slot is filled again after the fill time");
        Assert.True(host.Host.CallBool("ShowNativeInterAd"));
        Assert.Empty(host.Errors);
    });

    /// <summary>
    /// ShowNativeCustom takes two booleans and a whole number: the first row leaves one argument
    /// out and the second puts a number where a boolean belongs. A call that cannot be taken
    /// returns false and leaves one error line instead of throwing into the game.
    /// </summary>
    [Theory]
    [InlineData("ShowNativeCustom", new object[] { true, 3 })]
    [InlineData("ShowNativeCustom", new object[] { 1, true, 3 })]
    [InlineData("PlayNativeAd", new object[] { })]
    [InlineData("NoSuchMethod", new object[] { })]
    public void CallsTheHostCannotTakeAreErrorLines(string method, object[] args) => Run((world, host) =>
    {
        Assert.False(host.Host.CallBool(method, args));
        Assert.Single(host.Errors);
        Assert.Empty(host.Showing);
    });

    [Fact]
    public void QuitRequestIsExitGame() => Run((world, host) =>
    {
        host.Host.RequestQuit();
        // The message is recorded within the request, with no step of the world, and its text is
        // empty.
        Assert.Equal([("ExitGame", "")], host.Messages);
    });

    /// <summary>
    /// Receives the login message as the game's own object would: the method bears the message's
    /// name, and the object it sits on must be named PlatformHelper. Renaming either would leave
    /// the list empty.
    /// </summary>
    public sealed class PlatformHelperProbe : Component
    {
        public readonly List<string> got = new();

        public void OnLoginSuccessByUserInfo(string info) => got.Add(info);
    }

    [Fact]
    public void MessagesReachThePlatformHelperObjectOnALaterFrame() => Run(new HostStandInOptions { AccountId = "abc" }, (world, host) =>
    {
        // The object is in the world before the login is asked for, so it is there when the answer
        // arrives.
        var probe = new SceneObject("PlatformHelper").AddComponent<PlatformHelperProbe>();
        host.Host.Call("LoginPlatform");
        Pass(world, 0.5);
        Assert.Contains("\"uid\":\"abc\"", Assert.Single(probe.got));
    });
}
