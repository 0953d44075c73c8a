using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// Owns one window object per registered <see cref="WindowName"/>, made once when the manager is
/// first reached; opens and closes them by name and drives the per-frame update of the visible
/// ones. There is no window stack: callers that replace a screen close the old window themselves.
/// </summary>
public sealed class WindowManager : SceneSingleton<WindowManager>
{
    public readonly Dictionary<WindowName, BaseWindow> windowDic = new();
    public readonly List<BaseWindow> openedWindowDic = new();
    public readonly List<BaseWindow> onSceneWindowDic = new();

    public WindowManager()
    {
        foreach (var window in MakeWindows())
        {
            windowDic[window.selfName] = window;
        }
    }

    /// <summary>One object of every window class, in registration order.</summary>
    internal static BaseWindow[] MakeWindows() =>
    [
        new RecordWindow(), new BattleWindow(), new StickWindow(), new SkinWindow(),
        new UpgradeWindow(), new TurnplateWindow(), new TurnplateWXWindow(), new LevelStartWindow(),
        new InBattleWindow(), new ItemAndRevivalWindow(), new LuckyBoxWindow(), new WinAndLoseWindow(),
        new CommonRewardWindow(), new SettingPopupWindow(), new ConfirmWindow(), new GoldAndEnergyWindow(),
        new EnergyBoxWindow(), new BonusWindow(), new MakerWindow(), new ChallengeWindow(),
        new RankWindow(), new ChallengeResultWindow(), new WXAuthDenyWindow(), new MainEditorWindow(),
        new EditorFinishWindow(), new EditorLevelFailWindow(), new EditorLevelSuccessWindow(), new WaitingWindow(),
        new EditorConfirmWindow(), new CityModeWindow(), new CityModeResultWindow(),
    ];

    /// <summary>Puts a window object in place of the registered one of its name (tests use their own windows).</summary>
    internal void RegisterWindow(BaseWindow window) => windowDic[window.selfName] = window;

    public BaseWindow? OpenWindow(WindowName winName) => OpenWith(winName, static w => w.Open());

    public BaseWindow? OpenWindow<T>(WindowName winName, T data) => OpenWith(winName, w => w.Open(data));

    public BaseWindow? OpenWindow<T, X>(WindowName winName, T data1, X data2) => OpenWith(winName, w => w.Open(data1, data2));

    public BaseWindow? OpenWindow<T, X, Y>(WindowName winName, T data1, X data2, Y data3) => OpenWith(winName, w => w.Open(data1, data2, data3));

    public BaseWindow? OpenWindow<T, X, Y, Z>(WindowName winName, T data1, X data2, Y data3, Z data4) =>
        OpenWith(winName, w => w.Open(data1, data2, data3, data4));

    public BaseWindow? OpenWindow<T, X, Y, Z, N>(WindowName winName, T data1, X data2, Y data3, Z data4, N data5) =>
        OpenWith(winName, w => w.Open(data1, data2, data3, data4, data5));

    private BaseWindow? OpenWith(WindowName winName, Action<BaseWindow> open)
    {
        if (!windowDic.TryGetValue(winName, out var window))
        {
            Debugger.LogError(string.Format("Open Error! No such windowName: {0}", winName));
            return null;
        }
        open(window);
        AddDicAndSendEvent(window);
        return window;
    }

    public BaseWindow? CloseWindow(WindowName winName, bool destroy)
    {
        if (!windowDic.TryGetValue(winName, out var window))
        {
            Debugger.LogError(string.Format("Close Error! No such windowName: {0}", winName));
            return null;
        }
        openedWindowDic.Remove(window);
        if (destroy || !window.alwaysSet)
        {
            onSceneWindowDic.Remove(window);
        }
        window.Close(destroy);
        EventCenter.Broadcast(GameEventType.BROADCAST_ALL_WINDOWCLOSE, null, winName);
        return window;
    }

    /// <summary>The same close for every registered window of a layer, in registration order.</summary>
    public void CloseWindow(WindowType winType, bool destroy)
    {
        foreach (var window in windowDic.Values.ToArray())
        {
            if (window.selfType == winType)
            {
                CloseWindow(window.selfName, destroy);
            }
        }
    }

    public void ReturnWin(WindowName curWinName, WindowName parentWinName)
    {
        CloseWindow(curWinName, false);
        OpenWindow(parentWinName);
    }

    /// <summary>The first window on the scene of that name, parked ones included: the test whether a window is up.</summary>
    public BaseWindow? GetWinsByName(WindowName windowName) => onSceneWindowDic.Find(w => w.selfName == windowName);

    public bool IsCertainWinOnScene(WindowName checkName) => GetWinsByName(checkName) is not null;

    public List<BaseWindow> GetWinsOpened() => windowDic.Values.Where(static w => w.visible).ToList();

    public List<BaseWindow> GetWinsOpenedByType(WindowType curWintype) => onSceneWindowDic.Where(w => w.selfType == curWintype).ToList();

    /// <summary>The last opened window's name, or <see cref="WindowName.NullWindow"/> when none is open.</summary>
    public WindowName GetLastOpenedWindowName() => openedWindowDic.Count == 0 ? WindowName.NullWindow : openedWindowDic[^1].selfName;

    public void SetActiveWindowList(List<WindowName> windows, bool setActive)
    {
        foreach (var name in windows)
        {
            GetWinsByName(name)?.transform?.SceneObject.SetActive(setActive);
        }
    }

    private void AddDicAndSendEvent(BaseWindow window)
    {
        if (!openedWindowDic.Contains(window))
        {
            openedWindowDic.Add(window);
        }
        if (!onSceneWindowDic.Contains(window))
        {
            onSceneWindowDic.Add(window);
        }
        EventCenter.Broadcast(GameEventType.BROADCAST_ALL_WINDOWOPEN, null, window.selfName);
    }

    /// <summary>Calls the update of every visible window with the scaled frame time (0 while paused).</summary>
    protected override void Update()
    {
        // the map never changes after construction, so an update may open and close windows freely
        foreach (var window in windowDic.Values)
        {
            if (window.visible)
            {
                window.Update(Time.DeltaTime);
            }
        }
    }
}
