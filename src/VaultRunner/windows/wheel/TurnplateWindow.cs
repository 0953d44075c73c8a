namespace VaultRunner;

/// <summary>
/// The lucky wheel, not built yet. It has no layout, so the window manager leaves it unregistered
/// and opening it logs an error.
/// </summary>
[StandIn("windows")]
public sealed class TurnplateWindow : BaseWindow
{
    public TurnplateWindow() => selfName = WindowName.TurnplateWindow;
}
