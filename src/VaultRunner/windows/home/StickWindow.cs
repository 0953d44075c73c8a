namespace VaultRunner;

/// <summary>
/// The home window; opened at the end of start-up with its toChallenge flag false. Until the home
/// screen is built it is a plain title screen on its own layout, with no buttons of its own, under
/// the level list of its level tab.
/// </summary>
[StandIn("windows")]
public sealed class StickWindow : BaseWindow
{
    /// <summary>False shows the level tab, true the endless-challenge tab.</summary>
    public bool toChallenge;

    public StickWindow()
    {
        alwaysSet = false;
        selfType = WindowType.Stick;
        sceneType = ScenesType.HomeScene;
        selfName = WindowName.StickWindow;
        ABResName = GlobalConfig.windowPath[selfName];
    }

    protected override void Awake<T>(T data)
    {
        base.Awake(data);
        if (data is bool flag)
        {
            toChallenge = flag;
        }
    }

    /// <summary>The level tab shows the level list.</summary>
    [StandIn("windows")]
    protected override void OnEnable()
    {
        base.OnEnable();
        if (!toChallenge)
        {
            WindowManager.Instance.OpenWindow(WindowName.BattleWindow);
        }
    }

    /// <summary>The level list goes with the home window.</summary>
    [StandIn("windows")]
    protected override void OnDisable()
    {
        base.OnDisable();
        if (WindowManager.Instance.IsCertainWinOnScene(WindowName.BattleWindow))
        {
            WindowManager.Instance.CloseWindow(WindowName.BattleWindow, true);
        }
    }
}
