using System.Numerics;
using VaultRunner.Engine;
using static VaultRunner.Player.Tests.OnScreen;

namespace VaultRunner.Player.Tests;

/// <summary>
/// The mouse on a desktop page, as a hand moves it before it presses: it hovers (every move goes
/// to the game, no button held) and comes to the click point in a jump or in a glide, each move
/// past a swipe's threshold. A click where it came to rest moves no hero, nor the editor's camera;
/// a drag swipes (or moves the camera) only its own way, whichever way the hover before it went.
/// Moves go one a game frame (a hand's 16 ms).
/// </summary>
public class MouseHoverBrowserTests
{
    /// <summary>A desktop window of 1280 × 800 CSS pixels at ratio 1: the game's screen is its 450 × 800 portrait stage.</summary>
    private static readonly BrowserScreen desktop = new(Width: 1280, Height: 800);

    private static readonly Vector3 up = new(0, 1, 0);
    private static readonly Vector3 left = new(-1, 0, 0);

    /// <summary>A game frame at 60 a second, in milliseconds.</summary>
    private const double FrameMs = 1000.0 / 60;

    /// <summary>
    /// How the mouse comes to the click point, in the game's screen pixels (the swipe thresholds are
    /// 5 across and 8 up or down), each move past them: the page's click is a quick tap.
    /// </summary>
    public static TheoryData<string, Vector2, int, float> HoversBeforeAClick => MouseHand.HoversBeforeAQuickClick(6.8f);

    /// <summary>Level 1's hero can dash from its start left, right, down and up (Level01.txt): any swipe read from the hover would move it.</summary>
    [ChromiumTheory]
    [MemberData(nameof(HoversBeforeAClick))]
    public async Task AClickWhereTheMouseCameToRestLeavesTheHeroWhereItStands(string name, Vector2 step, int moves, float rest)
    {
        await using var play = await InPage.OpenOnAsync(desktop, ShotFolder(nameof(AClickWhereTheMouseCameToRestLeavesTheHeroWhereItStands) + "-" + name.Replace(' ', '-')));
        var swipes = await StartLevel(play, 1);
        var start = await play.Read(HeroAt);
        var clicks = 0;
        await play.Read(() =>
        {
            var map = new InputActionMap("Clicks");
            map.AddAction("Click", InputActionType.Button, InputControlPaths.MouseLeftButton, "Tap").Performed += _ => clicks++;
            map.Enable();
            return true;
        });
        var stage = await Stage.Of(play);
        var at = stage.Middle;

        var (x, y) = stage.OnPage(at);
        await Hover(play, stage, at, step, moves, Milliseconds(rest));
        await play.QuickTap(x, y);
        await play.Until(() => clicks > 0, $"{name}: the click taken");
        var frame = await play.Read(() => World.Current.Time.FrameCount);
        await play.Until(() => World.Current.Time.FrameCount > frame + 20, "twenty frames after the click");

        Assert.True(await play.Read(() => swipes.Count == 0), $"{name}: the click sent the swipes {await play.Read(() => string.Join(" ", swipes))}");
        Assert.Equal(start, await play.Read(HeroAt));
    }

    /// <summary>
    /// The mouse hovers in from the right, rests 300 ms, then drags up: level 1's hero goes up
    /// first, to the goal (Level01.txt: one swipe up wins it), never left.
    /// </summary>
    [ChromiumFact]
    public async Task ADragUpAfterAHoverInFromTheRightTakesTheHeroUpFirst()
    {
        await using var play = await InPage.OpenOnAsync(desktop, ShotFolder(nameof(ADragUpAfterAHoverInFromTheRightTakesTheHeroUpFirst)));
        var swipes = await StartLevel(play, 1);
        var stage = await Stage.Of(play);
        var at = stage.Middle;

        await Hover(play, stage, at, new Vector2(-13.5f, 0), 10, 300);
        await Drag(play, stage, at, new Vector2(0, 12), 8);
        await play.Until(() => swipes.Count > 0, "a swipe from the drag");

        Assert.Equal([up], await play.Read(() => Turns(swipes)));
        await play.Until(() => Shown(WindowName.WinAndLoseWindow), "level 1 won by the drag up");
        Assert.True(await play.Read(() => BattleDataManager.Instance.CurWin));
    }

