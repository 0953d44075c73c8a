using System.Globalization;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The energy box: 33 energy for one rewarded video, once per player record
/// (<see cref="PlayerModel.CurEnergyBoxGet"/>, which the daily reset leaves alone). Opened with the
/// action to run once the box has been granted (the level select hides its box button). The banner
/// shows while the box is up; it shows no native ad.
/// </summary>
public sealed class EnergyBoxWindow : VideoOfferWindow
{
    public const int BoxEnergy = 33;

    private Action? callBack;
    private Text? energyCount;

    public EnergyBoxWindow() : base(WindowName.EnergyBoxWindow)
    {
    }

    protected override void Awake()
    {
        base.Awake();
        callBack = null;
    }

    protected override void Awake<T>(T data)
    {
        base.Awake(data);
        callBack = data as Action;
    }

    protected override void SetUIObject()
    {
        base.SetUIObject();
        energyCount = Named(textList, "Text-Energy");
        // the button labels and the energy header are the layout's own; no showing changes them
        _ = Named(textList, "TextL");
        _ = Named(textList, "TextR");
        _ = RewardPopupLayout.Group(transform!, "Energy", selfName);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RefreshUI();
        UIUtil.BannerAdSwitch(true);
        RewardPopupLayout.SendVideoEvent("appear_reward_video", "zhanshi_guanggao", "zhanshi_tili66", curPlayer);
    }

    public void RefreshUI()
    {
        RewardPopupLayout.RefreshCloseButtons(closeBtn, closeDownBtn, videoBtn, GlobalConfig.GetCloseBtnShowChance());
        if (energyCount is not null)
        {
            energyCount.Value = (curPlayer?.Energy ?? 0).ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// Asks for the video. A box already taken is not offered again: the window closes without a
    /// video. The player and the action are taken now, since the grant arrives on the global runner.
    /// </summary>
    public override void BtnVideo()
    {
        var player = curPlayer;
        if (player is null || player.CurEnergyBoxGet)
        {
            Debugger.LogWarning($"{selfName}: the energy box has been taken already; no video is asked for");
            WindowManager.Instance.CloseWindow(WindowName.EnergyBoxWindow, false);
            return;
        }
        var done = callBack;
        UIUtil.WatchRewardAd(3, null, () => Grant(player, done), null, null);
        RewardPopupLayout.SendVideoEvent("show_reward_video", "laqi_guanggao", "laqi_tili66", player);
    }

    private static void Grant(PlayerModel player, Action? done)
    {
        player.CurEnergyBoxGet = true;
        player.AddRes(ResourcesType.Energy, BoxEnergy);
        List<ItemModel> items = [new ItemModel(2002, BoxEnergy)];
        WindowManager.Instance.CloseWindow(WindowName.EnergyBoxWindow, false);
        WindowManager.Instance.OpenWindow(WindowName.CommonRewardWindow, items, 0);
        done?.Invoke();
        RewardPopupLayout.SendVideoEvent("complete_reward_video", "kanwan_guanggao", "kanwan_tili66", player);
    }

    /// <summary>Kept empty: the buttons need no refresh of their own.</summary>
    public void RefreshBtn() { }
}
