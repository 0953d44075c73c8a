namespace VaultRunner;

/// <summary>The result of a won community map: an empty window until its own issue builds it.</summary>
[StandIn("editor")]
public sealed class EditorLevelSuccessWindow : BaseWindow
{
    public EditorLevelSuccessWindow()
    {
        alwaysSet = false;
        selfType = WindowType.Pop;
        sceneType = ScenesType.BattleScene;
        selfName = WindowName.EditorLevelSuccessWindow;
        ABResName = GlobalConfig.windowPath[selfName];
    }
}
