namespace VaultRunner;

/// <summary>
/// The skin tab of the home screen, not built yet. It has no layout, so the window manager leaves
/// it unregistered and opening it logs an error.
/// </summary>
[StandIn("windows")]
public sealed class SkinWindow : BaseWindow
{
    public SkinWindow() => selfName = WindowName.SkinWindow;
}
