using System.Collections;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The game's one way to the host activity's ads: each operation forwards to the bridge
/// (<see cref="PlatformHelper"/>), and the rewarded-video rows of the host's messages end here.
/// <see cref="IsRewardPlaying"/> is set from the host's "ShowRewardEvent" until the video's end,
/// close or failure; the reward loader does not load meanwhile. Per world.
/// </summary>
public static class AdSdkHelper
{
    /// <summary>The grant follows the host's "watched to the end" this long after, on scaled time.</summary>
    public const float RewardGrantDelay = 0.3f;

    private sealed class State
    {
        public bool isRewardedPlaying;
    }

    private static State S => WorldLocal<State>.Get(static () => new State());

    /// <summary>Start-up, once the remote configuration has reported: starts the host's ad services.</summary>
    public static void AdSdkInit() => PlatformHelper.InitSdk();

    public static void LoadRewardAd() => PlatformHelper.LoadReward();

    public static void LoadInterAd() => PlatformHelper.LoadInterAd();

    public static void LoadImageInterAd() => PlatformHelper.LoadImageAd();

    public static void PlayRewardAd() => PlatformHelper.ShowRewardAd();

    public static void PlayInterAd() => PlatformHelper.ShowInterAd();

    public static void PlayImageAd() => PlatformHelper.ShowImageAd();

    public static void ShowBannerAd() => PlatformHelper.ShowBannerAd();

    public static void HideBannerAd() => PlatformHelper.HideBannerAd();

    public static bool CheckRewardState() => PlatformHelper.CheckRewardState();

    /// <summary>Asks the host to show a native ad; true when one was ready and now covers part of the screen.</summary>
    public static bool ShowNativeCustom(bool btnup, bool showBg, int offset) => PlatformHelper.ShowNativeCustom(btnup, showBg, offset);

    public static void HideNativeAd() => PlatformHelper.HideNativeAd();

    /// <summary>Shows a native interstitial when the host has one ready; true when it was shown.</summary>
    public static bool ShowNativeInterAd() => PlatformHelper.ShowNativeInterAd();

    public static bool IsRewardPlaying() => S.isRewardedPlaying;

    /// <summary>The host's readiness of an interstitial: the interstitial loader waits while one is ready to be shown.</summary>
    public static bool IsInterPlaying() => PlatformHelper.CheckInterState();

    public static bool IsImageInterPlaying() => false;

    /// <summary>"ShowRewardEvent": a rewarded video is on screen.</summary>
    public static void OnRewardShowEvent() => S.isRewardedPlaying = true;

    /// <summary>
    /// "RewardAdEndPlay": the video was watched to the end. Play resumes at once and the grant of the
    /// request follows 0.3 s later; a second or stray report, with no request waiting, grants nothing.
    /// </summary>
    public static void OnRewardSeccess()
    {
        Debugger.Log("RewardAdEndPlay:Finish");
        S.isRewardedPlaying = false;
        if (ThirdSdk.ThirdAdReward.TakeRequest() is not { } handlers)
        {
            Debugger.LogWarning("RewardAdEndPlay: no rewarded video was asked for; nothing granted");
            return;
        }
        Time.TimeScale = 1f;
        UIUtil.RunGlobal(GrantLater(handlers.callback));
    }

    /// <summary>"CloseRewardEvent": the video was closed; the request's close handler runs at once.</summary>
    public static void OnRewardCloseEvent()
    {
        S.isRewardedPlaying = false;
        if (ThirdSdk.ThirdAdReward.TakeRequest() is not { } handlers)
        {
            // the usual close after a video already reported watched, or one with nothing asked
            return;
        }
        handlers.closeCallback?.Invoke();
    }

    /// <summary>
    /// "RewardAdFailed": the video could not be shown. The request ends as a closed one, so that its
    /// screen lock is released whether or not the host also reports the close.
    /// </summary>
    public static void ResetRewardStateByFail()
    {
        S.isRewardedPlaying = false;
        ThirdSdk.ThirdAdReward.TakeRequest()?.closeCallback?.Invoke();
    }

    public static void LoadRewardAdEvent() { }

    public static void LoadRewardAdSuccessEvent() { }

    public static void OnRewardClickEvent() { }

    public static void LoadInterAdEvent() { }

    public static void LoadInterAdSuccessEvent() { }

    public static void OnShowInterEvent() { }

    public static void OnInterClickEvent() { }

    public static void OnInterCloseEvent() { }

    private static IEnumerator GrantLater(ThirdSdk.ThirdAdCore.NoParamsCallback? grant)
    {
        yield return new WaitForSeconds(RewardGrantDelay);
        grant?.Invoke();
    }
}
