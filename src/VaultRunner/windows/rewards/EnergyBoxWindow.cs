namespace VaultRunner;

/// <summary>
/// The energy box, not built yet. It has no layout, so the window manager leaves it unregistered
/// and opening it logs an error.
/// </summary>
[StandIn("windows")]
public sealed class EnergyBoxWindow : BaseWindow
{
    public EnergyBoxWindow() => selfName = WindowName.EnergyBoxWindow;
}
