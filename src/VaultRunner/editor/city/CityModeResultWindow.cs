using System.Collections;
using System.Globalization;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The outcome of one province-challenge level: won or lost, the points the win adds to the
/// province, the level and the province rank. Its button reports the outcome and either goes on to
/// the chain's next map (a win up to <see cref="LastLevelGoingOn"/>) or ends the chain at home.
/// Opened with (level index, won); made anew at every opening.
/// </summary>
public sealed class CityModeResultWindow : BaseWindow
{
    /// <summary>The highest chain level whose win goes on to a further map.</summary>
    public const int LastLevelGoingOn = 9;

    /// <summary>Scaled seconds between leaving a won level and asking for the next map.</summary>
    public const float NextMapWait = 1;

    /// <summary>
    /// Points a win adds to the province, by level index. The chain goes on to level 10, so later
    /// indexes show the last entry: the backend scores those levels with it too.
    /// </summary>
    private static ReadOnlySpan<int> Scores => [0, 2, 4, 8, 16, 32, 64];

    private int levelIndex;
    private bool isWin;
    private Button? btnSure;
    private Text? title;
    private Text? rankDesc;
    private Text? awardDesc;
    private Text? levelDesc;

    public CityModeResultWindow()
    {
        alwaysSet = false;
        selfType = WindowType.Pop;
        sceneType = ScenesType.BattleScene;
        disableMaskClick = true;
        selfName = WindowName.CityModeResultWindow;
        ABResName = GlobalConfig.windowPath[selfName];
    }

    public int LevelIndex => levelIndex;

    public bool IsWin => isWin;

    /// <summary>The points shown for a win at <paramref name="index"/>: the table's entry, its first below 0 and its last past its end.</summary>
    public static int ScoreOf(int index) => Scores[Math.Clamp(index, 0, Scores.Length - 1)];

    /// <summary>Opened without data (nothing in the game does): a lost level 0.</summary>
    protected override void Awake()
    {
        levelIndex = 0;
        isWin = false;
        base.Awake();
    }

    protected override void Awake<T, X>(T data1, X data2)
    {
        levelIndex = Read<int>(data1, "level index");
        isWin = Read<bool>(data2, "outcome");
        base.Awake(data1, data2);
    }

    protected override void SetUIObject()
    {
        base.SetUIObject();
        btnSure = Named(btnList, "Button-Sure");
        title = Named(textList, "Title");
        rankDesc = Named(textList, "RankDesc");
        awardDesc = Named(textList, "AwardDesc");
        levelDesc = Named(textList, "LevelDesc");
    }

    protected override void RegisterUIEvent()
    {
        base.RegisterUIEvent();
        btnSure?.OnClick.AddListener(OnSure);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (isWin)
        {
            title?.Value = "关卡胜利";
            awardDesc?.Value = "为当前省份增加" + ScoreOf(levelIndex).ToString(CultureInfo.InvariantCulture) + "点积分";
        }
        else
        {
            title?.Value = "关卡失败";
            awardDesc?.Value = "加油 一定会胜利";
        }
        levelDesc?.Value = "关卡" + levelIndex.ToString(CultureInfo.InvariantCulture);
        rankDesc?.Value = "当前省份排名:第" + TempStoreManager.Instance.CityModeRank.ToString(CultureInfo.InvariantCulture) + "名";
    }

    private void OnSure()
    {
        var client = MapEditorManager.Instance;
        if (isWin && TempStoreManager.Instance.CityModeLevel <= LastLevelGoingOn)
        {
            // the backend moves the chain on when it takes the win: the next map is asked only
            // once the report has ended, else a slow report would have this level served again
            var reported = false;
            client.CityModelResult(1, () => reported = true);
            // on the global runner: it outlives this window, which it closes first
            UIUtil.RunGlobal(NextMap(() => reported));
            return;
        }
        client.CityModelResult(-1);
        var windows = WindowManager.Instance;
        windows.CloseWindow(selfName, true);
        windows.OpenWindow(WindowName.StickWindow, false);
        LeaveLevel();
    }

    private IEnumerator NextMap(Func<bool> reported)
    {
        WindowManager.Instance.CloseWindow(selfName, true);
        LeaveLevel();
        yield return new WaitForSeconds(NextMapWait);
        while (!reported())
        {
            yield return null;
        }
        MapEditorManager.Instance.GetCityModeMapData(static _ => BackToCityWindow());
    }

    /// <summary>A chain whose next map does not come ends where it began: home, with the city window on top.</summary>
    private static void BackToCityWindow()
    {
        var windows = WindowManager.Instance;
        windows.OpenWindow(WindowName.StickWindow, false);
        windows.OpenWindow(WindowName.CityModeWindow);
    }

    private static void LeaveLevel()
    {
        WindowManager.Instance.CloseWindow(WindowName.InBattleWindow, true);
        BattleDataManager.Instance.heroCtr?.EndCalcul();
        BattleObjManager.Instance.DestoryAllTrans();
    }

    /// <summary>An open value as <typeparamref name="T"/>, the same way for every type it comes as; an error line and the default when it cannot be.</summary>
    private T Read<T>(object? value, string what)
        where T : struct
    {
        try
        {
            return (T)Convert.ChangeType(value, typeof(T), CultureInfo.InvariantCulture)!;
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException or ArgumentNullException)
        {
            Debugger.LogError($"{selfName}: the {what} it was opened with cannot be read");
            return default;
        }
    }
}
