namespace VaultRunner;

/// <summary>The editor's finish window after a won test play: an empty window until its own issue builds it.</summary>
[StandIn("editor")]
public sealed class EditorFinishWindow : BaseWindow
{
    public EditorFinishWindow()
    {
        alwaysSet = false;
        selfType = WindowType.Pop;
        sceneType = ScenesType.BattleScene;
        selfName = WindowName.EditorFinishWindow;
        ABResName = GlobalConfig.windowPath[selfName];
    }
}
