namespace VaultRunner;

/// <summary>
/// The province-challenge result, not built yet. It has no layout, so the window manager leaves it
/// unregistered and opening it logs an error.
/// </summary>
[StandIn("editor")]
public sealed class CityModeResultWindow : BaseWindow
{
    public CityModeResultWindow() => selfName = WindowName.CityModeResultWindow;
}
