using VaultRunner.Engine;

namespace VaultRunner.Bench;

/// <summary>
/// A booted game on the benchmark's thread, as the headless mode boots it: start-up to the home
/// window, which is closed as the level button closes it, and the first two level batches loaded.
/// </summary>
internal static class BattleBench
{
    public static World Boot()
    {
        // a fresh data folder: a save left by an earlier run must not change the start-up
        var data = Directory.CreateTempSubdirectory("vaultrunner-bench-").FullName;
        var world = new World(new WorldOptions { LogToConsole = false, PersistentDataPath = data, RealTimeClock = new ManualRealTimeClock(), CalendarClock = new ManualCalendarClock() });
        CloudConfigManager.ConfigHost = "";
        GameBoot.Start();
        StepUntil(world, static () => WindowManager.HasInstance && WindowManager.Instance.IsCertainWinOnScene(WindowName.StickWindow));
        WindowManager.Instance.CloseWindow(WindowName.StickWindow, false);
        var loaded = false;
        CoroutineManager.Instance!.Run(MapReader.LoadMapData(false, 10, () => loaded = true, 5));
        StepUntil(world, () => loaded);
        return world;
    }

    public static PrefabMapData Record(int level) => MapReader.Find(MapReader.gameLvlsMapData, "LvlPrefab_" + level)
        ?? throw new InvalidOperationException("level " + level + " is not packaged: build the content first");

    /// <summary>Leaves the level-start window by its close button, which starts the battle proper.</summary>
    public static void LeaveLevelStart(World world)
    {
        StepUntil(world, static () => WindowManager.Instance.GetWinsByName(WindowName.LevelStartWindow) is { visible: true });
        var root = WindowManager.Instance.GetWinsByName(WindowName.LevelStartWindow)!.transform!;
        root.SceneObject.GetComponentsInChildren<Button>(false).First(static b => b.SceneObject.Name is "Btn_Close" or "Btn-Close").OnClick.Invoke();
    }

    public static void StepUntil(World world, Func<bool> done)
    {
        for (var i = 0; i < 2000 && !done(); i++)
        {
            world.StepFrames(1);
        }
        if (!done())
        {
            throw new InvalidOperationException("the game never reached the awaited state");
        }
    }
}
