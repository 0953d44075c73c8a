namespace VaultRunner;

/// <summary>
/// The level result, not built yet. It has no layout, so the window manager leaves it unregistered
/// and opening it logs an error.
/// </summary>
[StandIn("windows")]
public sealed class WinAndLoseWindow : BaseWindow
{
    public WinAndLoseWindow() => selfName = WindowName.WinAndLoseWindow;
}
