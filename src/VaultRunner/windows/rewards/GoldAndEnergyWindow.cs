namespace VaultRunner;

/// <summary>
/// The gold and energy offer, not built yet. It has no layout, so the window manager leaves it
/// unregistered and opening it logs an error.
/// </summary>
[StandIn("windows")]
public sealed class GoldAndEnergyWindow : BaseWindow
{
    public GoldAndEnergyWindow() => selfName = WindowName.GoldAndEnergyWindow;
}
