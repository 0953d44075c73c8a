/*
 * Checks the life of a window through the window manager: opening, parking, re-showing,
 * destroying, masks, sounds, updates and routines. Each test runs its body through Run, which
 * starts a headless world on the shared test resources, sets up the routine runner and the UI
 * root, and collects the manager's open and close events. The body registers probe windows, drives
 * the manager and compares hooks, states, parents and events. Register has to come before the
 * first open, because the manager refuses names it does not know.
 */
using VaultRunner.Engine;

namespace VaultRunner.Tests.Framework;

/// <summary>
/// xUnit makes a new instance of this class for each test but hands all of them the one
/// WindowResources, so tests must not change the files in it.
/// </summary>
public class WindowTests : IClassFixture<WindowResources>
{
    private readonly WindowResources resources;

    public WindowTests(WindowResources resources) => this.resources = resources;

    /// <summary>Runs a window test; an error line fails it unless the test checks its errors itself.</summary>
    private void Run(Action<World, WindowManager, List<string>> body, bool checksErrors = false) => HeadlessRunner.Run(new WorldOptions { ResourcesPath = resources.Root }, world =>
    {
        // The runner and the UI root must exist before the body opens a window: windows are placed
        // under the root's stations, and one test starts routines on the runner.
        CoroutineManager.Initialize();
        UIRoot.Init();
        var events = new List<string>();
        // Subscribed before the body runs, so the list also holds the first open. Entries read
        // like "open SkinWindow", in the order the manager reports them.
        EventCenter.AddListener(GameEventType.BROADCAST_ALL_WINDOWOPEN, null, (WindowName n) => events.Add("open " + n));
        EventCenter.AddListener(GameEventType.BROADCAST_ALL_WINDOWCLOSE, null, (WindowName n) => events.Add("close " + n));
        body(world, WindowManager.Instance, events);
        // Checked only after the body, so a logged error does not stop a test midway but fails it
        // at the end.
        if (!checksErrors)
        {
            Assert.Empty(world.Log.TextsOf(LogLevel.Error));
        }
    });

    /// <summary>
    /// Returns the window it was given, so a test can create, register and keep it in one
    /// statement.
    /// </summary>
    private static ProbeWindow Register(WindowManager manager, ProbeWindow window)
    {
        manager.RegisterWindow(window);
        return window;
    }

    /// <summary>
    /// Keeps one-shot sounds only, as pairs of clip and pitch; other kinds of audio events in the
    /// history are left out.
    /// </summary>
    private static List<(string clip, float pitch)> Sounds(World world) =>
        world.GetService<AudioService>().History.Where(e => e.Kind == AudioEventKind.PlayOneShot).Select(e => (e.ClipName, e.Pitch)).ToList();

    [Fact]
    public void WithoutAnAnimatorOpenAndCloseRunTheirHooksInOneCall() => Run((world, manager, events) =>
    {
        var window = Register(manager, new ProbeWindow(WindowName.SkinWindow, WindowType.Work));
        Assert.Same(window, manager.OpenWindow(WindowName.SkinWindow));
        // The whole list is there without a single frame being stepped, which is what shows that
        // opening finishes within the call.
        Assert.Equal(["Awake", "SetUIObject", "RegisterUIEvent", "OnOpenWindowAnimeOver", "OnEnable", "OnAddListener"], window.hooks);
        Assert.Same(UIRoot.WorkStation, window.transform!.Parent);
        Assert.True(window.transform.SceneObject.ActiveSelf);
        // Six buttons and one toggle in the probe template; a control added there changes this
        // number.
        Assert.Equal(7, window.btnList.Length + window.toggleList.Length);   // the inactive button included

        window.hooks.Clear();
        // Fetched before the close, because the window gives up its transform when it is
        // destroyed.
        var instance = window.transform.SceneObject;
        manager.CloseWindow(WindowName.SkinWindow, false);
        Assert.Equal(["OnRemoveListener", "OnDisable", "OnCloseWindowAnimeOver", "OnDestroy"], window.hooks);
        Assert.Null(window.transform);
        Assert.False(window.visible);
        // The local still holds a reference, so this passes only because the engine's == reports a
        // destroyed object as null.
        Assert.True(instance == null);
        Assert.Empty(manager.openedWindowDic);
        Assert.Empty(manager.onSceneWindowDic);
        Assert.Equal(["open SkinWindow", "close SkinWindow"], events);
        Assert.Empty(Sounds(world));   // not a pop-up: no "PopUp"
    });

