using System.Globalization;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The in-battle question whether to quit the level, opened by the paused settings pop-up with the
/// action to run when play resumes. Declining resumes play after the 3-2-1 countdown; confirming
/// ends the battle without a win, tears the level down and returns to the home window.
/// </summary>
public sealed class ConfirmWindow : BaseWindow
{
    private Action? onCountDownFinish;
    private Button? btnCancel;
    private Button? btnConfirm;

    public ConfirmWindow()
    {
        alwaysSet = false;
        selfType = WindowType.Pop;
        sceneType = ScenesType.BattleScene;
        disableMaskClick = true;
        selfName = WindowName.ConfirmWindow;
        ABResName = GlobalConfig.windowPath[selfName];
    }

    protected override void Awake<T>(T data)
    {
        base.Awake(data);
        onCountDownFinish = data as Action;
    }

    protected override void SetUIObject()
    {
        base.SetUIObject();
        btnCancel = Named(btnList, "Button-Cancel");
        btnConfirm = Named(btnList, "Button-Confirm");
    }

    protected override void RegisterUIEvent()
    {
        base.RegisterUIEvent();
        btnCancel?.OnClick.AddListener(Cancel);
        btnConfirm?.OnClick.AddListener(Confirm);
    }

    private void Cancel()
    {
        Tips.Instance.ShowCountDown(3, onCountDownFinish);
        WindowManager.Instance.CloseWindow(WindowName.ConfirmWindow, false);
    }

    /// <summary>Quits the level: the windows closed, the home window opened, the battle ended and torn down, play unpaused.</summary>
    private static void Confirm()
    {
        var windows = WindowManager.Instance;
        windows.CloseWindow(WindowName.ConfirmWindow, false);
        windows.CloseWindow(WindowName.SettingPopupWindow, false);
        var data = BattleDataManager.Instance;
        var endless = data.curPlayType == BattleDataManager.PlayType.EndLess;
        windows.OpenWindow(WindowName.StickWindow, endless);
        windows.CloseWindow(WindowName.InBattleWindow, false);
        data.heroCtr?.EndCalcul();
        if (endless)
        {
            var manager = EndlessManager.Instance;
            ThirdSdk.ThirdSdkLog.SendEventLogDirectly("Tuichu_wj_Gk", new Dictionary<string, string>
            {
                ["guanKa"] = manager.CurPlayLvl.ToString(CultureInfo.InvariantCulture),
                ["Mapid"] = manager.CurLvlName ?? "",
            });
            manager.DestoryAllTrans();
        }
        else
        {
            BattleObjManager.Instance.DestoryAllTrans();
        }
        Time.TimeScale = 1;
        ThirdSdk.ThirdSdkLog.SendEventLogDirectly("Tuichu_Gk", new Dictionary<string, string> { ["guanKa"] = data.CurLvl.ToString(CultureInfo.InvariantCulture) });
    }
}