    /// <summary>
    /// Level 2 by the mouse (Level02.txt: left, then up): a drag left from the middle, the pointer
    /// brought back to the middle (one move a frame, rightwards), and a drag up from there.
    /// </summary>
    [ChromiumFact]
    public async Task LevelTwoIsWonByTheMouseWithThePointerBroughtBackToTheMiddleBetweenSwipes()
    {
        await using var play = await InPage.OpenOnAsync(desktop, ShotFolder(nameof(LevelTwoIsWonByTheMouseWithThePointerBroughtBackToTheMiddleBetweenSwipes)));
        var swipes = await StartLevel(play, 2);
        var start = await play.Read(HeroAt);
        var stage = await Stage.Of(play);
        var at = stage.Middle;
        await Hover(play, stage, at, new Vector2(0, 0), 0, 100);

        await Drag(play, stage, at, new Vector2(-15, 0), 8);
        // the start is one cell of two units from the wall on its left
        var wall = start + new Vector3(-2, 0, 0);
        await play.Until(() => Vector3.Distance(HeroAt(), wall) < 0.01f, $"the hero at the wall left of its start, {wall}", () => $"hero at {HeroAt()}");
        await Hover(play, stage, at, new Vector2(12, 0), 10, 0);
        await Drag(play, stage, at, new Vector2(0, 12), 8);
        await play.Until(() => swipes.Count > 0 && Turns(swipes).Length >= 2, "a swipe from the second drag");

        Assert.Equal([left, up], await play.Read(() => Turns(swipes)));
        await play.Until(() => Shown(WindowName.WinAndLoseWindow), "level 2 won");
        Assert.True(await play.Read(() => BattleDataManager.Instance.CurWin));
        await play.Shot("level-2-won");
    }

    /// <summary>
    /// The same hand in the level editor's camera mode, where a mouse drag moves the camera
    /// (each move past squared 50 pixels, so a glide of 7.5 across, not 6.8).
    /// </summary>
    public static TheoryData<string, Vector2, int, float> HoversBeforeAClickInTheEditor => MouseHand.HoversBeforeAQuickClick(7.5f);

    [ChromiumTheory]
    [MemberData(nameof(HoversBeforeAClickInTheEditor))]
    public async Task AClickOnTheEditorsMapWhereTheMouseCameToRestLeavesTheCameraWhereItIs(string name, Vector2 step, int moves, float rest)
    {
        await using var play = await InPage.OpenOnAsync(desktop, ShotFolder(nameof(AClickOnTheEditorsMapWhereTheMouseCameToRestLeavesTheCameraWhereItIs) + "-" + name.Replace(' ', '-')));
        var stage = await OpenEditor(play);
        var at = stage.Middle;
        var (x, y) = stage.OnPage(at);

        await Hover(play, stage, at, step, moves, Milliseconds(rest));
        var before = await play.Read(() => BattleCreatorManager.Instance.editFocusPoint!.Position);
        await play.QuickTap(x, y);
        await play.Until(() => !World.Current.GetService<InputService>().MouseLeftButton, $"{name}: the click's release seen");
        var frame = await play.Read(() => World.Current.Time.FrameCount);
        await play.Until(() => World.Current.Time.FrameCount > frame + 20, "twenty frames after the click");

        Assert.Equal(before, await play.Read(() => BattleCreatorManager.Instance.editFocusPoint!.Position));
    }

    /// <summary>In the editor the mouse hovers in from the right, rests 300 ms and drags up: the camera goes down, against the drag, and never right, against the hover.</summary>
    [ChromiumFact]
    public async Task AMouseDragUpOnTheEditorsMapAfterAHoverInFromTheRightMovesTheCameraOnlyDown()
    {
        await using var play = await InPage.OpenOnAsync(desktop, ShotFolder(nameof(AMouseDragUpOnTheEditorsMapAfterAHoverInFromTheRightMovesTheCameraOnlyDown)));
        var stage = await OpenEditor(play);
        var at = stage.Middle;

        await Hover(play, stage, at, new Vector2(-13.5f, 0), 10, 300);
        var before = await play.Read(() => BattleCreatorManager.Instance.editFocusPoint!.Position);
        await Drag(play, stage, at, new Vector2(0, 12), 8);
        var after = await play.Read(() => BattleCreatorManager.Instance.editFocusPoint!.Position);

        Assert.Equal(before.X, after.X);
        Assert.True(after.Y < before.Y, $"the focus point at {after}, not below {before}");
    }

    /// <summary>The level editor on a blank map, in its camera mode, once its camera has settled; the page's stage.</summary>
    private static async Task<Stage> OpenEditor(InPage play)
    {
        await play.Read(() =>
        {
            Util.EnterEditLvl(-1);
            return true;
        });
        await play.Until(() => Shown(WindowName.MakerWindow) && BattleCreatorManager.Instance.CurEditMode == EditMode.Camera, "the editor in its camera mode");
        await play.Until(() => InEditor.CellAt(16, 16).X is > 0.3f and < 0.7f, "the camera on the middle of the map");
        var stage = await Stage.Of(play);
        Assert.False(await play.Read(() => World.Current.GetService<UIEventSystem>().Raycast(stage.Middle) is not null), "a widget over the middle of the editor's map");
        return stage;
    }