    [Fact]
    public void AKeptWindowIsParkedAndShownAgainWithItsOldInstance() => Run((world, manager, events) =>
    {
        var window = Register(manager, new ProbeWindow(WindowName.BattleWindow, WindowType.Work, alwaysSet: true));
        manager.OpenWindow(WindowName.BattleWindow);
        var instance = window.transform!;
        // The false asks for no destruction, and alwaysSet makes the window keep its instance. The
        // same call on a window without alwaysSet destroys it, as the test above shows.
        manager.CloseWindow(WindowName.BattleWindow, false);
        Assert.Equal(WindowState.Parked, window.State);
        Assert.Same(UIRoot.RecyclePool, instance.Parent);
        Assert.False(instance.SceneObject.ActiveSelf);
        Assert.Same(window, manager.GetWinsByName(WindowName.BattleWindow));
        // A parked window still counts as on the scene although it is no longer among the opened
        // ones; the two collections answer different questions.
        Assert.True(manager.IsCertainWinOnScene(WindowName.BattleWindow));
        Assert.Empty(manager.openedWindowDic);

        window.hooks.Clear();
        // The window was first created without data, so if this 5 were taken over, the null check
        // below would notice it.
        manager.OpenWindow(WindowName.BattleWindow, 5);
        Assert.Equal(["OnOpenWindowAnimeOver", "OnEnable", "OnAddListener"], window.hooks);   // no second Awake
        Assert.Same(instance, window.transform);
        Assert.Null(window.data);   // the data of a re-show is dropped
        Assert.Same(UIRoot.WorkStation, instance.Parent);

        // The true overrides alwaysSet: the kept instance is destroyed and the state falls back to
        // None instead of Parked.
        manager.CloseWindow(WindowName.BattleWindow, true);
        Assert.Equal(WindowState.None, window.State);
        Assert.False(manager.IsCertainWinOnScene(WindowName.BattleWindow));

        // a close that finds nothing shown changes nothing but still reports
        manager.CloseWindow(WindowName.BattleWindow, true);
        Assert.Equal(["open BattleWindow", "close BattleWindow", "open BattleWindow", "close BattleWindow", "close BattleWindow"], events);
    });

    /// <summary>
    /// The instance is switched off through the manager's list call, not by a close. The window
    /// then ignores even a destroying close: no hook runs, the instance survives and the close
    /// callback stays set, while the manager still sends its event.
    /// </summary>
    [Fact]
    public void ClosingAnInstanceHiddenFromOutsideDoesNothing() => Run((world, manager, events) =>
    {
        var window = Register(manager, new ProbeWindow(WindowName.SkinWindow, WindowType.Work));
        var callbacks = 0;
        window.BaseCloseCallback = () => callbacks++;
        manager.OpenWindow(WindowName.SkinWindow);
        var instance = window.transform!;
        manager.SetActiveWindowList([WindowName.SkinWindow], false);
        // Drops the hooks of the opening, so the empty list below speaks for the close alone.
        window.hooks.Clear();

        manager.CloseWindow(WindowName.SkinWindow, true);
        Assert.Empty(window.hooks);
        Assert.Same(instance, window.transform);
        Assert.True(instance.SceneObject != null);
        Assert.Equal(0, callbacks);
        Assert.NotNull(window.BaseCloseCallback);
        Assert.Equal(["open SkinWindow", "close SkinWindow"], events);   // the manager still reports the close
    });

