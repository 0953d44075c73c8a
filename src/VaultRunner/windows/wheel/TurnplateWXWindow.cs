namespace VaultRunner;

/// <summary>
/// The try-skin wheel, not built yet. It has no layout, so the window manager leaves it
/// unregistered and opening it logs an error.
/// </summary>
[StandIn("windows")]
public sealed class TurnplateWXWindow : BaseWindow
{
    public TurnplateWXWindow() => selfName = WindowName.TurnplateWXWindow;
}
