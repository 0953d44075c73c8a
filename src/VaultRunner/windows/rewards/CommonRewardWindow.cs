using System.Collections;
using System.Globalization;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The reward pop-up: shows the first of the items an opener has just granted, one item per
/// showing, and may offer a rewarded video that multiplies it. Opened with the opener's own list
/// (not a copy) and the multiplier; below 2 there is no video. Each closing drops the shown item and,
/// while items remain, opens the pop-up again 0.8 s later (scaled time) on the global runner, so the
/// reopening outlives this closing. The video's extra is granted here; everything else was granted
/// by the opener. After a multiplier the boosted total is appended and shown last, without a video.
/// </summary>
public sealed class CommonRewardWindow : BaseWindow
{
    /// <summary>Seconds of scaled time between a closing and the showing of the next item.</summary>
    public const float NextItemDelay = 0.8f;

    private List<ItemModel> itemInfo = new();
    private int awardMul;
    private PlayerModel? curPlayer;
    private bool openNative;
    private Text? coinCount;
    private Text? name;
    private Text? btnMul;
    private Image? resIcon;
    private Button? mulBtn;
    private Button? closeDownBtn;
    private Button? closeBtn;

    public CommonRewardWindow()
    {
        alwaysSet = false;
        selfType = WindowType.Pop;
        sceneType = ScenesType.HomeScene;
        disableMaskClick = true;
        selfName = WindowName.CommonRewardWindow;
        ABResName = GlobalConfig.windowPath[selfName];
    }

    /// <summary>The items still to show, the shown one first (the opener's list).</summary>
    public IReadOnlyList<ItemModel> ItemInfo => itemInfo;

    /// <summary>A native ad was shown with this showing.</summary>
    public bool OpenNative => openNative;

    protected override void Awake()
    {
        base.Awake();
        itemInfo = new List<ItemModel>();
        awardMul = 0;
        curPlayer = PlayerCtr.Instance.CurPlayer;
    }

    protected override void Awake<T, X>(T data1, X data2)
    {
        base.Awake(data1, data2);
        itemInfo = data1 as List<ItemModel> ?? new List<ItemModel>();
        awardMul = data2 is int mul ? mul : 0;
        curPlayer = PlayerCtr.Instance.CurPlayer;
    }

    protected override void SetUIObject()
    {
        base.SetUIObject();
        coinCount = Named(textList, "Count");
        // the layout carries a description line that no showing fills
        _ = Named(textList, "Desc");
        name = Named(textList, "Name");
        btnMul = Named(textList, "TextMul");
        resIcon = Named(imgList, "ResIcon");
        mulBtn = Named(btnList, "Btn_Video");
        closeDownBtn = Named(btnList, "Btn_Close");
        closeBtn = Named(btnList, "Btn-Close");
    }

    /// <summary>After the base's close of either close button, the next item is queued.</summary>
    protected override void RegisterUIEvent()
    {
        base.RegisterUIEvent();
        closeBtn?.OnClick.AddListener(CloseCallBack);
        closeDownBtn?.OnClick.AddListener(CloseCallBack);
        mulBtn?.OnClick.AddListener(BtnMul);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RefreshUI();
        ShowNativeAd();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        NativeAdPopup.HideShown(ref openNative);
    }

