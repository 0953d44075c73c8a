/*
 * Follows windows with animated opening and closing through WindowManager, from registration to
 * shown, closing, and then destroyed or parked. Each test registers a ProbeWindow, which records
 * its hooks in order, and steps frames to move through the waits: 30 frames for the open clip and
 * 15 for the close clip. The space between a close request and its end is the main subject, since
 * a second close or a new open can arrive there. Run prepares the world for each test and checks
 * the error log afterwards.
 */
using VaultRunner.Engine;

namespace VaultRunner.Tests.Framework;

public class AnimatedWindowTests : IClassFixture<WindowResources>
{
    private readonly WindowResources resources;

    public AnimatedWindowTests(WindowResources resources) => this.resources = resources;

    /// <summary>
    /// The coroutine manager and UI root are set up before the body touches the window manager. The
    /// check after the body makes a test fail on any logged error, even when its own assertions
    /// hold.
    /// </summary>
    private void Run(Action<World, WindowManager> body) => HeadlessRunner.Run(new WorldOptions { ResourcesPath = resources.Root, LogToConsole = false }, world =>
    {
        CoroutineManager.Initialize();
        UIRoot.Init();
        body(world, WindowManager.Instance);
        Assert.Empty(world.Log.TextsOf(LogLevel.Error));
    });

    /// <summary>
    /// Only registers the window; the test opens it by the same name. With alwaysSet a plain close
    /// parks the window instead of destroying it.
    /// </summary>
    private static ProbeWindow Animated(WindowManager manager, WindowType type, string path = WindowResources.AnimatedPath,
        WindowName name = WindowName.SkinWindow, bool alwaysSet = false, bool disableMaskClick = true)
    {
        var window = new ProbeWindow(name, type, alwaysSet, disableMaskClick: disableMaskClick) { ABResName = path };
        manager.RegisterWindow(window);
        return window;
    }

    /// <summary>
    /// Works only while the window has its instance: transform is null once the window is
    /// destroyed.
    /// </summary>
    private static Animator AnimatorOf(BaseWindow window) => window.transform!.Find("MainRoot")!.GetComponent<Animator>()!;

    [Fact]
    public void OpenAndCloseClipsAreWaitedInRealTimeWhilePlayIsPaused() => Run((world, manager) =>
    {
        // With the time scale at 0, a wait in game time would never end, so hooks that still
        // arrive prove the waits use real time.
        world.Time.TimeScale = 0;
        var window = Animated(manager, WindowType.Pop);
        manager.OpenWindow(WindowName.SkinWindow);
        // These hooks run inside OpenWindow itself, before any frame; only the hook for the end of
        // the animation has to wait.
        Assert.Equal(["Awake", "SetUIObject", "RegisterUIEvent", "OnEnable", "OnAddListener"], window.hooks);
        world.StepFrames(29);   // the open clip lasts 0.5 s
        Assert.DoesNotContain("OnOpenWindowAnimeOver", window.hooks);
        world.StepFrames(1);
        Assert.Equal("OnOpenWindowAnimeOver", window.hooks[^1]);

        window.hooks.Clear();
        manager.CloseWindow(WindowName.SkinWindow, false);
        // Listeners go at once, so a closing window no longer reacts to events although it stays
        // visible until its clip ends.
        Assert.Equal(["OnRemoveListener", "OnDisable"], window.hooks);
        Assert.Equal(WindowState.Closing, window.State);
        Assert.True(AnimatorOf(window).GetBool("Close"));
        Assert.True(window.visible);
        world.StepFrames(14);   // the close clip lasts 0.25 s
        Assert.Equal(WindowState.Closing, window.State);
        world.StepFrames(1);
        Assert.Equal(["OnRemoveListener", "OnDisable", "OnCloseWindowAnimeOver", "OnDestroy"], window.hooks);
        Assert.Equal(WindowState.None, window.State);
        Assert.False(window.visible);

        var sounds = world.GetService<AudioService>().History.Where(e => e.ClipName == "PopUp").Select(e => e.Pitch);
        // Opening and closing play the same clip, told apart by pitch: 1 for the open, 2 for the
        // close.
        Assert.Equal([1f, 2f], sounds);
    });

    [Fact]
    public void WithoutOpenAndCloseClipsTheHooksStillWaitOneFrame() => Run((world, manager) =>
    {
        var window = Animated(manager, WindowType.Work, WindowResources.CliplessPath);
        manager.OpenWindow(WindowName.SkinWindow);
        // Even with nothing to wait for, the hook does not run inside OpenWindow, so callers see
        // the same order of events with or without clips.
        Assert.DoesNotContain("OnOpenWindowAnimeOver", window.hooks);
        world.StepFrames(1);
        Assert.Equal("OnOpenWindowAnimeOver", window.hooks[^1]);

        manager.CloseWindow(WindowName.SkinWindow, false);
        Assert.False(AnimatorOf(window).GetBool("Close"));   // no "Close" clip: the parameter is left alone
        Assert.Equal(WindowState.Closing, window.State);
        world.StepFrames(1);
        Assert.Equal(WindowState.None, window.State);
    });

    [Fact]
    public void ASecondCloseDuringTheCloseWaitIsIgnored() => Run((world, manager) =>
    {
        var window = Animated(manager, WindowType.Work);
        manager.OpenWindow(WindowName.SkinWindow);
        world.StepFrames(30);
        manager.CloseWindow(WindowName.SkinWindow, false);
        // the window's bus listener is gone already: removing it again would raise
        manager.CloseWindow(WindowName.SkinWindow, true);
        // The first close removed the listeners and the second must not repeat it; likewise
        // OnDestroy runs once when the wait ends.
        Assert.Single(window.hooks, "OnRemoveListener");
        world.StepFrames(15);
        Assert.Single(window.hooks, "OnDestroy");
        Assert.Equal(WindowState.None, window.State);
    });

