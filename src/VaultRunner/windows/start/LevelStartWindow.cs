using System.Globalization;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The pop-up between a built level and its play: it offers, for a rewarded video, a trial skin for
/// this level, or the bean-to-coin power-up when a trial skin is armed already. It does not pause,
/// and every way out starts the battle proper (once per battle: the battle managers' start returns
/// at once when called again). Built anew at each opening.
/// </summary>
public sealed class LevelStartWindow : OfferWindow
{
    public const string SkinIconPath = "UISprite/SkinIcon/Squ_cha";

    private PlayerModel? curPlayer;
    private int curTrySkinId;
    private Text? endlessDesc;
    private Transform? starRoot;

    public LevelStartWindow() : base(WindowName.LevelStartWindow)
    {
    }

    /// <summary>The skin offered on trial at this showing.</summary>
    public int CurTrySkinId => curTrySkinId;

    private static bool Endless => BattleDataManager.Instance.curPlayType == BattleDataManager.PlayType.EndLess;

    protected override void Awake()
    {
        base.Awake();
        curPlayer = PlayerCtr.Instance.CurPlayer;
    }

    protected override void SetUIObject()
    {
        base.SetUIObject();
        endlessDesc = Named(textList, "EndlessDesc");
        starRoot = FindChild("MainRoot/Title/StarRoot");
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RefreshUI();
        ShowNativeAd();
        UIUtil.BannerAdSwitch(true);
        var armed = curPlayer?.HasTrySkin() ?? false;
        OfferPopup.Appear(armed ? "zhanshi_shiyong_jinbi" : Endless ? "zhanshi_wj_shiyong_pifu" : "zhanshi_shiyong_pifu", BattleDataManager.Instance.CurLvl, "");
        if (Endless)
        {
            ThirdSdk.ThirdSdkLog.SendEventLog("Kaishi_Wj", "");
        }
    }

