namespace VaultRunner;

/// <summary>
/// The community-maps browser, not built yet. It has no layout, so the window manager leaves it
/// unregistered and opening it logs an error.
/// </summary>
[StandIn("editor")]
public sealed class MainEditorWindow : BaseWindow
{
    public MainEditorWindow() => selfName = WindowName.MainEditorWindow;
}
