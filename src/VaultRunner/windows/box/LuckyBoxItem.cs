using System.Collections;
using System.Globalization;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// One of the nine boxes of the lucky box, added to its box object at run time. A click on a
/// closed box tells the window (event 800) which box was picked; a box carrying the video mark
/// asks for the open-all video first and tells the window only once it was watched.
/// </summary>
public sealed class LuckyBoxItem : Behaviour
{
    private Image? boxIcon;
    private Image? awardIcon;
    private Text? count;
    private SceneObject? videoOpen;
    private Button? clickBtn;
    private bool isClick;
    private int index;
    private bool isVideo;
    private Routine? delay;

    /// <summary>The box shows a prize.</summary>
    public bool IsClick => isClick;

    /// <summary>The box carries the video mark (or is waiting to show it).</summary>
    public bool IsVideo => isVideo;

    public int Index => index;

    protected override void Awake()
    {
        var t = SceneObject.Transform;
        const string owner = nameof(LuckyBoxItem);
        boxIcon = LayoutLookup.Child<Image>(t, "BoxIcon", owner);
        awardIcon = LayoutLookup.Child<Image>(t, "AwardIcon", owner);
        count = LayoutLookup.Child<Text>(t, "AwardIcon/Count", owner);
        videoOpen = LayoutLookup.Child(t, "VideoOpen", owner)?.SceneObject;
        clickBtn = LayoutLookup.Child<Button>(t, "Bg", owner);
        clickBtn?.OnClick.AddListener(ClickBox);
    }

    public void SetBoxIndex(int index)
    {
        this.index = index;
        isVideo = false;
    }

    public bool IsOpen() => isClick;

    public void ShowAward(LuckyBoxInfo info)
    {
        isClick = true;
        StopDelay();
        boxIcon?.SceneObject.SetActive(false);
        awardIcon?.SceneObject.SetActive(true);
        count?.Value = info.count.ToString(CultureInfo.InvariantCulture);
        videoOpen?.SetActive(false);
        var (sprite, colour) = info.itemId switch
        {
            2001 => ("UISprite/ResIcon/CoinIcon", UIColorType.Normal),
            2002 => ("UISprite/ResIcon/EnergyIconB", UIColorType.SpecialClick),
            >= 2103 and <= 2106 => ("UISprite/ResIcon/ChipIcon", UIColorType.SpecialClick),
            2107 => ("UISprite/ResIcon/FlowerIcon", UIColorType.SpecialClick),
            _ => ((string?)null, UIColorType.Normal),
        };
        if (sprite is null || awardIcon is null)
        {
            return;
        }
        awardIcon.Sprite = Resources.Load<Sprite>(sprite);
        Colour(awardIcon.SceneObject, colour);
        if (count is not null)
        {
            Colour(count.SceneObject, colour);
        }
    }

    /// <summary>The colour control the layout places on the icon and the amount.</summary>
    private static void Colour(SceneObject target, UIColorType type)
    {
        if (target.GetComponent<UIColorControl>() is { } control)
        {
            control.ChangeColor(type);
        }
        else
        {
            Debugger.LogError($"{nameof(LuckyBoxItem)}: \"{target.Name}\" has no {nameof(UIColorControl)}");
        }
    }

    public void ShowBox()
    {
        isClick = false;
        isVideo = false;
        StopDelay();
        boxIcon?.SceneObject.SetActive(true);
        awardIcon?.SceneObject.SetActive(false);
        videoOpen?.SetActive(false);
    }

    /// <summary>Marks the box for the video; with a remote delay the mark shows only after it, though the box answers as marked at once.</summary>
    public void ShowVideoOpen()
    {
        isVideo = true;
        StopDelay();
        var wait = CloudConfigManager.configData.luckBoxVideoDelayTime;
        if (wait > 0)
        {
            delay = StartRoutine(DelayMark(wait));
            return;
        }
        videoOpen?.SetActive(true);
        awardIcon?.SceneObject.SetActive(false);
        boxIcon?.SceneObject.SetActive(true);
    }

    private IEnumerator DelayMark(float wait)
    {
        videoOpen?.SetActive(false);
        awardIcon?.SceneObject.SetActive(false);
        boxIcon?.SceneObject.SetActive(true);
        yield return new WaitForSeconds(wait);
        delay = null;
        videoOpen?.SetActive(true);
    }

    private void StopDelay()
    {
        if (delay is not null)
        {
            StopRoutine(delay);
            delay = null;
        }
    }

    public void ClickBox()
    {
        if (isClick)
        {
            Tips.Instance.ShowFloatTips(L.G(1051));
            return;
        }
        if (isVideo)
        {
            SendVideoEvent("show_reward_video", "laqi_guanggao", "laqi_baoxiang_zhila");
            UIUtil.WatchRewardAd(0, null, FinishVidoe, null, null);
            return;
        }
        EventCenter.Broadcast(GameEventType.LUCKY_BOX_CLICK, [typeof(LuckyBoxWindow)], index, false);
    }

    private void FinishVidoe()
    {
        SendVideoEvent("complete_reward_video", "kanwan_guanggao", "kanwan_baoxiang_zhila");
        EventCenter.Broadcast(GameEventType.LUCKY_BOX_CLICK, [typeof(LuckyBoxWindow)], index, true);
    }

    internal static void SendVideoEvent(string eventName, string key, string value) =>
        ThirdSdk.ThirdSdkLog.SendEventLogDirectly(eventName, new Dictionary<string, string>
        {
            [key] = value,
            ["guanKa"] = BattleDataManager.Instance.CurLvl.ToString(CultureInfo.InvariantCulture),
            ["daojuid"] = "",
        });
}
