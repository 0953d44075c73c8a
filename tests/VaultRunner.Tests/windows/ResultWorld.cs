using VaultRunner.Engine;

namespace VaultRunner.Tests.Windows;

/// <summary>
/// A started game without a level for the result-side windows: the routine runner, the packaged
/// tables (changed first by the test when it needs other rows), a new player, the UI root, and a
/// recording window in place of the reward pop-up. The test sets the finished battle's counters.
/// The draws of the box, the wheel and the offers come from counted seeds, the same in every run.
/// </summary>
internal static class ResultWorld
{
    public static void Run(Action<World, OpenedWindow> body, Action<ConfigData>? tables = null, string? resources = null) =>
        HeadlessRunner.Run(new WorldOptions { LogToConsole = false, ResourcesPath = resources, SeedSource = Seeds.Counting() }, world =>
        {
            StartedGame.Boot(world, tables);
            var reward = Stand(WindowName.CommonRewardWindow);
            body(world, reward);
        });

    /// <summary>Registers a recording window under the name, in place of the game's.</summary>
    public static OpenedWindow Stand(WindowName name)
    {
        var window = new OpenedWindow(name);
        WindowManager.Instance.RegisterWindow(window);
        return window;
    }

    /// <summary>The finished battle as the result windows read it.</summary>
    public static void Finished(int level, bool win, int stars = 0, int beans = 0, int coins = 0, BattleDataManager.PlayType type = BattleDataManager.PlayType.Normal)
    {
        var data = BattleDataManager.Instance;
        data.curPlayType = type;
        data.CurLvl = level;
        data.CurWin = win;
        data.StarNum = stars;
        data.BeanNum = beans;
        data.CoinNum = coins;
    }

    public static void StepSeconds(World world, float seconds)
    {
        for (var t = 0f; t < seconds; t += 1f / 60)
        {
            world.Step(1f / 60);
        }
    }

    public static Button Button(BaseWindow window, string name) =>
        window.btnList.Last(b => b.SceneObject.Name == name);

    public static bool Shown(BaseWindow window, string name) =>
        window.btnList.Concat<Component>(window.textList).Last(c => c.SceneObject.Name == name).SceneObject.ActiveInHierarchy;

    public static void Click(BaseWindow window, string name) => Button(window, name).OnClick.Invoke();

    public static string[] Errors(World world) => world.Log.TextsOf(LogLevel.Error).ToArray();
}
