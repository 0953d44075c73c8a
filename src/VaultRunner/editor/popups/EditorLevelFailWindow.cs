namespace VaultRunner;

/// <summary>The result of a lost community map: an empty window until its own issue builds it.</summary>
[StandIn("editor")]
public sealed class EditorLevelFailWindow : BaseWindow
{
    public EditorLevelFailWindow()
    {
        alwaysSet = false;
        selfType = WindowType.Pop;
        sceneType = ScenesType.BattleScene;
        selfName = WindowName.EditorLevelFailWindow;
        ABResName = GlobalConfig.windowPath[selfName];
    }
}
