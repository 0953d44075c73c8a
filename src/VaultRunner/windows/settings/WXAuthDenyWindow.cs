namespace VaultRunner;

/// <summary>
/// The authorisation notice, not built yet. It has no layout, so the window manager leaves it
/// unregistered and opening it logs an error.
/// </summary>
[StandIn("windows")]
public sealed class WXAuthDenyWindow : BaseWindow
{
    public WXAuthDenyWindow() => selfName = WindowName.WXAuthDenyWindow;
}
