namespace VaultRunner;

/// <summary>
/// The reward pop-up, not built yet. It has no layout, so the window manager leaves it unregistered
/// and opening it logs an error.
/// </summary>
[StandIn("windows")]
public sealed class CommonRewardWindow : BaseWindow
{
    public CommonRewardWindow() => selfName = WindowName.CommonRewardWindow;
}