    [Fact]
    public void TheCloseCallbackRunsOnceThenIsCleared() => Run((world, manager, events) =>
    {
        var window = Register(manager, new ProbeWindow(WindowName.SkinWindow, WindowType.Work));
        var runs = new List<string>();
        window.BaseCloseCallback = () =>
        {
            // Records whether the field was already null when the callback ran. The expected
            // "first" means that it is cleared only after the callback returns.
            runs.Add(window.BaseCloseCallback is null ? "cleared first" : "first");
            // Set while the callback runs, so the clearing that follows wipes it too. The second
            // close therefore adds nothing to the list.
            window.BaseCloseCallback = () => runs.Add("set while running");
        };
        manager.OpenWindow(WindowName.SkinWindow);
        manager.CloseWindow(WindowName.SkinWindow, false);
        Assert.Equal(["first"], runs);
        Assert.Null(window.BaseCloseCallback);

        manager.OpenWindow(WindowName.SkinWindow);
        manager.CloseWindow(WindowName.SkinWindow, true);
        Assert.Equal(["first"], runs);
    });

    [Fact]
    public void ReopeningAShownWindowBringsItToTheFrontOnlyWithoutData() => Run((world, manager, events) =>
    {
        var first = Register(manager, new ProbeWindow(WindowName.SkinWindow, WindowType.Work));
        var second = Register(manager, new ProbeWindow(WindowName.UpgradeWindow, WindowType.Work));
        manager.OpenWindow(WindowName.SkinWindow, "first data");
        manager.OpenWindow(WindowName.UpgradeWindow);
        // Both windows share the work station: the first opened has index 0 and the second index
        // 1.
        Assert.Equal(0, first.transform!.GetSiblingIndex());

        // Passing data to a window already shown neither moves it nor replaces its data; the index
        // stays 0 and "first data" remains.
        manager.OpenWindow(WindowName.SkinWindow, "ignored");
        Assert.Equal(0, first.transform.GetSiblingIndex());
        Assert.Equal("first data", first.data);

        // Without data the same call moves the window behind its sibling in the child order, from
        // index 0 to 1.
        manager.OpenWindow(WindowName.SkinWindow);
        Assert.Equal(1, first.transform.GetSiblingIndex());
        // Bringing a window to the front neither lists it twice nor changes the order of the
        // opened windows.
        Assert.Equal([first, second], manager.openedWindowDic);
        // Four opens give four events: the manager reports an open even when the window was
        // already showing.
        Assert.Equal(["open SkinWindow", "open UpgradeWindow", "open SkinWindow", "open SkinWindow"], events);

        // after a destroying close, the next open creates it again with the new data
        manager.CloseWindow(WindowName.SkinWindow, true);
        manager.OpenWindow(WindowName.SkinWindow, "new data");
        Assert.Equal("new data", first.data);
    });

    /// <summary>
    /// Covers a defined name that has no window and a number outside the enum, which .NET formats
    /// as its digits, here "99".
    /// </summary>
    [Theory]
    [InlineData(WindowName.NullWindow, "NullWindow")]
    [InlineData((WindowName)99, "99")]
    public void UnregisteredNamesAreLoggedAndChangeNothing(WindowName name, string shown) => Run((world, manager, events) =>
    {
        Assert.Null(manager.OpenWindow(name));
        // The call with an extra argument must refuse the name as well, so two open errors come
        // before the close error.
        Assert.Null(manager.OpenWindow(name, true));
        Assert.Null(manager.CloseWindow(name, true));
        Assert.Equal([$"Open Error! No such windowName: {shown}", $"Open Error! No such windowName: {shown}", $"Close Error! No such windowName: {shown}"],
            world.Log.TextsOf(LogLevel.Error));
        Assert.Empty(events);
        Assert.Empty(manager.onSceneWindowDic);
    }, checksErrors: true);