    /// <summary>Enters the level from home, closes its start window and waits for the hero; the swipes the HUD sends the hero are listed, on the game thread.</summary>
    private static async Task<List<Vector3>> StartLevel(InPage play, int level)
    {
        var swipes = new List<Vector3>();
        await play.Read(() =>
        {
            WindowManager.Instance.CloseWindow(WindowName.StickWindow, false);
            Util.EnterGame(new BattleInitData(level, false, null), BattleDataManager.PlayType.Normal);
            EventCenter.AddListener(GameEventType.INPUTSIGNAL_DRAG, typeof(HeroCtr), (Vector3 d, bool handy) => swipes.Add(d));
            return true;
        });
        await play.Tap(WindowName.LevelStartWindow, "Btn_Close");
        await play.Until(() => BattleObjManager.Instance.heroCtr is { LockMove: false }, "the hero free to move");
        // the start window's button was clicked over the HUD: what counts begins now
        await play.Read(() =>
        {
            swipes.Clear();
            return true;
        });
        return swipes;
    }

    /// <summary>The swipes in order with each run of one direction told once (a drag sends its direction while it moves).</summary>
    private static Vector3[] Turns(List<Vector3> swipes) => [.. swipes.Where((d, i) => i == 0 || d != swipes[i - 1])];

    private static Vector3 HeroAt() => BattleObjManager.Instance.heroCtr!.Transform.Position;

    /// <summary>The page's picture of the game's screen: where it lies on the page and the screen's size in pixels.</summary>
    private sealed record Stage(double X, double Y, double Width, double Height, int ScreenWidth, int ScreenHeight)
    {
        public static async Task<Stage> Of(InPage play)
        {
            var box = (await play.Page.Locator("#screen").BoundingBoxAsync())!;
            var (width, height) = await play.Read(() => (Screen.Width, Screen.Height));
            return new Stage(box.X, box.Y, box.Width, box.Height, width, height);
        }

        public Vector2 Middle => new(ScreenWidth / 2f, ScreenHeight / 2f);

        /// <summary>A point of the game's screen (its pixels, from the lower left) as a page point.</summary>
        public (float x, float y) OnPage(Vector2 screen) => ((float)(X + (Width * screen.X / ScreenWidth)), (float)(Y + (Height * (1 - (screen.Y / ScreenHeight)))));
    }

    private static int Milliseconds(float seconds) => (int)MathF.Round(seconds * 1000);

    /// <summary>
    /// The mouse, no button held, put where it starts and then moved <paramref name="moves"/> times
    /// by <paramref name="step"/> (game pixels) to <paramref name="to"/>, each move seen by the game
    /// in a frame after the one before; then a rest of that many milliseconds of frames. With no
    /// rest the last move is sent and the hand goes on at once.
    /// </summary>
    private static async Task Hover(InPage play, Stage stage, Vector2 to, Vector2 step, int moves, int restMs)
    {
        for (var i = moves; i >= 0; i--)
        {
            var point = to - (step * i);
            await MouseTo(play, stage, "mouseMoved", point, "none", 0, seen: i > 0 || restMs > 0);
        }
        if (restMs > 0)
        {
            var frame = await play.Read(() => World.Current.Time.FrameCount);
            var frames = (int)Math.Ceiling(restMs / FrameMs);
            await play.Until(() => World.Current.Time.FrameCount >= frame + frames, $"a rest of {restMs} ms");
        }
    }

    /// <summary>A drag: pressed at <paramref name="from"/>, moved <paramref name="moves"/> times by <paramref name="step"/> (game pixels), each seen in a frame of its own, and released where it ends.</summary>
    private static async Task Drag(InPage play, Stage stage, Vector2 from, Vector2 step, int moves)
    {
        await MouseTo(play, stage, "mousePressed", from, "left", 1, seen: true);
        for (var i = 1; i <= moves; i++)
        {
            await MouseTo(play, stage, "mouseMoved", from + (step * i), "left", 1, seen: true);
        }
        await MouseTo(play, stage, "mouseReleased", from + (step * moves), "left", 0, seen: false);
        await play.Until(() => !World.Current.GetService<InputService>().MouseLeftButton, "the drag's release seen");
    }

    /// <summary>One mouse event at a point of the game's screen; <paramref name="seen"/>: waits for the game to have the mouse there (and the button as the event leaves it).</summary>
    private static async Task MouseTo(InPage play, Stage stage, string type, Vector2 at, string button, int buttons, bool seen)
    {
        var (x, y) = stage.OnPage(at);
        await play.MouseEvent(type, x, y, button, buttons);
        if (seen)
        {
            var held = buttons != 0;
            await play.Until(
                () => Vector2.Distance(World.Current.GetService<InputService>().MousePosition, at) < 0.6f && World.Current.GetService<InputService>().MouseLeftButton == held,
                $"the game seeing the mouse at {at} ({type})",
                () => $"mouse at {World.Current.GetService<InputService>().MousePosition}");
        }
    }
}
