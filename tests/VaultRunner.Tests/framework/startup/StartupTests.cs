/*
 * Runs the start-up sequence frame by frame and checks how the load steps, the loading bar and the
 * home window depend on each other. Game moves loadStep from 0 to 4 as callbacks report in turn,
 * and the bar may grow only as far as the current step allows. When the bar is full, the home
 * window opens. Tests start either through Boot, which builds a bare object with GameLaunch, or
 * through GameBoot.Start, which brings the whole boot scene with its loading screen.
 */
using VaultRunner.Engine;
using VaultRunner.Tests.Data;
using VaultRunner.Tests.Services;

namespace VaultRunner.Tests.Framework;

public class StartupTests
{
    // the boot object alone; the host, which answers the login at once, with its message receiver
    private static Game Boot(GameVersion edition = GameVersion.Pixel)
    {
        _ = new HostFixture(World.Current);
        var boot = new SceneObject("Boot");
        // The object stays inactive while the component is added, so that curVersion is set before
        // activation sets the component going.
        boot.SetActive(false);
        boot.AddComponent<GameLaunch>().curVersion = edition;
        boot.SetActive(true);
        return Game.Instance;
    }

    [Fact]
    public void TheHomeWindowOpensOnTheTurnTheBarIsFull() => HeadlessRunner.Run(world =>
    {
        var game = Boot();
        var values = new List<float>();
        var openedAt = 0;
        // Each opened window overwrites the frame number, so the 35 expected below also means that
        // no window opened later within the 40 frames.
        EventCenter.AddListener(GameEventType.BROADCAST_ALL_WINDOWOPEN, null, (WindowName name) => openedAt = world.Time.FrameCount);
        for (var frame = 1; frame <= 40; frame++)
        {
            world.StepFrames(1);
            values.Add(game.Progress);
        }
        // the bar takes its first turn in the frame start-up begins and waits one turn for the tables
        // (read on the next frame); every later step reports at once, so the bar never waits again
        Assert.Equal(4, game.loadStep);
        Assert.Equal(35, game.BarTurns);
        Assert.Equal(35, openedAt);
        Assert.Equal(0.03f, values[0], 1e-4f);
        for (var turn = 2; turn <= 34; turn++)
        {
            // List index turn - 1 holds the value after that turn. Turn 2 still shows 0.03 because
            // of the one wait, and turn 34 shows 0.03 × 33 = 0.99. Turn 35 would give 1.02 and is
            // capped at 1.
            Assert.Equal(0.03f * (turn - 1), values[turn - 1], 1e-4f);
        }
        Assert.All(values.Skip(34), v => Assert.Equal(1f, v));
        Assert.True(WindowManager.Instance.IsCertainWinOnScene(WindowName.StickWindow));
    });

    [Theory]
    // load step, where the bar comes to rest (it grows while at or below a quarter per step)
    [InlineData(0, 0.03f)]
    [InlineData(1, 0.27f)]
    [InlineData(2, 0.51f)]
    [InlineData(3, 0.78f)]
    [InlineData(4, 1f)]
    public void TheBarRestsAtEachStepsValueUntilTheNextReport(int loadStep, float rest)
    {
        // The value carries over from step to step, since each resting place depends on the one
        // before. For step 1 it grows from 0.03 to 0.24, still within 0.25, and so once more to
        // 0.27. In step 3 it meets 0.75 exactly, which is not yet above the limit, and ends at
        // 0.78.
        var value = 0f;
        for (var step = 0; step <= loadStep; step++)
        {
            // Forty turns are ample: the longest climb, from 0.51 to 0.78, takes nine.
            for (var turn = 0; turn < 40; turn++)
            {
                value = Game.NextBarValue(value, step);
            }
        }
        Assert.Equal(rest, value, 1e-4f);
    }

