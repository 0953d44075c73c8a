using VaultRunner.Engine;

namespace VaultRunner.Tests.Windows;

/// <summary>
/// A started game for home-window tests: the packaged tables and texts, a new player, the UI root,
/// the tips, the interstitial pacing clock, and recording windows in place of the windows the home
/// window opens that are not built yet (each records its openings with the data it was created with).
/// </summary>
internal static class HomeWorld
{
    /// <summary>The windows the home window opens that other parts of the game build.</summary>
    public static readonly WindowName[] neighbours =
    [
        WindowName.BattleWindow, WindowName.SkinWindow, WindowName.UpgradeWindow, WindowName.ChallengeWindow,
        WindowName.RankWindow, WindowName.GoldAndEnergyWindow, WindowName.CommonRewardWindow, WindowName.SettingPopupWindow,
        WindowName.TurnplateWindow, WindowName.BonusWindow, WindowName.MainEditorWindow, WindowName.CityModeWindow,
    ];

    public const float Frame = 1f / 60;

    public static void Run(Action<World, Opened> body, Action<ConfigData>? tables = null) =>
        HeadlessRunner.Run(new WorldOptions { LogToConsole = false, CalendarClock = new ManualCalendarClock(), WebTransport = new TestWebTransport() }, world =>
        {
            StartedGame.Boot(world, tables);
            Tips.Instance.Init();
            new SceneObject("InterTools").AddComponent<InterTools>();
            var opened = new Opened(world);
            foreach (var name in neighbours)
            {
                WindowManager.Instance.RegisterWindow(new RecordingWindow(name, opened));
            }
            body(world, opened);
        });

    public static PlayerModel Player => PlayerCtr.Instance.CurPlayer!;

    public static StickWindow OpenHome(bool? toChallenge = false) =>
        (StickWindow)(toChallenge is { } flag
            ? WindowManager.Instance.OpenWindow(WindowName.StickWindow, flag)
            : WindowManager.Instance.OpenWindow(WindowName.StickWindow))!;

    public static T Widget<T>(StickWindow home, string path)
        where T : Component => home.transform!.Find(path)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} at \"{path}\"");

    /// <summary>Sets the stored energy to <paramref name="energy"/>, as just spent: the regeneration period starts now.</summary>
    public static void SetEnergy(int energy)
    {
        Player.LastGetEneryTimeStamp = GameTools.GetTimeStampBySecond();
        Player.AddRes(ResourcesType.Energy, energy - Player.Energy);
    }

    public static void Seconds(World world, float seconds) => world.StepFrames((int)MathF.Round(seconds * 60));

    public static string[] Errors(World world) => world.Log.TextsOf(LogLevel.Error).ToArray();

    /// <summary>The openings of the recording windows, in order, with the scaled time since the world started.</summary>
    public sealed class Opened(World world)
    {
        public List<(WindowName name, object? data, float time)> All { get; } = new();

        public void Add(WindowName name, object? data) => All.Add((name, data, world.Time.TimeSinceStart));

        public IEnumerable<WindowName> Names => All.Select(static o => o.name);

        public int Count(WindowName name) => All.Count(o => o.name == name);
    }

    /// <summary>A window that only records its creation; any layout serves.</summary>
    private sealed class RecordingWindow : BaseWindow
    {
        private readonly Opened opened;

        public RecordingWindow(WindowName name, Opened opened)
        {
            this.opened = opened;
            selfName = name;
            selfType = WindowType.Work;
            alwaysSet = name == WindowName.BattleWindow;
            ABResName = GlobalConfig.windowPath[WindowName.WaitingWindow];
        }

        protected override void Awake()
        {
            base.Awake();
            opened.Add(selfName, null);
        }

        protected override void Awake<T>(T data)
        {
            base.Awake(data);
            opened.Add(selfName, data);
        }

        protected override void Awake<T, X>(T data1, X data2)
        {
            base.Awake(data1, data2);
            opened.Add(selfName, (data1, data2));
        }
    }
}
