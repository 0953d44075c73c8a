namespace VaultRunner;

/// <summary>The level result: an empty window until its own issue builds it.</summary>
[StandIn("windows")]
public sealed class WinAndLoseWindow : BaseWindow
{
    public WinAndLoseWindow()
    {
        alwaysSet = false;
        selfType = WindowType.Pop;
        sceneType = ScenesType.BattleScene;
        selfName = WindowName.WinAndLoseWindow;
        ABResName = GlobalConfig.windowPath[selfName];
    }
}