    [Fact]
    public void DefaultButtonsClickAndCloseWithoutDestroying() => Run((world, manager, events) =>
    {
        var window = Register(manager, new ProbeWindow(WindowName.BattleWindow, WindowType.Work, alwaysSet: true));
        foreach (var name in (string[])["Btn-Close", "Btn_Close", "Close"])
        {
            // Opened again in each round because the click before it parked the window.
            manager.OpenWindow(WindowName.BattleWindow);
            window.btnList.Single(b => b.SceneObject.Name == name).OnClick.Invoke();
            // Parked rather than None shows that a default close button asks for a close without
            // destruction.
            Assert.Equal(WindowState.Parked, window.State);
        }
        manager.OpenWindow(WindowName.BattleWindow);
        // Name matching is case-sensitive: "btn-close" makes the click sound like "Other" but
        // leaves the window open.
        window.btnList.Single(b => b.SceneObject.Name == "btn-close").OnClick.Invoke();
        window.btnList.Single(b => b.SceneObject.Name == "Other").OnClick.Invoke();
        Assert.Equal(WindowState.Shown, window.State);
        // Three closing buttons and two plain ones make five clicks, all at normal pitch.
        Assert.Equal(Enumerable.Repeat(("BtnClick", 1f), 5), Sounds(world));

        var toggle = window.toggleList.Single();
        toggle.IsOn = false;
        toggle.IsOn = true;
        // The two assignments to the toggle add one sound between them, taking the count from five
        // to six.
        Assert.Equal(6, Sounds(world).Count);
    });

    [Fact]
    public void PopUpsGetTheMaskAndTheirSoundsAndOnlyAnOpenMaskCloses() => Run((world, manager, events) =>
    {
        // The four windows each differ in one respect: a mask that ignores taps, a mask that
        // closes on a tap, no mask by choice, and a work window, which gets no mask although
        // noMask is false.
        var locked = Register(manager, new ProbeWindow(WindowName.RankWindow, WindowType.Pop));
        var tappable = Register(manager, new ProbeWindow(WindowName.EditorConfirmWindow, WindowType.Pop, disableMaskClick: false));
        var bare = Register(manager, new ProbeWindow(WindowName.MainEditorWindow, WindowType.Pop, noMask: true));
        var work = Register(manager, new ProbeWindow(WindowName.SkinWindow, WindowType.Work, noMask: false));

        manager.OpenWindow(WindowName.RankWindow);
        Assert.Same(UIRoot.PopupStation, locked.transform!.Parent);
        var mask = locked.maskPop!;
        Assert.Equal("Mask-Pop(Clone)", mask.Name);
        // First among its siblings, so the window's own content comes after it.
        Assert.Equal(0, mask.Transform.GetSiblingIndex());
        Assert.Equal(BaseWindow.maskColor, mask.GetComponent<Image>()!.Color);
        mask.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(WindowState.Shown, locked.State);

        manager.OpenWindow(WindowName.EditorConfirmWindow);
        tappable.maskPop!.GetComponent<Button>()!.OnClick.Invoke();
        // The tap ends in None, not Parked, because this window was made without alwaysSet.
        Assert.Equal(WindowState.None, tappable.State);

        manager.OpenWindow(WindowName.MainEditorWindow);
        manager.OpenWindow(WindowName.SkinWindow);
        Assert.Null(bare.maskPop);
        Assert.Null(work.maskPop);

        // In order: the first pop-up opens, the second opens, the second closes at double pitch,
        // the third opens. The mask taps make no click sound and the work window is silent.
        Assert.Equal([("PopUp", 1f), ("PopUp", 1f), ("PopUp", 2f), ("PopUp", 1f)], Sounds(world));
    });

    [Fact]
    public void OnlyVisibleWindowsAreUpdatedWithScaledTime() => Run((world, manager, events) =>
    {
        var window = Register(manager, new ProbeWindow(WindowName.SkinWindow, WindowType.Work));
        // A frame before the first open shows that registering alone brings no updates.
        world.StepFrames(1);
        Assert.Empty(window.updates);
        manager.OpenWindow(WindowName.SkinWindow);
        world.StepFrames(1);
        world.Time.TimeScale = 0;
        world.StepFrames(1);
        // With the time scale at 0 the window is still updated, with a delta of 0. One frame is a
        // sixtieth of a second, compared with a small tolerance for float rounding.
        Assert.Equal([1f / 60, 0f], window.updates, (a, b) => Math.Abs(a - b) < 1e-6);
        manager.CloseWindow(WindowName.SkinWindow, false);
        world.StepFrames(2);
        Assert.Equal(2, window.updates.Count);
    });

