using VaultRunner.Engine;

namespace VaultRunner.Tests.Data;

/// <summary>
/// A fresh game world for one data test: its own thread, a manual calendar (local noon unless told),
/// the routine runner, the given tables (the small fixture by default) and, unless asked not to, a
/// new player.
/// </summary>
internal static class DataWorld
{
    public static DateTime Noon { get; } = new(2025, 3, 14, 12, 0, 0);

    public static void Run(Action<World, ManualCalendarClock> body, DateTime? localNow = null, ConfigData? tables = null, bool newPlayer = true, string? persistent = null, IWebTransport? web = null)
    {
        var clock = new ManualCalendarClock(localNow ?? Noon);
        HeadlessRunner.Run(new WorldOptions { CalendarClock = clock, PersistentDataPath = persistent, LogToConsole = false, WebTransport = web ?? new TestWebTransport() }, world =>
        {
            CoroutineManager.Initialize();
            ConfigReader.configData = tables ?? TestTables.Make();
            LanguageConfigModel.RegisterAll(ConfigReader.configData.Table_Language);
            TempStoreManager.Instance.Init();
            if (newPlayer)
            {
                PlayerCtr.Instance.Init();
                L.Init();
            }
            body(world, clock);
        });
    }

    public static PlayerModel Player => PlayerCtr.Instance.CurPlayer!;

    /// <summary>The save text (as the cloud keeps it) of a player at level 9 with 900 gold, made in a world of its own.</summary>
    public static string CloudTextOfLevelNine() => CloudText(9, 900);

    /// <summary>The save text (as the cloud keeps it) of a player at <paramref name="level"/> with <paramref name="gold"/>, made in a world of its own.</summary>
    public static string CloudText(int level, int gold)
    {
        var text = "";
        Run((_, _) =>
        {
            GameSave.Init(null);
            GameSave.RegisterData(PlayerCtr.Instance);
            Player.CurLvl = level;
            Player.AddRes(ResourcesType.Gold, gold);
            text = GameSave.SaveText();
        });
        return text;
    }

    public static long Stamp(DateTime local) => GameTools.TimeStampBySecond(local);

    /// <summary>Counts the broadcasts of an event id heard by a listener registered under <typeparamref name="TListener"/>.</summary>
    public static Func<int> Count<TListener>(GameEventType id)
    {
        var n = 0;
        EventCenter.AddListener(id, typeof(TListener), () => n++);
        return () => n;
    }

    /// <summary>
    /// Puts a window of its own in place of the gold and energy offer (not built yet) and records
    /// each creation of it with its data, as the offer would receive it.
    /// </summary>
    public static List<(WindowName name, bool data)> CaptureWindows()
    {
        var opened = new List<(WindowName, bool)>();
        UIRoot.Init();
        WindowManager.Instance.RegisterWindow(new OfferProbe(opened));
        return opened;
    }

    private sealed class OfferProbe : BaseWindow
    {
        private readonly List<(WindowName, bool)> opened;

        public OfferProbe(List<(WindowName, bool)> opened)
        {
            this.opened = opened;
            selfName = WindowName.GoldAndEnergyWindow;
            selfType = WindowType.Work;
            // any layout will do: the probe only records its data
            ABResName = GlobalConfig.windowPath[WindowName.StickWindow];
        }

        protected override void Awake<T>(T data)
        {
            base.Awake(data);
            if (data is bool flag)
            {
                opened.Add((selfName, flag));
            }
        }
    }
}
