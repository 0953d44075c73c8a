using System.Collections;
using System.Globalization;
using VaultRunner.Engine;

namespace VaultRunner;

public sealed partial class PlatformHelper
{
    private const string RewardLoadLine = "激励视频开始加载 AdSdkHelper.LoadRewardAd()";
    private const string RewardWaitLine = "开始等待失败回调while (!signFailForReward)";

    private Routine? rewardLoader;
    private Routine? interLoader;
    private Routine? imageLoader;

    /// <summary>Whether a loader of the kind runs now; for tests and diagnostics.</summary>
    internal bool IsRewardLoading => rewardLoader is { IsDone: false };

    internal bool IsInterLoading => interLoader is { IsDone: false };

    internal bool IsImageLoading => imageLoader is { IsDone: false };

    protected override void Awake()
    {
        EventCenter.AddListener(GameEventType.StartLoadReward, null, StartLoadReward);
        EventCenter.AddListener(GameEventType.StartLoadInter, null, StartLoadInter);
        EventCenter.AddListener(GameEventType.StopLoadReward, null, StopLoadReward);
        EventCenter.AddListener(GameEventType.StopLoadInter, null, StopLoadInter);
        EventCenter.AddListener(GameEventType.StartLoadImageInter, null, StartLoadImageInter);
        EventCenter.AddListener(GameEventType.StopLoadImageInter, null, StopLoadImageInter);
        EventCenter.AddListener(GameEventType.StartLoadNative, null, StartLoadNative);
        EventCenter.AddListener(GameEventType.StopLoadNative, null, StopLoadNative);
    }

    protected override void OnDestroy()
    {
        EventCenter.RemoveListener(GameEventType.StartLoadReward, null, StartLoadReward);
        EventCenter.RemoveListener(GameEventType.StartLoadInter, null, StartLoadInter);
        EventCenter.RemoveListener(GameEventType.StopLoadReward, null, StopLoadReward);
        EventCenter.RemoveListener(GameEventType.StopLoadInter, null, StopLoadInter);
        EventCenter.RemoveListener(GameEventType.StartLoadImageInter, null, StartLoadImageInter);
        EventCenter.RemoveListener(GameEventType.StopLoadImageInter, null, StopLoadImageInter);
        EventCenter.RemoveListener(GameEventType.StartLoadNative, null, StartLoadNative);
        EventCenter.RemoveListener(GameEventType.StopLoadNative, null, StopLoadNative);
    }

    /// <summary>Stops the running reward loader, stamps the start and starts a new one.</summary>
    public void StartLoadReward()
    {
        StopLoadReward();
        S.startLoadRewardTs = GameTools.GetTimeStampBySecond();
        rewardLoader = StartRoutine(RewardLoader());
    }

    public void StopLoadReward() => Stop(ref rewardLoader);

    public void StartLoadInter()
    {
        StopLoadInter();
        S.startLoadInterTs = GameTools.GetTimeStampBySecond();
        interLoader = StartRoutine(InterLoader());
    }

    public void StopLoadInter() => Stop(ref interLoader);

    public void StartLoadImageInter()
    {
        StopLoadImageInter();
        S.startLoadImageInterTs = GameTools.GetTimeStampBySecond();
        imageLoader = StartRoutine(ImageLoader());
    }

    public void StopLoadImageInter() => Stop(ref imageLoader);

    /// <summary>Native ads have no loader: only the start is stamped.</summary>
    public void StartLoadNative() => S.startLoadNativeTs = GameTools.GetTimeStampBySecond();

    public void StopLoadNative() { }

    private void Stop(ref Routine? loader)
    {
        if (loader is not null)
        {
            StopRoutine(loader);
            loader = null;
        }
    }

    /// <summary>
    /// Loads, then after each failure the host reports waits the kind's current delay (1, 2, 4 ...
    /// 32 s of scaled time) and loads again; forever, until stopped. Never loads while a rewarded
    /// video is on screen.
    /// </summary>
    private static IEnumerator RewardLoader()
    {
        var s = S;
        Debugger.Log(RewardLoadLine);
        while (AdSdkHelper.IsRewardPlaying())
        {
            yield return null;
        }
        LoadReward();
        Debugger.Log(RewardWaitLine + Flag(s.signFailForReward));
        while (true)
        {
            while (!s.signFailForReward)
            {
                yield return null;
            }
            Debugger.Log("等待失败回调成功WaitForSeconds");
            var delay = delayList[s.delayIndexForReward];
            yield return new WaitForSeconds(delay);
            Debugger.Log("延迟加载启动" + delay.ToString(CultureInfo.InvariantCulture));
            s.delayIndexForReward = Math.Min(s.delayIndexForReward + 1, delayList.Count - 1);
            Debugger.Log(RewardLoadLine);
            while (AdSdkHelper.IsRewardPlaying())
            {
                yield return null;
            }
            LoadReward();
            s.signFailForReward = false;
            Debugger.Log(RewardWaitLine + Flag(s.signFailForReward));
        }
    }

    /// <summary>
    /// One load and, after a failure, one delayed retry. "Playing" here is the host reporting an
    /// interstitial ready, so nothing is loaded while a loaded one waits to be shown.
    /// </summary>
    private static IEnumerator InterLoader()
    {
        var s = S;
        while (AdSdkHelper.IsInterPlaying())
        {
            yield return null;
        }
        LoadInterAd();
        while (!s.signFailForInter)
        {
            yield return null;
        }
        yield return new WaitForSeconds(delayList[s.delayIndexForInter]);
        s.delayIndexForInter = Math.Min(s.delayIndexForInter + 1, delayList.Count - 1);
        while (AdSdkHelper.IsInterPlaying())
        {
            yield return null;
        }
        LoadInterAd();
        s.signFailForInter = false;
    }

    /// <summary>As the interstitial loader; the host sends no failure for image ads, so it waits until stopped.</summary>
    private static IEnumerator ImageLoader()
    {
        var s = S;
        while (AdSdkHelper.IsImageInterPlaying())
        {
            yield return null;
        }
        LoadImageAd();
        while (!s.signFailForImageInter)
        {
            yield return null;
        }
        yield return new WaitForSeconds(delayList[s.delayIndexForImageInter]);
        s.delayIndexForImageInter = Math.Min(s.delayIndexForImageInter + 1, delayList.Count - 1);
        while (AdSdkHelper.IsImageInterPlaying())
        {
            yield return null;
        }
        LoadImageAd();
        s.signFailForImageInter = false;
    }

    private static string Flag(bool value) => value ? "True" : "False";
}
