namespace VaultRunner;

/// <summary>
/// The battle HUD, not built yet. It has no layout, so the window manager leaves it unregistered
/// and opening it logs an error.
/// </summary>
[StandIn("battle")]
public sealed class InBattleWindow : BaseWindow
{
    public InBattleWindow() => selfName = WindowName.InBattleWindow;
}
