namespace VaultRunner;

/// <summary>The province challenge: an empty window until its own issue builds it.</summary>
[StandIn("editor")]
public sealed class CityModeWindow : BaseWindow
{
    public CityModeWindow()
    {
        alwaysSet = false;
        selfType = WindowType.Stick;
        sceneType = ScenesType.HomeScene;
        selfName = WindowName.CityModeWindow;
        ABResName = GlobalConfig.windowPath[selfName];
    }
}
