namespace VaultRunner;

/// <summary>
/// The settings pop-up, not built yet. It has no layout, so the window manager leaves it
/// unregistered and opening it logs an error.
/// </summary>
[StandIn("windows")]
public sealed class SettingPopupWindow : BaseWindow
{
    public SettingPopupWindow() => selfName = WindowName.SettingPopupWindow;
}
