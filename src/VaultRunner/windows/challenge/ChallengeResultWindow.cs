namespace VaultRunner;

/// <summary>
/// The endless result, not built yet. It has no layout, so the window manager leaves it
/// unregistered and opening it logs an error.
/// </summary>
[StandIn("windows")]
public sealed class ChallengeResultWindow : BaseWindow
{
    public ChallengeResultWindow() => selfName = WindowName.ChallengeResultWindow;
}