    [Fact]
    public void StartUpSetsUpEachSubsystemBeforeTheHomeWindow()
    {
        using var folder = new TempFolder();
        var clock = new ManualCalendarClock(DataWorld.Noon);
        // Both runs share these options, so the second world finds the save the first one left in
        // the folder and reads the same clock.
        var options = new WorldOptions { PersistentDataPath = folder.Path, CalendarClock = clock };
        // a first run leaves a save of a player last seen yesterday, with video spins of that day
        HeadlessRunner.Run(options, world =>
        {
            _ = new HostFixture(world, withReceiver: false);
            GameBoot.Start();
            world.StepFrames(40);
            var yesterday = PlayerCtr.Instance.CurPlayer!;
            // Two spins stamped a day before the clock's date: the second run must find the count
            // back at 0 when the home window opens.
            yesterday.CastTurnplate = 2;
            yesterday.CurOnlineStamp = DataWorld.Stamp(DataWorld.Noon.AddDays(-1));
            GameSave.SaveGame();
        });

        HeadlessRunner.Run(options, world =>
        {
            var seenAtOpen = new List<string>();
            // Registered before start-up begins, so the opening cannot be missed. Each check adds
            // its name if that subsystem is ready at that moment; the order of the list is the
            // order of these checks, not that in which the subsystems were set up.
            EventCenter.AddListener(GameEventType.BROADCAST_ALL_WINDOWOPEN, null, (WindowName name) =>
            {
                if (name != WindowName.StickWindow)
                {
                    return;   // the level tab's list opens with the home window
                }
                seenAtOpen.Add(name.ToString());
                if (ConfigReader.configData?.Table_Level.Length > 0) seenAtOpen.Add("tables");
                if (L.G(1101).Length > 0) seenAtOpen.Add("language");
                if (PlayerCtr.Instance.CurPlayer?.CastTurnplate == 0) seenAtOpen.Add("local save, then the daily reset");
                if (UIRoot.IsInit && Tips.Instance.isInit) seenAtOpen.Add("ui root and tips");
                if (!CloudConfigManager.IsLoading) seenAtOpen.Add("remote configuration");
            });
            _ = new HostFixture(world, withReceiver: false);
            GameBoot.Start();
            world.StepFrames(40);

            Assert.Equal(["StickWindow", "tables", "language", "local save, then the daily reset", "ui root and tips", "remote configuration"], seenAtOpen);
            // The home window has opened although the login has not succeeded, so start-up does
            // not hang on it.
            Assert.False(AccountManager.Instance.LoginSuccess);
            Assert.Empty(world.Log.TextsOf(LogLevel.Error));
        });
    }

    [Fact]
    public void AReportOutOfTurnIsLoggedAndIgnored() => HeadlessRunner.Run(world =>
    {
        var game = Boot();
        world.StepFrames(1);
        // the tables are still being read: a later step's report changes nothing
        game.LoginCallback();
        Assert.Equal(0, game.loadStep);
        Assert.Null(PlayerCtr.Instance.CurPlayer);

        world.StepFrames(40);
        var player = PlayerCtr.Instance.CurPlayer;
        // After start-up has finished, repeated reports must neither move the step nor load the
        // player again, hence the check for the same instance.
        game.LoadMapCompleteCallback();
        game.LoadSaveCallback();
        Assert.Equal(4, game.loadStep);
        Assert.Same(player, PlayerCtr.Instance.CurPlayer);
        Assert.Equal(
            ["LoginCallback: report out of turn at load step 0, ignored",
             "LoadMapCompleteCallback: report out of turn at load step 4, ignored",
             "LoadSaveCallback: report out of turn at load step 4, ignored"],
            world.Log.TextsOf(LogLevel.Error));
    });

    [Fact]
    public void TheLoadingScreenFollowsTheBarAndTheAgeNoticeOutlivesIt() => HeadlessRunner.Run(world =>
    {
        _ = new HostFixture(world, withReceiver: false);
        var boot = GameBoot.Start();
        var game = Game.Instance;
        Assert.Same(boot, game.SceneObject);
        Assert.Equal("Ver:1.0.2", game.version!.Value);
        Assert.True(game.openAgeTips!.SceneObject.ActiveSelf);
        world.StepFrames(1);
        Assert.False(game.loginButton!.SceneObject.ActiveSelf);

        // The notice is opened while loading is still under way, so that the home window has to
        // open beneath it.
        game.openAgeTips.OnClick.Invoke();
        world.StepFrames(10);
        Assert.Equal(game.Progress, game.progress!.Value);
        // This makes 41 frames since the boot, beyond the 35 turns the bar needs, so the loading
        // screen must be gone.
        world.StepFrames(30);
        Assert.False(boot.Transform.Find("LoadingUI")!.SceneObject.ActiveSelf);
        Assert.True(game.ageTips!.ActiveSelf);
        Assert.Same(game.ageTips.GetComponent<Canvas>(), UIRoot.UIEventSystem.RootCanvasesFrontToBack()[0]);   // drawn over the home window
        Assert.True(WindowManager.Instance.GetWinsByName(WindowName.StickWindow) is StickWindow { toChallenge: false, visible: true });
        // step 4 set up the floating tips; the boot scene carries the interstitial pacing clock
        Assert.True(Tips.Instance.isInit);
        Assert.Same(boot, InterTools.Instance?.SceneObject);

        game.closeAgeTips!.OnClick.Invoke();
        Assert.False(game.ageTips.ActiveSelf);
        Assert.Empty(world.Log.TextsOf(LogLevel.Error));
    });

    [Fact]
    public void TheArtEditionIsPublishedTheFrameAfterTheBoot() => HeadlessRunner.Run(world =>
    {
        // Text is chosen because it differs from the Pixel that GlobalConfig still holds right
        // after the boot; the change shows after one frame. The coroutine runner and the frame
        // rate, by contrast, are set at once.
        Boot(GameVersion.Text);
        Assert.Equal(GameVersion.Pixel, GlobalConfig.CurGameVersion);
        Assert.NotNull(CoroutineManager.Instance);
        Assert.Equal(60, Application.TargetFrameRate);
        world.StepFrames(1);
        Assert.Equal(GameVersion.Text, GlobalConfig.CurGameVersion);
    });
}
