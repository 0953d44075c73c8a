namespace VaultRunner;

/// <summary>
/// The lucky box, not built yet. It has no layout, so the window manager leaves it unregistered and
/// opening it logs an error.
/// </summary>
[StandIn("windows")]
public sealed class LuckyBoxWindow : BaseWindow
{
    public LuckyBoxWindow() => selfName = WindowName.LuckyBoxWindow;
}
