namespace VaultRunner;

/// <summary>The battle HUD: an empty screen until its own issue builds the star row, props and swipe input.</summary>
[StandIn("battle")]
public sealed class InBattleWindow : BaseWindow
{
    public InBattleWindow()
    {
        alwaysSet = false;
        selfType = WindowType.BattleScene;
        sceneType = ScenesType.BattleScene;
        selfName = WindowName.InBattleWindow;
        ABResName = GlobalConfig.windowPath[selfName];
    }

    public void RefreshStar() { }
}
