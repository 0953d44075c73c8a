namespace VaultRunner;

/// <summary>
/// The endless rank list, not built yet. It has no layout, so the window manager leaves it
/// unregistered and opening it logs an error.
/// </summary>
[StandIn("windows")]
public sealed class RankWindow : BaseWindow
{
    public RankWindow() => selfName = WindowName.RankWindow;
}