    public void RefreshUI()
    {
        RewardPopupLayout.RefreshCloseButtons(closeBtn, closeDownBtn, mulBtn, GlobalConfig.GetCloseBtnShowChance());
        if (itemInfo.Count == 0)
        {
            Debugger.LogWarning($"{selfName}: shown without an item; nothing to show");
            mulBtn?.SceneObject.SetActive(false);
            return;
        }
        var item = itemInfo[0];
        if (coinCount is not null)
        {
            coinCount.Value = item.Num.ToString(CultureInfo.InvariantCulture);
        }
        if (name is not null)
        {
            name.Value = "";
        }
        switch (item.Id)
        {
            case 2002:
                RewardPopupLayout.SetSprite(resIcon, "UISprite/ResIcon/EnergyIconB", selfName);
                break;
            case 2001:
                RewardPopupLayout.SetSprite(resIcon, "UISprite/ResIcon/CoinIcon", selfName);
                break;
            case > 2100:
                RewardPopupLayout.SetSprite(resIcon, "UISprite/ResIcon/ChipIcon", selfName);
                if (name is not null)
                {
                    name.Value = UIUtil.GetItemNameById(item.Id);
                }
                break;
        }
        if (awardMul < 2)
        {
            mulBtn?.SceneObject.SetActive(false);
            return;
        }
        mulBtn?.SceneObject.SetActive(true);
        if (btnMul is not null)
        {
            btnMul.Value = UIUtil.CombineText(L.G(50008), awardMul.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>A native ad below the content; the button side is up without a multiplier, else a coin toss.</summary>
    public void ShowNativeAd()
    {
        var btnup = awardMul < 2 || World.Current.Random.Range(0, 100) < 50;
        openNative = AdSdkHelper.ShowNativeCustom(btnup, false, 60);
        var mainRoot = transform!.Find("MainRoot") as RectTransform;
        RewardPopupLayout.PlaceForNativeAd(mainRoot, mainRoot?.Find("Bg") as RectTransform, openNative);
    }

    /// <summary>
    /// Asks for the multiplier's video. The item it multiplies is taken now: the grant arrives on the
    /// global runner after the video, and must multiply this showing's item even if the list has
    /// moved on meanwhile; a showing already closed by then is not closed (nor its item dropped) again.
    /// </summary>
    public void BtnMul()
    {
        if (itemInfo.Count == 0 || awardMul < 2)
        {
            return;
        }
        var list = itemInfo;
        var shown = list[0];
        var mul = awardMul;
        var player = curPlayer;
        UIUtil.WatchRewardAd(0, null, () => GrantMultiplier(list, shown, mul, player), null, null);
        var turnplate = WindowManager.Instance.IsCertainWinOnScene(WindowName.TurnplateWindow);
        RewardPopupLayout.SendVideoEvent("show_reward_video", "laqi_guanggao", turnplate ? "laqi_zhuanpan_fanbei" : "laqi_fubiaofanbei", curPlayer);
    }

    private void GrantMultiplier(List<ItemModel> list, ItemModel shown, int mul, PlayerModel? player)
    {
        var total = (int)Math.Ceiling((double)mul * shown.Num);
        list.Add(new ItemModel(shown.Id, total));
        player?.AquireItems(new ItemModel(shown.Id, total - shown.Num));
        var stillShown = visible && ReferenceEquals(itemInfo, list) && list.Count > 0 && ReferenceEquals(list[0], shown);
        if (stillShown)
        {
            WindowManager.Instance.CloseWindow(WindowName.CommonRewardWindow, false);
            CloseCallBack();
        }
        var turnplate = WindowManager.Instance.IsCertainWinOnScene(WindowName.TurnplateWindow);
        RewardPopupLayout.SendVideoEvent("complete_reward_video", "kanwan_guanggao", turnplate ? "kanwan_zhuanpan_fanbei" : "kanwan_fubiaofanbei", player);
    }

    /// <summary>Drops the shown item; while items remain, the next showing is due 0.8 s later.</summary>
    public void CloseCallBack()
    {
        if (itemInfo.Count == 0)
        {
            return;
        }
        itemInfo.RemoveAt(0);
        if (itemInfo.Count > 0)
        {
            // on the global runner and not in this window's list: the closing must not stop it
            UIUtil.RunGlobal(OpenNext(itemInfo));
        }
    }

    private static IEnumerator OpenNext(List<ItemModel> items)
    {
        yield return new WaitForSeconds(NextItemDelay);
        WindowManager.Instance.OpenWindow(WindowName.CommonRewardWindow, items, 0);
    }

    /// <summary>Kept empty: the buttons need no refresh of their own.</summary>
    public void RefreshBtn() { }
}
