using System.Collections;
using VaultRunner.Engine;

namespace VaultRunner.Tests.Framework;

public class StartupTests
{
    /// <summary>Start-up work whose reports the test hands out when it wants.</summary>
    private sealed class HeldReports : IDataStartup, ILevelStartup, IServiceStartup
    {
        public readonly List<string> calls = new();
        public Action? tables, levels, login, cloudSave, remoteConfig;

        public void LoadConfigData(Action report) { calls.Add("tables"); tables = report; }
        public void ConfigDataReload() => calls.Add("language");
        public void PlayerDataSave() => calls.Add("local save");
        public void InitRunManagers() => calls.Add("run managers");
        public void InitCloudConfig(Action report) { calls.Add("remote config"); remoteConfig = report; }

        public IEnumerator LoadMapData(bool isEndLess, int tgtLvlCount, int batch, Action report)
        {
            calls.Add($"levels {isEndLess} {tgtLvlCount} {batch}");
            levels = report;
            yield break;
        }

        public void InitAccount() => calls.Add("account");
        public void LoginPlatform(Action report) { calls.Add("login"); login = report; }
        public void CheckSave(Action report) { calls.Add("cloud save"); cloudSave = report; }
        public void InitAds() => calls.Add("ads");
        public void SendEventLog(string eventName) => calls.Add(eventName);
    }

    private static Game Boot(GameVersion edition = GameVersion.Pixel)
    {
        var boot = new SceneObject("Boot");
        boot.SetActive(false);
        boot.AddComponent<GameLaunch>().curVersion = edition;
        boot.SetActive(true);
        return Game.Instance;
    }

    [Fact]
    public void WithEveryReportAtOnceTheHomeWindowOpensOnTheBarsThirtyFourthTurn() => HeadlessRunner.Run(world =>
    {
        // the real table load reports a frame later; this test is about reports that come at once
        StartupHandOver.Current.Data = new StartupStandIns();
        var game = Boot();
        var values = new List<float>();
        var openedAt = 0;
        EventCenter.AddListener(GameEventType.BROADCAST_ALL_WINDOWOPEN, null, (WindowName name) => openedAt = world.Time.FrameCount);
        for (var frame = 1; frame <= 40; frame++)
        {
            world.StepFrames(1);
            values.Add(game.Progress);
        }
        Assert.Equal(34, openedAt);
        Assert.Equal(34, game.BarTurns);
        Assert.Equal(4, game.loadStep);
        for (var turn = 1; turn <= 33; turn++)
        {
            Assert.Equal(0.03f * turn, values[turn - 1], 1e-4f);
        }
        Assert.All(values.Skip(33), v => Assert.Equal(1f, v));
        Assert.True(WindowManager.Instance.IsCertainWinOnScene(WindowName.StickWindow));
    });

    [Fact]
    public void TheBarRestsAtEachStepsValueUntilItsReportComes() => HeadlessRunner.Run(world =>
    {
        var held = new HeldReports();
        var handOver = StartupHandOver.Current;
        handOver.Data = held;
        handOver.Levels = held;
        handOver.Services = held;
        var game = Boot();

        float RestAfter(int frames)
        {
            world.StepFrames(frames);
            return game.Progress;
        }

        Assert.Equal(0.03f, RestAfter(30), 1e-4f);
        Assert.Equal(["tables"], held.calls);
        held.tables!();
        Assert.Equal(0.27f, RestAfter(30), 1e-4f);
        held.levels!();
        Assert.Equal(0.51f, RestAfter(30), 1e-4f);
        held.login!();
        Assert.Equal(0.78f, RestAfter(30), 1e-4f);
        Assert.False(WindowManager.HasInstance);
        held.cloudSave!();
        world.StepFrames(7);
        Assert.Equal(0.99f, game.Progress, 1e-4f);
        Assert.False(WindowManager.HasInstance);
        world.StepFrames(1);
        Assert.True(WindowManager.HasInstance);
        Assert.Equal(1f, game.Progress);

        Assert.Equal(["tables", "levels False 5 5", "language", "account", "login", "local save", "cloud save",
            "run managers", "remote config", "LoadingStart", "LoadingFinish", "StartGame"], held.calls);
        Assert.True(UIRoot.IsInit);
        // the remote configuration comes whenever it comes; start-up did not wait for it
        held.remoteConfig!();
        Assert.Equal("ads", held.calls[^1]);
    });

    [Fact]
    public void AReportThatComesTwiceIsIgnored() => HeadlessRunner.Run(world =>
    {
        var held = new HeldReports();
        StartupHandOver.Current.Data = held;
        StartupHandOver.Current.Levels = held;
        StartupHandOver.Current.Services = held;
        var game = Boot();
        world.StepFrames(2);
        held.tables!();
        held.tables!();
        Assert.Equal(1, game.loadStep);
        Assert.Single(held.calls, c => c.StartsWith("levels"));
        Assert.Contains(world.Log.TextsOf(LogLevel.Error), l => l.Contains("out of turn"));
    });

    [Fact]
    public void TheLoadingScreenFollowsTheBarAndTheAgeNoticeOutlivesIt() => HeadlessRunner.Run(world =>
    {
        var boot = GameBoot.Start();
        var game = Game.Instance;
        Assert.Same(boot, game.SceneObject);
        Assert.Equal("Ver:1.0.2", game.version!.Value);
        Assert.True(game.openAgeTips!.SceneObject.ActiveSelf);
        world.StepFrames(1);
        Assert.False(game.loginButton!.SceneObject.ActiveSelf);

        game.openAgeTips.OnClick.Invoke();
        world.StepFrames(10);
        Assert.Equal(game.Progress, game.progress!.Value);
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
        Boot(GameVersion.Text);
        Assert.Equal(GameVersion.Pixel, GlobalConfig.CurGameVersion);
        Assert.NotNull(CoroutineManager.Instance);
        Assert.Equal(60, Application.TargetFrameRate);
        world.StepFrames(1);
        Assert.Equal(GameVersion.Text, GlobalConfig.CurGameVersion);
    });
}
