namespace VaultRunner;

/// <summary>
/// The busy overlay shown while a level file or a community map is fetched (it comes with the
/// battle's level fetch), not built yet. It has no layout, so the window manager leaves it
/// unregistered and opening it logs an error.
/// </summary>
[StandIn("battle")]
public sealed class WaitingWindow : BaseWindow
{
    public WaitingWindow() => selfName = WindowName.WaitingWindow;
}
