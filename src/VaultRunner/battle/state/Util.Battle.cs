namespace VaultRunner;

// The three entries into a battle.
public static partial class Util
{
    /// <summary>
    /// A numbered or special level, or the endless challenge: the battle state, the resources, the
    /// level (or the first endless pieces), then the level-start window. The caller has taken the energy.
    /// </summary>
    public static void EnterGame(BattleInitData initData, BattleDataManager.PlayType curType)
    {
        BattleDataManager.Instance.Init(initData, curType);
        BattleResManager.Instance.Init();
        void Start() => OnBattleBuilt(initData);
        if (curType == BattleDataManager.PlayType.EndLess)
        {
            EndlessManager.Instance.EndLessInit(Start);
            return;
        }
        BattleObjManager.Instance.Init(-1, null, Start);
    }

    /// <summary>Plays a given record at once: the editor's test play (Edit) or a community map (EditPlay).</summary>
    public static void EnterGameByEdit(PrefabMapData pmData, bool isEditPlay)
    {
        WindowManager.Instance.CloseWindow(WindowName.StickWindow, false);
        EnterWithRecord(pmData, isEditPlay ? BattleDataManager.PlayType.EditPlay : BattleDataManager.PlayType.Edit);
    }

    /// <summary>Plays a province-challenge map at once.</summary>
    public static void EnterCityMode(PrefabMapData pmData)
    {
        WindowManager.Instance.CloseWindow(WindowName.StickWindow, false);
        WindowManager.Instance.CloseWindow(WindowName.CityModeWindow, false);
        EnterWithRecord(pmData, BattleDataManager.PlayType.CityMode);
    }

    private static void EnterWithRecord(PrefabMapData pmData, BattleDataManager.PlayType type)
    {
        BattleDataManager.Instance.Init(new BattleInitData(-1, false, null), type);
        BattleResManager.Instance.Init();
        BattleObjManager.Instance.Init(-1, pmData, null);
        BattleObjManager.Instance.SubInit();
    }

    private static void OnBattleBuilt(BattleInitData initData)
    {
        WindowManager.Instance.OpenWindow(WindowName.LevelStartWindow);
        ThirdSdk.ThirdSdkLog.SendEventLogDirectly("Kaishi_Gk", new Dictionary<string, string> { ["guanKa"] = initData.curLvl.ToString(System.Globalization.CultureInfo.InvariantCulture) });
    }
}
