namespace VaultRunner;

/// <summary>
/// The upload offer after a won test play, not built yet. It has no layout, so the window manager
/// leaves it unregistered and opening it logs an error.
/// </summary>
[StandIn("editor")]
public sealed class EditorFinishWindow : BaseWindow
{
    public EditorFinishWindow() => selfName = WindowName.EditorFinishWindow;
}
