namespace VaultRunner;

/// <summary>
/// Which window follows a finished battle, by its play type: the endless result, the community
/// map's success or fail popup, the city-mode result, else the level result. The level's end and
/// the give-up after a death put the lucky box before these when the remote switch is on; the lucky
/// box and the record window go straight on to them.
/// </summary>
public static class ResultWindows
{
    public static void Open(bool luckyBoxFirst)
    {
        var data = BattleDataManager.Instance;
        var store = TempStoreManager.Instance;
        var windows = WindowManager.Instance;
        if (data.curPlayType == BattleDataManager.PlayType.EndLess)
        {
            windows.OpenWindow(WindowName.ChallengeResultWindow);
        }
        else if (luckyBoxFirst && CloudConfigManager.configData.luckBoxSwitch)
        {
            windows.OpenWindow(WindowName.LuckyBoxWindow);
        }
        else if (data.curPlayType == BattleDataManager.PlayType.EditPlay)
        {
            windows.OpenWindow(data.CurWin ? WindowName.EditorLevelSuccessWindow : WindowName.EditorLevelFailWindow, store.EditorMapId);
        }
        else if (data.curPlayType == BattleDataManager.PlayType.CityMode)
        {
            windows.OpenWindow(WindowName.CityModeResultWindow, store.CityModeLevel, data.CurWin);
        }
        else
        {
            windows.OpenWindow(WindowName.WinAndLoseWindow);
        }
    }
}
