namespace VaultRunner;

/// <summary>
/// The level-select tab of the home screen, not built yet. It has no layout, so the window manager
/// leaves it unregistered and opening it logs an error.
/// </summary>
[StandIn("windows")]
public sealed class BattleWindow : BaseWindow
{
    public BattleWindow() => selfName = WindowName.BattleWindow;
}
