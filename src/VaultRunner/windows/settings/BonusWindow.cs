namespace VaultRunner;

/// <summary>
/// The code pad, not built yet. It has no layout, so the window manager leaves it unregistered and
/// opening it logs an error.
/// </summary>
[StandIn("windows")]
public sealed class BonusWindow : BaseWindow
{
    public BonusWindow() => selfName = WindowName.BonusWindow;
}
