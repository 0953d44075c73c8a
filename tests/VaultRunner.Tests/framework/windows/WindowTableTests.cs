using VaultRunner.Engine;

namespace VaultRunner.Tests.Framework;

/// <summary>
/// Every window of the window table that the manager registers opens, on the game's own templates
/// and packaged tables, under the station of its layer, and closes again, without an error line: a
/// missing template, a look-up of a child the layout does not hold, a wrong path in the table. A
/// window not built yet is not registered and has no case until it is.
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
        // a stand-in may close itself at once (the level start hands straight on to the battle)
        if (!window.GetType().IsDefined(typeof(StandInAttribute), false))
        {
            Assert.True(window.visible && window.transform!.SceneObject.ActiveInHierarchy);
        }
        // a window may open a neighbour that is not built yet: the manager's refusal is that neighbour's
        Assert.True(WindowErrors.Unexpected(world).Length == 0, string.Join("\n", WindowErrors.Unexpected(world)));

        manager.CloseWindow(name, true);
        world.StepFrames(120);
        Assert.False(window.visible);
        Assert.Empty(WindowErrors.Unexpected(world));
    });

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
