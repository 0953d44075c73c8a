namespace VaultRunner;

/// <summary>The lucky box after a level: an empty window until its own issue builds it.</summary>
[StandIn("windows")]
public sealed class LuckyBoxWindow : BaseWindow
{
    public LuckyBoxWindow()
    {
        alwaysSet = false;
        selfType = WindowType.Pop;
        sceneType = ScenesType.BattleScene;
        selfName = WindowName.LuckyBoxWindow;
        ABResName = GlobalConfig.windowPath[selfName];
    }
}
