using System.Collections;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// Static UI operations that windows share: the rewarded-video request, the interstitial and
/// banner switches, the full-screen input lock, timer texts, text templating and small widget
/// helpers. Main thread only; the ad callbacks arrive from the host on the main thread.
/// </summary>
public static partial class UIUtil
{
    public static readonly string greyMatPath = "Material/NormalGrey";
    public static readonly string maskPopPath = "UI/Prefabs/CommonUI/Prefabs/Common/Mask-Pop";

    /// <summary>Whether the consent tick box on screen is ticked: the first where it shows, else its twin.</summary>
    public static bool TickedOnScreen(Toggle? first, Toggle? twin) => (first is { SceneObject.ActiveInHierarchy: true } ? first : twin) is { IsOn: true };

    /// <summary>
    /// The one way a window asks for a rewarded video. A VIP account gets <paramref name="onPlayOver"/>
    /// at once. Otherwise the screen is locked; with a video ready <paramref name="onPrePlay"/> runs
    /// and the video is played (the grant comes 0.3 s after the host reports it completed; each way
    /// out unlocks); with none the tip 1047 is shown, <paramref name="onPlayFailed"/> runs and the
    /// screen is unlocked. <paramref name="index"/> names the purpose and is not used further.
    /// </summary>
    public static void WatchRewardAd(
        int index,
        Action? onPrePlay,
        ThirdSdk.ThirdAdCore.NoParamsCallback? onPlayOver,
        Action? onPlayFailed,
        ThirdSdk.ThirdAdCore.NoParamsCallback? onPlayClose)
    {
        if (AccountManager.Instance.IsVip)
        {
            onPlayOver?.Invoke();
            return;
        }
        LockScreen(true);
        if (ThirdSdk.ThirdAdReward.IsReady)
        {
            onPrePlay?.Invoke();
            ThirdSdk.ThirdAdReward.Play(onPlayOver, onPlayClose, index);
            return;
        }
        Tips.Instance.ShowFloatTips(L.G(1047));
        onPlayFailed?.Invoke();
        LockScreen(false);
    }

    /// <summary>Shows an interstitial when the account and the remote switch allow one.</summary>
    public static void OpenInterAd()
    {
        if (AccountManager.Instance.IsVip || !CloudConfigManager.configData.interAdSwitch)
        {
            return;
        }
        if (ThirdSdk.ThirdAdInter.IsReady)
        {
            ThirdSdk.ThirdAdInter.Play();
            return;
        }
        ThirdSdk.ThirdAdInter.Load();
        Time.TimeScale = 1f;
    }

    /// <summary>
    /// Outside a battle the banner follows <paramref name="isopen"/>; during one (the HUD window is
    /// up) the remote switch may also hide it. A VIP account never asks for banners.
    /// </summary>
    public static void BannerAdSwitch(bool isopen)
    {
        if (AccountManager.Instance.IsVip)
        {
            return;
        }
        var inBattle = WindowManager.Instance.GetWinsByName(WindowName.InBattleWindow) is not null;
        if (!isopen || (!CloudConfigManager.configData.bannerAdSwitch && inBattle))
        {
            ThirdSdk.ThirdAdBanner.HideBanner();
            return;
        }
        ThirdSdk.ThirdAdBanner.ShowBanner();
    }

    /// <summary>
    /// A real-time countdown for a timer text: the formatted <paramref name="beginTime"/> at once,
    /// then one second less every second of real time; at 0 or less <paramref name="finishAct"/>
    /// runs and the routine ends, so it always waits at least one second. The slider, when given,
    /// shows the remaining part of the free-upgrade period. Stop it through the global runner.
    /// </summary>
    public static Routine TimeCountDown(Text curTxt, int beginTime, bool noHr, Action? finishAct, Slider? curSlider = null)
    {
        curTxt.Value = GameTools.SecondsToDayHourMinuteSecondWithDot(Math.Max(beginTime, 0), noHr);
        return RunGlobal(CountDown(curTxt, beginTime, noHr, finishAct, curSlider));
    }

    private static IEnumerator CountDown(Text curTxt, int t, bool noHr, Action? finishAct, Slider? curSlider)
    {
        while (true)
        {
            yield return new WaitForSecondsRealtime(1f);
            t--;
            if (EngineObject.IsAlive(curTxt))
            {
                // a start at 0 or below still ticks once; the text never shows a negative time
                curTxt.Value = GameTools.SecondsToDayHourMinuteSecondWithDot(Math.Max(t, 0), noHr);
            }
            if (curSlider is not null && EngineObject.IsAlive(curSlider))
            {
                curSlider.Value = (float)t / GlobalConfig.GetFreeBtnTime();
            }
            if (t <= 0)
            {
                finishAct?.Invoke();
                yield break;
            }
        }
    }

    /// <summary>
    /// Colours the first <paramref name="count"/> direct children's images as earned stars, the rest as
    /// not. A star slot that carries its own lit star (a child "Lit") shows it only while lit, so an
    /// unlit slot reads as an empty socket at a glance.
    /// </summary>
    public static void RefreshStar(SceneObject root, int count)
    {
        var children = root.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var image = children[i].SceneObject.GetComponent<Image>();
            if (image is not null)
            {
                image.Color = GlobalConfig.GameColor[i < count ? 0 : 1];
            }
            children[i].Find("Lit")?.SceneObject.SetActive(i < count);
        }
    }

    /// <summary>The localised name of the item, or the empty text when the table lacks it.</summary>
    public static string GetItemNameById(int itemId)
    {
        var row = Array.Find(ConfigReader.configData?.Table_Item ?? [], r => r.id == itemId);
        return row is null ? "" : L.G(row.itemName);
    }

    /// <summary>True when a UI raycast at the current pointer position hits anything.</summary>
    public static bool IsPointerOverUIObject() => World.Current.GetService<UIEventSystem>().IsPointerOverUI();

    /// <summary>The same, counting only hits inside the UI root's canvas.</summary>
    public static bool IsPointerOverUIObjectByCanvas()
    {
        var world = World.Current;
        var canvas = UIRoot.Canvas;
        var hit = world.GetService<UIEventSystem>().Raycast(world.GetService<InputService>().PointerPosition);
        return canvas is not null && hit is not null && hit.Value.SceneObject.Transform.IsChildOf(canvas);
    }

    /// <summary>Shows or hides each direct child of <paramref name="root"/>.</summary>
    public static void SetAllTransFalseorTrue(SceneObject root, bool active)
    {
        foreach (var child in root.Transform.Children.ToArray())
        {
            child.SceneObject.SetActive(active);
        }
    }

    /// <summary>Starts a routine on the global runner, setting the runner up first if start-up has not.</summary>
    internal static Routine RunGlobal(IEnumerator routine)
    {
        if (CoroutineManager.Instance is null)
        {
            CoroutineManager.Initialize();
        }
        return CoroutineManager.Instance!.Run(routine);
    }
}
