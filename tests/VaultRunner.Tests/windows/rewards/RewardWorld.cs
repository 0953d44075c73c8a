using VaultRunner.Engine;
using VaultRunner.Tests.Services;

namespace VaultRunner.Tests.Windows;

/// <summary>
/// A started game for the reward windows: the routine runner, the packaged tables and words, a new
/// player, the UI root and the scripted host (whose native ads are always at hand), on the game's
/// own layouts. Helpers tap a window's buttons and read its widgets by name.
/// </summary>
internal sealed class RewardWorld
{
    private RewardWorld(World world, HostFixture host)
    {
        World = world;
        Host = host;
    }

    public World World { get; }

    public HostFixture Host { get; }

    public static PlayerModel Player => PlayerCtr.Instance.CurPlayer!;

    public static WindowManager Manager => WindowManager.Instance;

    public static void Run(Action<RewardWorld> body, int width = ScreenService.DefaultWidth, int height = ScreenService.DefaultHeight) =>
        HeadlessRunner.Run(new WorldOptions { LogToConsole = false }, world =>
        {
            world.GetService<ScreenService>().SetSize(width, height);
            StartedGame.Boot(world);
            var host = new HostFixture(world);
            body(new RewardWorld(world, host));
        });

    /// <summary>The error lines so far, one per line, for an assertion message.</summary>
    public string Errors => string.Join("\n", World.Log.TextsOf(LogLevel.Error));

    public void ReadyVideo() => Host.ReadyReward();

    /// <summary>The player watches the playing video to its end; its grant arrives 0.3 s later.</summary>
    public void WatchVideo()
    {
        Host.Host.Watch();
        World.StepSeconds(0.5f);
    }

    /// <summary>The player closes the playing video early.</summary>
    public void CloseVideo()
    {
        Host.Host.Close();
        World.StepSeconds(0.5f);
    }

    public static T? Widget<T>(BaseWindow window, string name)
        where T : Component =>
        window.transform?.SceneObject.GetComponentsInChildren<T>(true).LastOrDefault(w => w.SceneObject.Name == name);

    public static string TextOf(BaseWindow window, string name) => Widget<Text>(window, name)!.Value;

    public static bool Shows(BaseWindow window, string name) => Widget<Component>(window, name) is { } w && w.SceneObject.ActiveInHierarchy;

    /// <summary>Taps the named button where it lies on screen, as the player would (a lock or a cover swallows the tap).</summary>
    public void Tap(BaseWindow window, string button) => World.TapMiddleOf(Widget<Button>(window, button)!.SceneObject.RectTransform!);

    /// <summary>Taps whichever of the two close buttons shows.</summary>
    public void TapClose(BaseWindow window) => Tap(window, Shows(window, "Btn_Close") ? "Btn_Close" : "Btn-Close");

    /// <summary>The reward pop-up's showing now, or none while it is not shown.</summary>
    public static CommonRewardWindow? RewardShown =>
        Manager.windowDic[WindowName.CommonRewardWindow] is CommonRewardWindow { visible: true } w ? w : null;
}