    [Fact]
    public void WindowRoutinesStopOnCloseButRunnerRoutinesOutliveTheWindow() => Run((world, manager, events) =>
    {
        var window = Register(manager, new ProbeWindow(WindowName.BattleWindow, WindowType.Work, alwaysSet: true));
        manager.OpenWindow(WindowName.BattleWindow);
        var ticksOwn = 0;
        var ticksFree = 0;
        System.Collections.IEnumerator Tick(Action tick)
        {
            while (true)
            {
                tick();
                yield return null;
            }
        }
        // Only a routine added to the window's own list is stopped by its close; the one started
        // below it is known to the runner alone.
        window.coroutines.Add(CoroutineManager.Instance!.Run(Tick(() => ticksOwn++)));
        CoroutineManager.Instance.Run(Tick(() => ticksFree++));
        world.StepFrames(2);
        manager.CloseWindow(WindowName.BattleWindow, false);   // parked, not destroyed
        world.StepFrames(3);
        // A routine runs its first step as it is started, so it ticks once and then once per
        // frame: 1 + 2 = 3 before the close, and no more after it.
        Assert.Equal(3, ticksOwn);
        // The free routine goes on through the three later frames: 1 + 2 + 3 = 6.
        Assert.Equal(6, ticksFree);
        Assert.Empty(window.coroutines);
    });

    [Fact]
    public void TheUIRootIsBuiltOnce() => Run((world, manager, events) =>
    {
        var root = UIRoot.Transform;
        // Run has already built the root, so this is the second call; it must keep the same
        // transform and add no second "UIRoot(Clone)".
        UIRoot.Init();
        Assert.Same(root, UIRoot.Transform);
        Assert.Single(world.Roots, r => r.Name == "UIRoot(Clone)");
        Assert.NotNull(UIRoot.UICamera);
        Assert.NotNull(UIRoot.CanvasComp);
        Assert.Equal(["recyclePool", "workStation", "stickStation", "popupStation", "tipsStation", "EventSystem"],
            UIRoot.Canvas!.Children.Select(c => c.SceneObject.Name));
    });

    [Fact]
    public void AWindowWithoutAResourcePathOpensNothing() => Run((world, manager, events) =>
    {
        // The initializer runs after the constructor and so replaces the probe path that was set
        // there.
        var window = Register(manager, new ProbeWindow(WindowName.RecordWindow, WindowType.Pop) { ABResName = "" });
        // The manager still returns the window and sends the open event although nothing was
        // created, so a returned window is no proof that it is shown; its State is.
        Assert.Same(window, manager.OpenWindow(WindowName.RecordWindow));
        Assert.Equal(["尚未设置ABResName！！！"], world.Log.TextsOf(LogLevel.Error));
        Assert.Equal(WindowState.None, window.State);
        Assert.Equal(["open RecordWindow"], events);
    }, checksErrors: true);

    [Fact]
    public void ALookUpOfAMissingChildIsAnErrorLineNamingTheWindowAndThePath() => Run((world, manager, events) =>
    {
        var window = Register(manager, new ProbeWindow(WindowName.SkinWindow, WindowType.Work));
        (Transform? Other, Transform? Gone, Toggle? OtherToggle, Toggle? SoundToggle) found = default;
        // Has to be set before the open, because the look-ups run inside SetUIObject while the
        // window is being created.
        window.lookUp = w => found = (w.Child("MainRoot/Other"), w.Child("MainRoot/Gone"), w.Child<Toggle>("MainRoot/Other"), w.Child<Toggle>("MainRoot/Sound"));

        manager.OpenWindow(WindowName.SkinWindow);

        Assert.Equal("Other", found.Other?.SceneObject.Name);
        Assert.Null(found.Gone);
        Assert.Null(found.OtherToggle);
        Assert.NotNull(found.SoundToggle);
        // A missing child and a child without the wanted component give different messages, logged
        // in the order of the look-ups; the two that succeed log nothing.
        Assert.Equal(["SkinWindow: the layout has no \"MainRoot/Gone\"", "SkinWindow: \"MainRoot/Other\" of the layout has no Toggle"],
            world.Log.TextsOf(LogLevel.Error));
        Assert.Equal(WindowState.Shown, window.State);   // the window goes on without what is missing
    }, checksErrors: true);
}
