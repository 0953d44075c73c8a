namespace VaultRunner;

/// <summary>
/// The province-challenge entry, not built yet. It has no layout, so the window manager leaves it
/// unregistered and opening it logs an error.
/// </summary>
[StandIn("editor")]
public sealed class CityModeWindow : BaseWindow
{
    public CityModeWindow() => selfName = WindowName.CityModeWindow;
}
