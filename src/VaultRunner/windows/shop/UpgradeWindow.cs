namespace VaultRunner;

/// <summary>
/// The upgrade tab of the home screen, not built yet. It has no layout, so the window manager
/// leaves it unregistered and opening it logs an error.
/// </summary>
[StandIn("windows")]
public sealed class UpgradeWindow : BaseWindow
{
    public UpgradeWindow() => selfName = WindowName.UpgradeWindow;
}
