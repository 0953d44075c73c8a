/*
 * Turns the host's one-string messages into calls: login results go to the account manager, ad
 * progress to AdSdkHelper, and load results to the ad loaders. Load results reach the loader
 * routines through the shared per-world state: a failure raises a flag that the waiting loader
 * polls, while a success resets the retry delay and stops the loader.
 */
using VaultRunner.Engine;

namespace VaultRunner;

public sealed partial class PlatformHelper
{
    // ---- the host's messages; the text is ignored unless stated ----

    /// <summary>The platform login succeeded; <paramref name="info"/> is JSON with "uid", "nickname", "avator".</summary>
    public void OnLoginSuccessByUserInfo(string info) => AccountManager.Instance.OnLoginSuccessByUserInfo(info);

    /// <summary>The platform login failed; <paramref name="code"/> is the host's failure code.</summary>
    public void OnLoginFailed(string code) => AccountManager.Instance.OnLoginFailed(code);

    public void ShowRewardEvent(string text) => AdSdkHelper.OnRewardShowEvent();

    public void RewardAdEndPlay(string text) => AdSdkHelper.OnRewardSeccess();

    public void CloseRewardEvent(string text) => AdSdkHelper.OnRewardCloseEvent();

    public void RewardAdFailed(string text) => AdSdkHelper.ResetRewardStateByFail();

    public void RewardLoadSuccess(string text)
    {
        // Back to the first entry, so the next failure waits 1 s again, however far the delay had
        // grown.
        S.delayIndexForReward = 0;
        StopLoadReward();
    }

    /// <summary>
    /// Only raises the flag; the running RewardLoader sees it, waits the current delay (index 2
    /// gives 4 s), loads again and then lowers it.
    /// </summary>
    public void RewardLoadFail(string text) => S.signFailForReward = true;

    public void InterLoadSuccess(string text)
    {
        S.delayIndexForInter = 0;
        StopLoadInter();
    }

    /// <summary>
    /// InterLoader answers this with one delayed retry per start, not an endless series.
    /// </summary>
    public void InterLoadFail(string text) => S.signFailForInter = true;

    public void ImageLoadSuccess(string text)
    {
        S.delayIndexForImageInter = 0;
        StopLoadImageInter();
    }

    /// <summary>
    /// Replaces a running loader and renews its start stamp, which also holds off ShowRewardAd's
    /// own restart for 15 s.
    /// </summary>
    public void PlatformStartLoadReward(string text) => StartLoadReward();

    public void PlatformStartLoadInter(string text) => StartLoadInter();

    public void PlatformStartLoadImage(string text) => StartLoadImageInter();

    /// <summary>The host asks the game to quit.</summary>
    public void ExitGame(string text) => Application.Quit();

    public void AttHasAuth(string text) => Debugger.Log("AttHasAuth");

    /// <summary>The game has no package channel to tell.</summary>
    public void PlatformGetPackageChannel(string text) { }

    public void OnRewardClickEvent(string text) => AdSdkHelper.OnRewardClickEvent();

    public void RequestRewardEvent(string text) => AdSdkHelper.LoadRewardAdEvent();

    public void ReceiveRewardEvent(string text) => AdSdkHelper.LoadRewardAdSuccessEvent();

    public void RequestInterEvent(string text) => AdSdkHelper.LoadInterAdEvent();

    public void ReceiveInterEvent(string text) => AdSdkHelper.LoadInterAdSuccessEvent();

    public void ShowInterEvent(string text) => AdSdkHelper.OnShowInterEvent();

    public void OnInterClick(string text) => AdSdkHelper.OnInterClickEvent();

    public void CloseInterEvent(string text) => AdSdkHelper.OnInterCloseEvent();
}
