namespace VaultRunner;

/// <summary>
/// The in-battle quit confirmation (it ends the battle, so it comes with it), not built yet. It has
/// no layout, so the window manager leaves it unregistered and opening it logs an error.
/// </summary>
[StandIn("battle")]
public sealed class ConfirmWindow : BaseWindow
{
    public ConfirmWindow() => selfName = WindowName.ConfirmWindow;
}
