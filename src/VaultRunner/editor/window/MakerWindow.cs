namespace VaultRunner;

/// <summary>
/// The level editor's main window, not built yet. It has no layout, so the window manager leaves it
/// unregistered and opening it logs an error.
/// </summary>
[StandIn("editor")]
public sealed class MakerWindow : BaseWindow
{
    public MakerWindow() => selfName = WindowName.MakerWindow;
}
