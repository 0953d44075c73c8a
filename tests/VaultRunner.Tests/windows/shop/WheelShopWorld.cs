using VaultRunner.Engine;
using VaultRunner.Tests.Framework;

namespace VaultRunner.Tests.Windows;

/// <summary>
/// A started game for the wheel and shop windows: the routine runner, the packaged tables and
/// texts, a new player and the UI root. The reward popup and the gold and energy offer are probe
/// windows that record the data they were opened with (<see cref="Rewards"/>, <see cref="Offers"/>).
/// The wheel's draws come from counted seeds, the same in every run.
/// </summary>
internal sealed class WheelShopWorld
{
    private WheelShopWorld(World world)
    {
        World = world;
        StartedGame.Boot(world);
        Reward = Probe(WindowName.CommonRewardWindow, WindowType.Pop);
        Offer = Probe(WindowName.GoldAndEnergyWindow, WindowType.Pop);
    }

    public World World { get; }

    public PlayerModel Player => PlayerCtr.Instance.CurPlayer!;

    public ProbeWindow Reward { get; }

    public ProbeWindow Offer { get; }

    /// <summary>Each reward popup opened: its items and multiplier.</summary>
    public List<(List<ItemModel> Items, int Mul)> Rewards { get; } = new();

    /// <summary>Each offer opened: true for gold, false for energy.</summary>
    public List<bool> Offers { get; } = new();

    public static void Run(Action<WheelShopWorld> body) => HeadlessRunner.Run(new WorldOptions { LogToConsole = false, SeedSource = Seeds.Counting() }, world =>
    {
        var w = new WheelShopWorld(world);
        EventCenter.AddListener(GameEventType.BROADCAST_ALL_WINDOWOPEN, null, (WindowName name) => w.Record(name));
        body(w);
    });

    private void Record(WindowName name)
    {
        if (name == WindowName.CommonRewardWindow && Reward.data is ValueTuple<List<ItemModel>, int> reward)
        {
            Rewards.Add(reward);
        }
        else if (name == WindowName.GoldAndEnergyWindow && Offer.data is bool gold)
        {
            Offers.Add(gold);
        }
        // the probes are closed at once, so the next opening creates them with its data again
        if (name is WindowName.CommonRewardWindow or WindowName.GoldAndEnergyWindow)
        {
            WindowManager.Instance.CloseWindow(name, true);
        }
    }

    /// <summary>A window that records its data, on a real layout that needs nothing of it.</summary>
    private static ProbeWindow Probe(WindowName name, WindowType type)
    {
        var probe = new ProbeWindow(name, type) { ABResName = GlobalConfig.windowPath[WindowName.ConfirmWindow] };
        WindowManager.Instance.RegisterWindow(probe);
        return probe;
    }

    public T Open<T>(WindowName name)
        where T : BaseWindow
    {
        var window = (T)WindowManager.Instance.OpenWindow(name)!;
        World.StepFrames(1);
        return window;
    }

    /// <summary>The widget of that name below <paramref name="root"/>, inactive ones included.</summary>
    public static T Widget<T>(Transform root, string name)
        where T : Component => root.SceneObject.GetComponentsInChildren<T>(true).First(w => w.SceneObject.Name == name);

    /// <summary>Clicks a button the way its listeners see a click.</summary>
    public static void Click(Button button) => button.OnClick.Invoke();

    public int Played(string clip) => World.GetService<AudioService>().History.Count(e => e.ClipName == clip && e.Kind is AudioEventKind.Play or AudioEventKind.PlayOneShot);

    /// <summary>The floating tip on screen, or none.</summary>
    public static string? Tip() => Tips.Instance.newTips is { } tip && EngineObject.IsAlive(tip)
        ? tip.GetComponentsInChildren<Text>(true).First().Value
        : null;

    public IEnumerable<string> Errors => World.Log.TextsOf(LogLevel.Error);
}
