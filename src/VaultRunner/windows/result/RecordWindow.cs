namespace VaultRunner;

/// <summary>
/// The recording pop-up of the level result, not built yet. It has no layout, so the window manager
/// leaves it unregistered and opening it logs an error.
/// </summary>
[StandIn("windows")]
public sealed class RecordWindow : BaseWindow
{
    public RecordWindow() => selfName = WindowName.RecordWindow;
}