    public void RefreshUI()
    {
        OfferPopup.ChooseCloseButton(closeBtn, closeDownBtn, GlobalConfig.GetClosetBtnShowChance2());
        OfferPopup.SwapButtons(videoBtn, closeDownBtn);
        var player = curPlayer;
        if (player is null)
        {
            return;
        }
        curTrySkinId = player.GetNewTrySkinId();
        OfferPopup.SetText(title, UIUtil.CombineText(L.G(40001), [BattleDataManager.Instance.CurLvl.ToString(CultureInfo.InvariantCulture)]));
        if (player.HasTrySkin())
        {
            OfferPopup.SetText(videoText, L.G(40003));
            OfferPopup.SetText(wxText, L.G(40003));
            OfferPopup.SetText(desc, L.G(40012));
            icon2?.SceneObject.SetActive(false);
            icon0?.Transform.Parent?.SceneObject.SetActive(false);
            OfferPopup.SetSprite(icon1, PropIcons.Of(PropsType.BeanToCoin));
        }
        else
        {
            OfferPopup.SetText(videoText, L.G(40002));
            OfferPopup.SetText(wxText, L.G(40002));
            OfferPopup.SetText(desc, "");
            icon2?.SceneObject.SetActive(true);
            icon0?.Transform.Parent?.SceneObject.SetActive(true);
            OfferPopup.SetSprite(icon0, SkinIcon(curTrySkinId));
            OfferPopup.SetSprite(icon1, PropIcons.Of(PropsType.Mult));
            OfferPopup.SetSprite(icon2, PropIcons.Of(PropsType.Shield));
            ColourSkinIcon(curTrySkinId);
        }
        if (Endless)
        {
            OfferPopup.SetText(title, L.G(10004));
            starRoot?.SceneObject.SetActive(false);
            OfferPopup.SetText(endlessDesc, L.G(10009) + ": " + TempStoreManager.Instance.CurBestScore.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            starRoot?.SceneObject.SetActive(true);
            OfferPopup.SetText(endlessDesc, "");
        }
    }

    /// <summary>The picture of a skin: "Squ_cha" and the skin number modulo 100, with two digits.</summary>
    public static string SkinIcon(int skinId)
    {
        var n = skinId % 100;
        return SkinIconPath + (n < 10 ? "0" : "") + n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The trial skin's preview in its look (<see cref="SkinIconLook"/>).</summary>
    private void ColourSkinIcon(int skinId)
    {
        if (icon0 is null)
        {
            return;
        }
        var (type, resetScale) = SkinIconLook.Of(skinId);
        if (resetScale)
        {
            icon0.Transform.LocalScale = System.Numerics.Vector3.One;
        }
        if (icon0.SceneObject.GetComponent<UIColorControl>() is { } control)
        {
            control.ChangeColor(type);
        }
        else
        {
            Debugger.LogError($"{selfName}: \"Chip\" has no UIColorControl");
        }
    }

    public override void WXToggle(bool isOn)
    {
        var armed = curPlayer?.HasTrySkin() ?? false;
        OfferPopup.SetText(wxText, L.G(isOn ? armed ? 40003 : 40002 : 40005));
    }

    public override void BtnVideo()
    {
        var armed = curPlayer?.HasTrySkin() ?? false;
        OfferPopup.Asked(AdValue("laqi", armed), BattleDataManager.Instance.CurLvl, "");
        if (armed)
        {
            UIUtil.WatchRewardAd(0, null, FinishUseSkill, null, null);
        }
        else
        {
            UIUtil.WatchRewardAd(2, null, FinishTrySkin, null, null);
        }
    }

    public void RefreshBtn() { }

    /// <summary>Starts the battle proper; a trial skin armed before the start brings a shield without time limit.</summary>
    public override void CloseCallBack()
    {
        // read first: the start consumes the armed skin
        var armed = curPlayer?.HasTrySkin() ?? false;
        if (!StartBattle())
        {
            return;
        }
        if (armed)
        {
            BattleDataManager.Instance.heroCtr?.EnableShield(true, true, true);
        }
    }

    /// <summary>Starts the battle proper, then runs <paramref name="action"/>.</summary>
    public void CloseCallBack(Action? action)
    {
        if (StartBattle())
        {
            action?.Invoke();
        }
    }

    /// <summary>The endless or level start; false, with an error line, when no battle was built to start.</summary>
    private static bool StartBattle()
    {
        if (Endless)
        {
            if (!EndlessManager.HasInstance || EndlessManager.Instance.endlessLvls.Count == 0)
            {
                Debugger.LogError("LevelStartWindow: no endless piece is built, so there is no battle to start");
                return false;
            }
            EndlessManager.Instance.SubInit();
            return true;
        }
        if (!BattleObjManager.HasInstance || BattleObjManager.Instance.grid22 is null)
        {
            Debugger.LogError("LevelStartWindow: no level is built, so there is no battle to start");
            return false;
        }
        BattleObjManager.Instance.SubInit();
        return true;
    }

    /// <summary>After the bean-to-coin video: the power-up (without limit outside the endless mode) and a lasting shield.</summary>
    public void FinishUseSkill()
    {
        OfferPopup.Completed(AdValue("kanwan", true), BattleDataManager.Instance.CurLvl, "");
        var noLimit = !Endless;
        WindowManager.Instance.CloseWindow(selfName, false);
        CloseCallBack(() =>
        {
            var hero = BattleDataManager.Instance.heroCtr;
            hero?.EnableBean2Coin(true, noLimit);
            hero?.EnableShield(true, true, true);
        });
    }

    /// <summary>After the trial-skin video: the skin is armed, so the start that follows plays this very level with it.</summary>
    public void FinishTrySkin()
    {
        OfferPopup.Completed(AdValue("kanwan", false), BattleDataManager.Instance.CurLvl, "");
        if (curPlayer is not null)
        {
            curPlayer.SetTrySkinId(curTrySkinId);
        }
        WindowManager.Instance.CloseWindow(selfName, false);
        CloseCallBack(() => BattleDataManager.Instance.heroCtr?.EnableShield(true, true, true));
    }

    private static string AdValue(string stage, bool armed) => stage + (Endless ? "_wj" : "") + (armed ? "_shiyong_jinbi" : "_shiyong_pifu");
}
