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
        var world = new World(new WorldOptions { LogToConsole = false, PersistentDataPath = Directory.CreateTempSubdirectory("vaultrunner-bench-").FullName, RealTimeClock = new ManualRealTimeClock(), CalendarClock = new ManualCalendarClock() });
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