    /// <summary>
    /// One destroy request in either close is enough to destroy the window, whichever comes first;
    /// it is parked only when neither close asks for it.
    /// </summary>
    [Theory]
    [InlineData(false, true, WindowState.None)]    // the manager forgets the window at the second close
    [InlineData(true, false, WindowState.None)]
    [InlineData(false, false, WindowState.Parked)]
    public void TwoClosesOfAKeptWindowDuringTheWaitEndAsTheManagerReportsIt(bool firstDestroys, bool secondDestroys, WindowState end) => Run((world, manager) =>
    {
        var window = Animated(manager, WindowType.Work, name: WindowName.BattleWindow, alwaysSet: true);
        manager.OpenWindow(WindowName.BattleWindow);
        world.StepFrames(30);
        manager.CloseWindow(WindowName.BattleWindow, firstDestroys);
        world.StepFrames(5);
        manager.CloseWindow(WindowName.BattleWindow, secondDestroys);
        // 15 frames after the second close cover the 15-frame clip whether the wait is counted
        // from the first close or the second.
        world.StepFrames(15);

        Assert.Equal(end, window.State);
        Assert.Equal(end == WindowState.Parked, manager.IsCertainWinOnScene(WindowName.BattleWindow));
        // A parked window keeps its instance and still counts as on the scene; a destroyed one has
        // neither.
        Assert.Equal(end == WindowState.Parked, window.transform is not null);
        Assert.Single(window.hooks, "OnRemoveListener");
        Assert.Single(window.hooks, "OnCloseWindowAnimeOver");

        // a destroy request does not outlive its close: the next plain close parks again
        manager.OpenWindow(WindowName.BattleWindow);
        world.StepFrames(30);
        manager.CloseWindow(WindowName.BattleWindow, false);
        world.StepFrames(15);
        Assert.Equal(WindowState.Parked, window.State);
    });

    [Fact]
    public void AnOpenThatCancelsTheCloseGivesTheMaskItsTapBack() => Run((world, manager) =>
    {
        var window = Animated(manager, WindowType.Pop, disableMaskClick: false);
        manager.OpenWindow(WindowName.SkinWindow);
        world.StepFrames(30);
        var mask = window.maskPop!.GetComponent<Button>()!;
        manager.CloseWindow(WindowName.SkinWindow, false);
        world.StepFrames(5);
        manager.OpenWindow(WindowName.SkinWindow);
        world.StepFrames(30);

        // A count of 0 would mean the reopened window had lost its tap, and 2 that the action had
        // been added on top of the old one.
        Assert.Equal(1, mask.OnClick.Count);   // the one close-and-destroy action, not two
        mask.OnClick.Invoke();
        Assert.Equal(WindowState.Closing, window.State);
        world.StepFrames(15);
        Assert.Equal(WindowState.None, window.State);
        // The tap destroys the window as well as closing it, so the manager no longer reports it.
        Assert.False(manager.IsCertainWinOnScene(WindowName.SkinWindow));
    });

    [Fact]
    public void AnOpenDuringTheCloseWaitCancelsTheClose() => Run((world, manager) =>
    {
        var window = Animated(manager, WindowType.Work);
        manager.OpenWindow(WindowName.SkinWindow);
        world.StepFrames(30);
        var instance = window.transform!;
        manager.CloseWindow(WindowName.SkinWindow, false);
        world.StepFrames(5);
        Assert.Same(window, manager.OpenWindow(WindowName.SkinWindow));
        // Far longer than the 15-frame close wait, so a close that had not really been cancelled
        // would have ended by now.
        world.StepFrames(60);

        Assert.Equal(WindowState.Shown, window.State);
        // The reopened window keeps the instance it had; a newly loaded one would fail here.
        Assert.Same(instance, window.transform);
        Assert.True(instance.SceneObject.ActiveSelf);
        Assert.True(window.visible);
        Assert.False(AnimatorOf(window).GetBool("Close"));
        Assert.Equal([window], manager.openedWindowDic);
        Assert.DoesNotContain("OnDestroy", window.hooks);
        // its listeners are back: the gold change reaches it, and a later close works as usual
        EventCenter.Broadcast(GameEventType.BROADCAST_ALL_GOLDCHANGE, null);
        // Exactly one: 0 would mean the listener was not restored, 2 that it was registered twice.
        Assert.Equal(1, window.goldChanges);
        manager.CloseWindow(WindowName.SkinWindow, false);
        world.StepFrames(15);
        Assert.Equal(WindowState.None, window.State);
    });

    [Fact]
    public void TweensOfAWindowAreKilledWhenItCloses() => Run((world, manager) =>
    {
        var window = Animated(manager, WindowType.Work);
        manager.OpenWindow(WindowName.SkinWindow);
        var value = 0f;
        var tween = Tween.To(() => value, v => value = v, 1f, 1f);
        // Closing kills the tweens held in this list, so a tween has to be added to it to end with
        // the window.
        window.tweeners.Add(tween);
        // 6 frames are 0.1 s of a 1 s tween, which leaves the value strictly between 0 and 1.
        world.StepFrames(6);
        manager.CloseWindow(WindowName.SkinWindow, false);
        // Read directly after the close request. If the tween were killed only at the end of the
        // close clip, the value would run on for 15 more frames and differ below.
        var stoppedAt = value;
        world.StepFrames(60);
        Assert.False(tween.IsActive);
        Assert.Equal(stoppedAt, value);
        Assert.True(stoppedAt is > 0 and < 1);
        Assert.Empty(window.tweeners);
    });
}
