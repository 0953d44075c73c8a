using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The bridge to the host activity. The class-wide operations call the host's methods by name
/// through the world's <see cref="HostChannel"/>; the component, on the scene object
/// "PlatformHelper" (the name the host addresses), receives the host's one-string messages and runs
/// the ad loaders. Its class-wide state (failure flags, retry delays, loader start stamps) lives for
/// the whole run of a world. Main thread only.
/// </summary>
public sealed partial class PlatformHelper : Behaviour
{
    /// <summary>The scene object the host sends its messages to.</summary>
    public const string ObjectName = "PlatformHelper";

    /// <summary>A show request for a kind that is not ready restarts its loader at most this often, in whole seconds.</summary>
    public const long RestartInterval = 15;

    /// <summary>Retry delays in seconds; the index of a kind's next delay stops at the last entry.</summary>
    public static readonly IReadOnlyList<int> delayList = [1, 2, 4, 8, 16, 32];

    private sealed class State
    {
        public bool signFailForReward;
        public bool signFailForInter;
        public bool signFailForImageInter;
        public int delayIndexForReward;
        public int delayIndexForInter;
        public int delayIndexForImageInter;
        public long startLoadRewardTs;
        public long startLoadInterTs;
        public long startLoadImageInterTs;
        public long startLoadNativeTs;
    }

    private static State S => WorldLocal<State>.Get(static () => new State());

    private static IHostBridge Bridge => World.Current.GetService<HostChannel>().Bridge;

    public static bool SignFailForReward => S.signFailForReward;

    public static bool SignFailForInter => S.signFailForInter;

    public static int DelayIndexForReward => S.delayIndexForReward;

    public static int DelayIndexForInter => S.delayIndexForInter;

    public static long StartLoadNativeTs => S.startLoadNativeTs;

    // ---- calls into the host ----

    public static void PlatformLogin() => Bridge.Call("LoginPlatform");

    public static void InitSdk() => Bridge.Call("loadAdWithCallback");

    public static void LoadReward() => Bridge.Call("LoadRewardAd");

    public static bool CheckRewardState() => Bridge.CallBool("IsRewardReady");

    /// <summary>Plays a ready rewarded video, or restarts its loader under the 15 s rule.</summary>
    public static void ShowRewardAd()
    {
        if (CheckRewardState())
        {
            Bridge.Call("PlayRewardAd");
            return;
        }
        RestartIfDue(S.startLoadRewardTs, GameEventType.StartLoadReward);
    }

    public static void LoadInterAd() => Bridge.Call("LoadInterAd");

    public static bool CheckInterState() => Bridge.CallBool("IsInterReady");

    public static void ShowInterAd()
    {
        if (CheckInterState())
        {
            Bridge.Call("PlayInterAd");
            return;
        }
        RestartIfDue(S.startLoadInterTs, GameEventType.StartLoadInter);
    }

    public static void LoadImageAd() => Bridge.Call("LoadImageAd");

    public static bool CheckImageState() => Bridge.CallBool("IsImageReady");

    public static void ShowImageAd()
    {
        if (CheckImageState())
        {
            Bridge.Call("PlayImageAd");
            return;
        }
        RestartIfDue(S.startLoadImageInterTs, GameEventType.StartLoadImageInter);
    }

    /// <summary>True when a native interstitial was ready and the host was asked to show it.</summary>
    public static bool ShowNativeInterAd()
    {
        if (!Bridge.CallBool("IsNativeInterReady"))
        {
            return false;
        }
        Bridge.CallBool("ShowNativeInterAd");
        return true;
    }

    /// <summary>True when a native ad was ready and the host was asked to show it with these presentation values.</summary>
    public static bool ShowNativeCustom(bool btnup, bool showBg, int offset)
    {
        if (!Bridge.CallBool("IsNativeReady"))
        {
            return false;
        }
        Bridge.Call("ShowNativeCustom", btnup, showBg, offset);
        return true;
    }

    public static void HideNativeAd() => Bridge.Call("CloseNativeAd");

    public static void ShowBannerAd() => Bridge.Call("ShowBannerAd");

    public static void HideBannerAd() => Bridge.Call("HideBannerAd");

    public static void ShowNativeAd(string param) => Bridge.Call("PlayNativeAd", param ?? "");

    public static void CheckAdState() => Bridge.Call("LoadAd");

    public static void JumpOppoOtherGame() => Bridge.Call("JumpOtherGame");

    public static void OppoExitGame() => Bridge.Call("OppoExitGame");

    /// <summary>The restart rule: a loader last started 15 s or more ago (or never) is restarted through its event.</summary>
    private static void RestartIfDue(long startedAt, GameEventType restart)
    {
        if (GameTools.GetTimeStampBySecond() - startedAt >= RestartInterval)
        {
            EventCenter.Broadcast(restart, null);
        }
    }
}
