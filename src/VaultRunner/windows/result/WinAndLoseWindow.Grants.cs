using System.Globalization;
using VaultRunner.Engine;

namespace VaultRunner;

// The ways out of the result: the close buttons and the three videos, with their grants and analytics.
public sealed partial class WinAndLoseWindow
{
    /// <summary>Pauses the pointer where the player tapped, so the multiplier the video grants is the one the bar showed.</summary>
    private void BtnGold()
    {
        RefreshAdNum();
        newSeq?.Pause();
        SendVideoEvent("show_reward_video", "laqi_guanggao", isWin ? "laqi_sl_jiajinbi" : "laqi_sb_jiajinbi");
        UIUtil.WatchRewardAd(AdIndex, null, FinishGold, null, null);
    }

    private void FinishGold()
    {
        SendVideoEvent("complete_reward_video", "kanwan_guanggao", isWin ? "kanwan_sl_jiajinbi" : "kanwan_sb_jiajinbi");
        CloseIfShown();
        CloseCallBackVideo();
        var gold = GetGoldCount() * curFac;
        curPlayer?.AddRes(ResourcesType.Gold, gold);
        ShowReward([new ItemModel(GoldItem, gold)]);
    }

    private void BtnEnergy()
    {
        SendVideoEvent("show_reward_video", "laqi_guanggao", "laqi_sb_jiatili");
        UIUtil.WatchRewardAd(AdIndex, null, FinishEnergy, null, null);
    }

    private void FinishEnergy()
    {
        SendVideoEvent("complete_reward_video", "kanwan_guanggao", "kanwan_sb_jiatili");
        CloseIfShown();
        CloseCallBackVideo();
        var gold = GetGoldCount();
        var energy = curPlayer?.SingleVideEnergy() ?? 24;
        curPlayer?.AddRes(ResourcesType.Gold, gold);
        curPlayer?.AddRes(ResourcesType.Energy, energy);
        ShowReward([new ItemModel(GoldItem, gold), new ItemModel(EnergyItem, energy)]);
    }

    private void BtnAllStar()
    {
        SendVideoEvent("show_reward_video", "laqi_guanggao", "laqi_sl_jiaxing");
        UIUtil.WatchRewardAd(AdIndex, null, FinishAllStar, null, null);
    }

    /// <summary>
    /// The watched video raises the level to three stars at once; the star routine only shows it.
    /// Closing during the stars stops the routine, and the close button's path grants the plain
    /// gold, so the stars are never lost and the gold is never granted twice.
    /// </summary>
    private void FinishAllStar()
    {
        SendVideoEvent("complete_reward_video", "kanwan_guanggao", "kanwan_sl_jiaxing");
        var stars = BattleDataManager.Instance.StarNum;
        curPlayer?.ChangeLevelStar(BattleDataManager.Instance.CurLvl);
        PlayStarAnimator(stars, 3 - stars, 0, () =>
        {
            CloseIfShown();
            CloseCallBackVideo();
            var gold = GetGoldCount();
            curPlayer?.AddRes(ResourcesType.Gold, gold);
            ShowReward([new ItemModel(GoldItem, gold)]);
        });
    }

    /// <summary>Either close button: the base has closed the window already; leave and grant the plain gold.</summary>
    private void CloseCallBack()
    {
        CloseIfShown();
        CloseCallBackVideo();
        var gold = GetGoldCount();
        curPlayer?.AddRes(ResourcesType.Gold, gold);
        ShowReward([new ItemModel(GoldItem, gold)]);
    }

    /// <summary>Hands over to the lucky wheel, or ends the battle, removes the level and returns home.</summary>
    private static void CloseCallBackVideo()
    {
        var windows = WindowManager.Instance;
        if (CloudConfigManager.configData.turnplateSwitch)
        {
            windows.OpenWindow(WindowName.TurnplateWindow);
            return;
        }
        BattleDataManager.Instance.heroCtr?.EndCalcul();
        BattleObjManager.Instance.DestoryAllTrans();
        windows.OpenWindow(WindowName.StickWindow, false);
        windows.CloseWindow(WindowName.InBattleWindow, false);
    }

    private void CloseIfShown()
    {
        if (State == WindowState.Shown)
        {
            WindowManager.Instance.CloseWindow(selfName, false);
        }
    }

    private static void ShowReward(List<ItemModel> items) => WindowManager.Instance.OpenWindow(WindowName.CommonRewardWindow, items, 0);

    /// <summary>The offers of this showing, then the level's outcome.</summary>
    private void SendShownEvents()
    {
        var shown = new List<string>();
        if (isWin)
        {
            if (goldBtn?.SceneObject.ActiveSelf == true)
            {
                shown.Add("zhanshi_sl_jiajinbi");
            }
            if (BattleDataManager.Instance.StarNum < 3)
            {
                shown.Add("zhanshi_sl_jiaxing");
            }
        }
        else
        {
            if (energyBtn?.SceneObject.ActiveSelf == true)
            {
                shown.Add("zhanshi_sb_jiatili");
            }
            shown.Add("zhanshi_sb_jiajinbi");
        }
        foreach (var value in shown)
        {
            SendVideoEvent("appear_reward_video", "zhanshi_guanggao", value);
        }
        var level = new Dictionary<string, string> { ["guanKa"] = LevelText };
        if (isWin)
        {
            ThirdSdk.ThirdSdkLog.SendEventLogDirectly("Chenggong_Gk", level);
        }
        else
        {
            ThirdSdk.ThirdSdkLog.SendEventLogDirectly("Shibai_Gk", level);
            ThirdSdk.ThirdSdkLog.SendEventLogDirectly("Siwang_GK", new Dictionary<string, string>(level));
        }
    }

    private void SendVideoEvent(string eventName, string key, string value) =>
        ThirdSdk.ThirdSdkLog.SendEventLogDirectly(eventName, new Dictionary<string, string>
        {
            [key] = value,
            ["guanKa"] = BattleDataManager.Instance.CurLvl.ToString(CultureInfo.InvariantCulture),
            ["daojuid"] = "",
        });

    /// <summary>Native ad of every showing, the panel risen over it while it shows (<see cref="NativeAdPopup.Place"/>).</summary>
    private void ShowNativeAd()
    {
        openNative = AdSdkHelper.ShowNativeCustom(GameRandom.Range(0, 100) < 50, false, 30);
        NativeAdPopup.Place(mainRoot, mainBg, openNative);
    }
}
