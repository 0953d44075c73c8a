namespace VaultRunner;

/// <summary>The result of a province-challenge map: an empty window until its own issue builds it.</summary>
[StandIn("editor")]
public sealed class CityModeResultWindow : BaseWindow
{
    public CityModeResultWindow()
    {
        alwaysSet = false;
        selfType = WindowType.Pop;
        sceneType = ScenesType.BattleScene;
        selfName = WindowName.CityModeResultWindow;
        ABResName = GlobalConfig.windowPath[selfName];
    }
}
