using System.Globalization;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The in-level offer, opened with one <see cref="PropsType"/>: <see cref="PropsType.Mult"/> is the
/// revive offer after a death, the others a power-up offered instead of its pickup. It pauses play
/// and grants the revival, or the prop without time limit, for a rewarded video. A declined prop
/// resumes after the 3-second countdown; a declined revive ends the level and opens the play type's
/// next window. Built anew at each opening.
/// </summary>
public sealed class ItemAndRevivalWindow : OfferWindow
{
    public const int EndlessRevivals = 3;

    private PropsType curItemType;

    public ItemAndRevivalWindow() : base(WindowName.ItemAndRevivalWindow)
    {
    }

    public PropsType CurItemType => curItemType;

    private bool IsRevive => curItemType == PropsType.Mult;

    private static bool Endless => BattleDataManager.Instance.curPlayType == BattleDataManager.PlayType.EndLess;

    /// <summary>The open data, as an integer, is the offered prop type.</summary>
    protected override void Awake<T>(T data)
    {
        BattleDataManager.Instance.SetRecordCut();
        base.Awake(data);
        curItemType = data switch
        {
            PropsType type => type,
            bool flag => flag ? PropsType.Shield : PropsType.Mult,
            IConvertible value => (PropsType)value.ToInt32(CultureInfo.InvariantCulture),
            _ => PropsType.Mult,
        };
        if (!Enum.IsDefined(curItemType))
        {
            Debugger.LogError($"{selfName}: {data} names no prop");
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Time.TimeScale = 0;
        RefreshUI();
        ShowNativeAd();
        OfferPopup.Appear(IsRevive ? Endless ? "zhanshi_wj_fuhuo" : "zhanshi_fuhuo" : "zhanshi_shiyong_daoju", BattleDataManager.Instance.CurLvl, PropName);
    }

    /// <summary>The prop's name for the analytics; empty for the revive.</summary>
    private string PropName => IsRevive ? "" : curItemType.ToString();

    /// <summary>" (n/3)" of the endless mode's revives left; empty in other play types.</summary>
    private static string RevivalCount => Endless ? "(" + TempStoreManager.Instance.CurRevivalTimes.ToString(CultureInfo.InvariantCulture) + "/" + EndlessRevivals.ToString(CultureInfo.InvariantCulture) + ")" : "";

    public void RefreshUI()
    {
        OfferPopup.ChooseCloseButton(closeBtn, closeDownBtn, GlobalConfig.GetCloseBtnShowChance());
        OfferPopup.SwapButtons(videoBtn, closeDownBtn);
        icon0?.SceneObject.SetActive(false);
        icon2?.SceneObject.SetActive(false);
        if (IsRevive)
        {
            OfferPopup.SetSprite(icon0, "UISprite/SkillIcon/ReviveIcon");
            icon0?.SceneObject.SetActive(true);
            OfferPopup.SetSprite(icon2, PropIcons.Of(PropsType.Shield));
            icon2?.SceneObject.SetActive(true);
        }
        OfferPopup.SetSprite(icon1, PropIcons.Of(curItemType));
        OfferPopup.SetText(title, L.G(40013 + (int)curItemType));
        OfferPopup.SetText(desc, L.G(40007 + (int)curItemType));
        if (IsRevive)
        {
            OfferPopup.SetText(videoText, L.G(40004) + RevivalCount);
            OfferPopup.SetText(closeText, L.G(40006));
        }
        else
        {
            OfferPopup.SetText(videoText, L.G(40003));
            OfferPopup.SetText(closeText, L.G(40005));
            OfferPopup.SetText(wxText, L.G(40003));
        }
    }

    public override void WXToggle(bool isOn)
    {
        if (!IsRevive)
        {
            OfferPopup.SetText(wxText, L.G(isOn ? 40003 : 1125));
            return;
        }
        var r = GameTools.GetRandomNum(0, 200);
        if (isOn)
        {
            OfferPopup.SetText(wxText, L.G(r < 50 ? 40004 : r < 100 ? 60010 : 1114) + RevivalCount);
        }
        else
        {
            OfferPopup.SetText(wxText, L.G(r < 50 ? 1113 : r < 100 ? 1050 : 1116));
        }
    }

    /// <summary>Asks for the video; an endless run with no revive left only shows the tip 40019.</summary>
    public override void BtnVideo()
    {
        BattleDataManager.Instance.SetAdCut();
        var level = BattleDataManager.Instance.CurLvl;
        if (!IsRevive)
        {
            OfferPopup.Asked("laqi_shiyong_daoju", level, PropName);
            UIUtil.WatchRewardAd(0, null, FinishUseSkill, null, null);
            return;
        }
        if (Endless && TempStoreManager.Instance.CurRevivalTimes <= 0)
        {
            Tips.Instance.ShowFloatTips(L.G(40019));
            return;
        }
        OfferPopup.Asked(Endless ? "laqi_wj_fuhuo" : "laqi_fuhuo", level, "");
        UIUtil.WatchRewardAd(1, null, FinishRevival, null, null);
    }

    public void RefreshBtn() { }

    /// <summary>The revive after its video: play on at the last check point with a shield without limit; one revive less.</summary>
    public void FinishRevival()
    {
        var data = BattleDataManager.Instance;
        OfferPopup.Completed(Endless ? "kanwan_wj_fuhuo" : "kanwan_fuhuo", data.CurLvl, "");
        ThirdSdk.ThirdSdkLog.SendEventLogDirectly("Guanka_Fuhuo", new Dictionary<string, string> { ["guanKa"] = data.CurLvl.ToString(CultureInfo.InvariantCulture) });
        Time.TimeScale = 1;
        var hero = data.heroCtr;
        hero?.ResurrectPlayer();
        hero?.EnableShield(true, true, false);
        WindowManager.Instance.CloseWindow(selfName, false);
        data.SetAdCut();
        // every play type counts down; only the endless mode checks the count
        TempStoreManager.Instance.CurRevivalTimes--;
    }

    /// <summary>The prop after its video, without time limit (dash and frost have no grant); then the countdown.</summary>
    public void FinishUseSkill()
    {
        var data = BattleDataManager.Instance;
        OfferPopup.Completed("kanwan_shiyong_daoju", data.CurLvl, PropName);
        var hero = data.heroCtr;
        switch (curItemType)
        {
            case PropsType.BeanToCoin:
                hero?.EnableBean2Coin(true, true);
                break;
            case PropsType.Magnet:
                hero?.EnableMagnet(true, true);
                break;
            case PropsType.Shield:
                hero?.EnableShield(true, true, false);
                break;
        }
        WindowManager.Instance.CloseWindow(selfName, false);
        data.SetAdCut();
        CloseCallBack();
    }

    /// <summary>
    /// A prop: play resumes after the 3-second countdown. A revive declined: the level ends as lost,
    /// the recording ends and the play type's next window opens; play resumes at once.
    /// </summary>
    public override void CloseCallBack()
    {
        var data = BattleDataManager.Instance;
        if (!IsRevive)
        {
            Tips.Instance.ShowCountDown(3, static () => BattleDataManager.Instance.SetRecordCut());
            return;
        }
        data.heroCtr?.EndCalcul();
        data.CheckRecordOver();
        ResultWindows.Open(true);
        Time.TimeScale = 1;
    }
}
