using System.Globalization;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The offer of a fixed amount of gold (<see cref="PlayerModel.SingleVideoGold"/>) or energy
/// (<see cref="PlayerModel.SingleVideEnergy"/>) for one rewarded video, opened with true for gold
/// and false for energy. The video's end grants it, with no cap, and shows it in the reward pop-up;
/// a video that is not ready or closed early grants nothing and leaves the offer open. The banner
/// shows while the offer is up.
/// </summary>
public sealed class GoldAndEnergyWindow : VideoOfferWindow
{
    public const string SubscribePath = "MainRoot/ButtonRoot/Btn_Subscribe";

    private bool isGold;
    private bool openNative;
    private Text? resCount;
    private Text? goldCount;
    private Text? energyCount;
    private Image? resIcon;
    private SceneObject? subscribeBtn;
    private SceneObject? goldTop;
    private SceneObject? energyTop;

    public GoldAndEnergyWindow() : base(WindowName.GoldAndEnergyWindow)
    {
    }

    /// <summary>The gold offer (true) or the energy offer (false).</summary>
    public bool IsGold => isGold;

    /// <summary>A native ad was shown with this showing.</summary>
    public bool OpenNative => openNative;

    protected override void Awake()
    {
        base.Awake();
        isGold = false;
    }

    protected override void Awake<T>(T data)
    {
        base.Awake(data);
        isGold = data is true;
    }

    protected override void SetUIObject()
    {
        base.SetUIObject();
        resCount = Named(textList, "Count");
        goldCount = Named(textList, "Text-Gold");
        energyCount = Named(textList, "Text-Energy");
        resIcon = Named(imgList, "ResIcon");
        subscribeBtn = FindChild(SubscribePath)?.SceneObject;
        goldTop = RewardPopupLayout.Group(transform!, "Gold", selfName);
        energyTop = RewardPopupLayout.Group(transform!, "Energy", selfName);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RefreshUI();
        ShowNativeAd();
        UIUtil.BannerAdSwitch(true);
        RewardPopupLayout.SendVideoEvent("appear_reward_video", "zhanshi_guanggao", isGold ? "zhanshi_jinbi_jiahao" : "zhanshi_tili_jiahao", curPlayer);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        NativeAdPopup.HideShown(ref openNative);
    }

    public void RefreshUI()
    {
        RewardPopupLayout.RefreshCloseButtons(closeBtn, closeDownBtn, videoBtn, GlobalConfig.GetClosetBtnShowChance2());
        if (goldCount is not null)
        {
            goldCount.Value = (curPlayer?.Gold ?? 0).ToString(CultureInfo.InvariantCulture);
        }
        if (energyCount is not null)
        {
            energyCount.Value = (curPlayer?.Energy ?? 0).ToString(CultureInfo.InvariantCulture);
        }
        goldTop?.SetActive(isGold);
        energyTop?.SetActive(!isGold);
        RewardPopupLayout.SetSprite(resIcon, isGold ? "UISprite/ResIcon/CoinIcon" : "UISprite/ResIcon/EnergyIconB", selfName);
        if (resCount is not null && curPlayer is not null)
        {
            resCount.Value = (isGold ? curPlayer.SingleVideoGold() : curPlayer.SingleVideEnergy()).ToString(CultureInfo.InvariantCulture);
        }
        if (transform!.Find("MainRoot/Bg") is RectTransform bg)
        {
            bg.OffsetMin = System.Numerics.Vector2.Zero;
        }
        subscribeBtn?.SetActive(false);
    }

    /// <summary>A native ad below the content, its button side a coin toss.</summary>
    public void ShowNativeAd()
    {
        openNative = AdSdkHelper.ShowNativeCustom(World.Current.Random.Range(0, 100) < 50, false, 60);
        var mainRoot = transform!.Find("MainRoot") as RectTransform;
        RewardPopupLayout.PlaceForNativeAd(mainRoot, mainRoot?.Find("Bg") as RectTransform, openNative);
    }

    /// <summary>
    /// Asks for the video. The kind of offer and the player are taken now, since the grant arrives
    /// on the global runner after the video, when the window may have been opened again for the
    /// other kind.
    /// </summary>
    public override void BtnVideo()
    {
        var gold = isGold;
        var player = curPlayer;
        UIUtil.WatchRewardAd(gold ? 0 : 3, null, () => Grant(gold, player), null, null);
        RewardPopupLayout.SendVideoEvent("show_reward_video", "laqi_guanggao", gold ? "laqi_jinbi_jiahao" : "laqi_tili_jiahao", curPlayer);
    }

    private static void Grant(bool gold, PlayerModel? player)
    {
        WindowManager.Instance.CloseWindow(WindowName.GoldAndEnergyWindow, false);
        if (player is null)
        {
            Debugger.LogError("GoldAndEnergyWindow: no player record to grant the offer to");
            return;
        }
        List<ItemModel> items;
        if (gold)
        {
            var amount = player.SingleVideoGold();
            player.AddRes(ResourcesType.Gold, amount);
            items = [new ItemModel(2001, amount)];
        }
        else
        {
            var amount = player.SingleVideEnergy();
            player.AddRes(ResourcesType.Energy, amount);
            items = [new ItemModel(2002, amount)];
        }
        WindowManager.Instance.OpenWindow(WindowName.CommonRewardWindow, items, 0);
        RewardPopupLayout.SendVideoEvent("complete_reward_video", "kanwan_guanggao", gold ? "kanwan_jinbi_jiahao" : "kanwan_tili_jiahao", player);
    }

    /// <summary>Kept empty: the buttons need no refresh of their own.</summary>
    public void RefreshBtn() { }
}
