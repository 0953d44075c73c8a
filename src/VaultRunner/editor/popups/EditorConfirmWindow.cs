namespace VaultRunner;

/// <summary>
/// The editor's two-button confirmation, not built yet. It has no layout, so the window manager
/// leaves it unregistered and opening it logs an error.
/// </summary>
[StandIn("editor")]
public sealed class EditorConfirmWindow : BaseWindow
{
    public EditorConfirmWindow() => selfName = WindowName.EditorConfirmWindow;
}
