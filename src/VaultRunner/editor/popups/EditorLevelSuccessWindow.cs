namespace VaultRunner;

/// <summary>
/// The community-map success pop-up, not built yet. It has no layout, so the window manager leaves
/// it unregistered and opening it logs an error.
/// </summary>
[StandIn("editor")]
public sealed class EditorLevelSuccessWindow : BaseWindow
{
    public EditorLevelSuccessWindow() => selfName = WindowName.EditorLevelSuccessWindow;
}
