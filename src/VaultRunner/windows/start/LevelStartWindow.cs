using System.Collections;

namespace VaultRunner;

/// <summary>
/// The level-start window: until its own issue lands it closes itself on the frame after it opens
/// and starts the battle proper, so the battle starts at once.
/// </summary>
[StandIn("windows")]
public sealed class LevelStartWindow : BaseWindow
{
    public LevelStartWindow()
    {
        alwaysSet = false;
        selfType = WindowType.Work;
        sceneType = ScenesType.BattleScene;
        selfName = WindowName.LevelStartWindow;
        ABResName = GlobalConfig.windowPath[selfName];
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        CoroutineManager.Instance?.Run(StartBattleProper());
    }

    private static IEnumerator StartBattleProper()
    {
        yield return null;
        WindowManager.Instance.CloseWindow(WindowName.LevelStartWindow, true);
        var endless = BattleDataManager.Instance.curPlayType == BattleDataManager.PlayType.EndLess;
        var built = endless
            ? EndlessManager.HasInstance && EndlessManager.Instance.endlessLvls.Count > 0
            : BattleObjManager.HasInstance && BattleObjManager.Instance.grid22 is not null;
        if (!built)
        {
            // only a built level has a battle to start
            Debugger.LogWarning("LevelStartWindow: no level is built, so there is no battle to start");
            yield break;
        }
        if (endless)
        {
            EndlessManager.Instance.SubInit();
        }
        else
        {
            BattleObjManager.Instance.SubInit();
        }
    }
}
