using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The level editor's main window, not built yet. It has no layout, so the window manager leaves it
/// unregistered and opening it logs an error.
/// </summary>
[StandIn("editor")]
public sealed class MakerWindow : BaseWindow
{
    public MakerWindow() => selfName = WindowName.MakerWindow;

#pragma warning disable IDE1006 // reached as mainFingerOn and subFingerOn
    /// <summary>The first finger touches the screen.</summary>
    [StandIn("editor")]
    public bool mainFingerOn { get; set; }

    /// <summary>The second finger touches the screen.</summary>
    [StandIn("editor")]
    public bool subFingerOn { get; set; }
#pragma warning restore IDE1006

    /// <summary>The line of extra description; its parent is the panel shown and hidden with it.</summary>
    [StandIn("editor")]
    public Text? ExtraDesc { get; set; }
}
