using VaultRunner.Engine;

namespace VaultRunner.Tests.Framework;

/// <summary>
/// Every window of the window table that the manager registers opens, on the game's own templates
/// and packaged tables, under the station of its layer, and closes again, without an error line: a
/// missing template, a look-up of a child the layout does not hold, a wrong path in the table.
/// </summary>
public class WindowTableTests
{
    public static TheoryData<WindowName> RegisteredWindows() => new(HeadlessRunner.Run(new WorldOptions { LogToConsole = false },
        static _ => GlobalConfig.windowPath.Keys.Where(WindowManager.Instance.windowDic.ContainsKey).ToArray()));

    [Theory]
    [MemberData(nameof(RegisteredWindows))]
    public void OpensOnItsLayerAndClosesWithoutAnErrorLine(WindowName name) => HeadlessRunner.Run(new WorldOptions { LogToConsole = false }, world =>
    {
        StartedGame(world);
        var manager = WindowManager.Instance;
        var window = manager.windowDic[name];
        Assert.Equal(name, window.selfName);
        Assert.Equal(GlobalConfig.windowPath[name], window.ABResName);

        Assert.Same(window, manager.OpenWindow(name));
        var station = UIRoot.StationOf(window.selfType);
        Assert.NotNull(station);
        Assert.Same(station, window.transform?.Parent);
        world.StepFrames(120);   // two seconds: open clips and the first turns of what the window starts
        Assert.True(window.visible && window.transform!.SceneObject.ActiveInHierarchy);
        Assert.True(world.Log.TextsOf(LogLevel.Error).Length == 0, string.Join("\n", world.Log.TextsOf(LogLevel.Error)));

        manager.CloseWindow(name, true);
        world.StepFrames(120);
        Assert.False(window.visible);
        Assert.Empty(world.Log.TextsOf(LogLevel.Error));
    });

    [Fact]
    public void TheWindowTableHasOneClassWithItsLayoutForEveryWindowName()
    {
        var windows = WindowManager.MakeWindows();
        Assert.Equal(Enum.GetValues<WindowName>().Where(n => n != WindowName.NullWindow).Order(), windows.Select(w => w.selfName).Order());
        Assert.All(windows, w => Assert.True(w.ABResName.Length > 0, w.GetType().Name + " has no layout"));
    }

    /// <summary>What start-up has set up when the first window opens: the routine runner, the packaged tables, a new player, the UI root.</summary>
    private static void StartedGame(World world)
    {
        CoroutineManager.Initialize();
        ConfigReader.configData = DataFiles.ReadConfigData(File.ReadAllBytes(world.App.PackagedDataPath + ConfigReader.TablePath));
        LanguageConfigModel.RegisterAll(ConfigReader.configData.Table_Language);
        PlayerCtr.Instance.Init();
        L.Init();
        UIRoot.Init();
    }
}
