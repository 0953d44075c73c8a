namespace VaultRunner;

/// <summary>
/// The endless-challenge tab, not built yet. It has no layout, so the window manager leaves it
/// unregistered and opening it logs an error.
/// </summary>
[StandIn("windows")]
public sealed class ChallengeWindow : BaseWindow
{
    public ChallengeWindow() => selfName = WindowName.ChallengeWindow;
}
