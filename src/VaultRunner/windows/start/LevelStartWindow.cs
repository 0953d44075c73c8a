namespace VaultRunner;

/// <summary>
/// The level-start offer, not built yet. It has no layout, so the window manager leaves it
/// unregistered and opening it logs an error.
/// </summary>
[StandIn("windows")]
public sealed class LevelStartWindow : BaseWindow
{
    public LevelStartWindow() => selfName = WindowName.LevelStartWindow;
}
