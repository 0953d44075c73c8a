namespace VaultRunner;

/// <summary>
/// The home window; opened at the end of start-up with its toChallenge flag false. Until the home
/// screen is built it is a plain title screen on its own layout, with no buttons of its own.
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
}
