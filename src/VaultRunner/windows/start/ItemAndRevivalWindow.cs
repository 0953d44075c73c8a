namespace VaultRunner;

/// <summary>
/// The revive and prop offer, not built yet. It has no layout, so the window manager leaves it
/// unregistered and opening it logs an error.
/// </summary>
[StandIn("windows")]
public sealed class ItemAndRevivalWindow : BaseWindow
{
    public ItemAndRevivalWindow() => selfName = WindowName.ItemAndRevivalWindow;
}
