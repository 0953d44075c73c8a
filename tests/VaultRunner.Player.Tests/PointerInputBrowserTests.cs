using System.Numerics;
using Microsoft.Playwright;
using VaultRunner.Engine;
using static VaultRunner.Player.Tests.OnScreen;

namespace VaultRunner.Player.Tests;

/// <summary>
/// The page's pointer input as a hand makes and ends it, in headless Chromium: the mouse's movement
/// reaches the game with no button held, so a click where the mouse rests is no swipe; a press the
/// browser or the page takes away (a cancelled touch, a lost focus, a hidden page, a lost capture)
/// ends without a tap or a click; a release inside a chord of buttons is a release.
/// </summary>
public class PointerInputBrowserTests
{
    /// <summary>A left swipe takes level 1's hero from where it stands out of its door two cells of two units left, to the wall (Level01.txt).</summary>
    private const float LeftOfStart = -4;

    [ChromiumFact]
    public async Task AfterASwipeClicksWhereTheMouseRestsLeaveTheHeroWhereItStands()
    {
        await using var play = await InPage.OpenAsync(ShotFolder(nameof(AfterASwipeClicksWhereTheMouseRestsLeaveTheHeroWhereItStands)));
        var start = await EnterLevelOne(play);

        await play.Swipe("left");
        var rest = start + new Vector3(LeftOfStart, 0, 0);
        await play.Until(() => Vector3.Distance(HeroAt(), rest) < 0.01f, $"the hero at the wall left of its start, {rest}", () => $"hero at {HeroAt()}");

        // clicks to the right of the hero, above it, below and right, above and right: every one
        // a direction the hero could dash in from the wall (the level is open there)
        var hero = await play.Read(() => Camera.Main!.WorldToScreenPoint(HeroAt()) / new Vector3(Screen.Width, Screen.Height, 1));
        var box = (await play.Page.Locator("#screen").BoundingBoxAsync())!;
        var clicks = 0;
        await play.Read(() =>
        {
            var map = new InputActionMap("Clicks");
            map.AddAction("Click", InputActionType.Button, InputControlPaths.MouseLeftButton, "Tap").Performed += _ => clicks++;
            map.Enable();
            return true;
        });
        foreach (var (dx, dy) in new[] { (0.35f, 0f), (0f, 0.2f), (0.3f, -0.1f), (0.25f, 0.25f) })
        {
            var x = box.X + box.Width * (hero.X + dx);
            var y = box.Y + box.Height * (1 - (hero.Y + dy));
            // a hand coming to rest: a long move close to the point, then a last short one onto it
            // (3 pixels: under both swipe thresholds)
            await MouseRestsAt(play, box, x - 3, y - 3);
            await MouseRestsAt(play, box, x, y);
            var before = await play.Read(() => clicks);
            await play.QuickTap(x, y);
            await play.Until(() => clicks > before, $"the click at {dx}, {dy} from the hero taken");
            var frame = await play.Read(() => World.Current.Time.FrameCount);
            await play.Until(() => World.Current.Time.FrameCount > frame + 20, "twenty frames after the click");
            Assert.Equal(rest, await play.Read(HeroAt));
        }
        await play.Shot("hero-still-at-the-wall");
    }

    /// <summary>
    /// Moves the mouse to the page point with no button held and waits for the game to have it
    /// there; a page that sends no movement without a button gives the game nothing to see, so the
    /// wait ends after half a second of frames, and the click then comes as that page makes it.
    /// </summary>
    private static async Task MouseRestsAt(InPage play, Microsoft.Playwright.LocatorBoundingBoxResult box, float x, float y)
    {
        await play.MouseEvent("mouseMoved", x, y);
        var frame = await play.Read(() => World.Current.Time.FrameCount);
        await play.Until(
            () => Vector2.Distance(World.Current.GetService<InputService>().MousePosition, new Vector2((float)((x - box.X) / box.Width * Screen.Width), (float)((1 - ((y - box.Y) / box.Height)) * Screen.Height))) < 0.6f
                || World.Current.Time.FrameCount > frame + 30,
            $"the game seeing the mouse at {x}, {y}");
    }

    internal static Vector3 HeroAt() => BattleObjManager.Instance.heroCtr!.Transform.Position;

    /// <summary>Enters level 1 from the home window and returns where its hero stands once free to move.</summary>
    internal static async Task<Vector3> EnterLevelOne(InPage play)
    {
        await play.Read(() =>
        {
            WindowManager.Instance.CloseWindow(WindowName.StickWindow, false);
            Util.EnterGame(new BattleInitData(1, false, null), BattleDataManager.PlayType.Normal);
            return true;
        });
        await play.Tap(WindowName.LevelStartWindow, "Btn_Close");
        await play.Until(() => BattleObjManager.Instance.heroCtr is { LockMove: false }, "the hero free to move");
        return await play.Read(HeroAt);
    }

    /// <summary>How a press on the settings button ends: by the browser taking the touch, or by the page losing its focus, its visibility or the pointer's capture.</summary>
    public enum Ending
    {
        TouchCancelled,
        Blur,
        PageHidden,
        CaptureLost,
    }

    [ChromiumTheory]
    [InlineData(Ending.TouchCancelled, true)]
    [InlineData(Ending.PageHidden, true)]
    [InlineData(Ending.Blur, false)]
    [InlineData(Ending.CaptureLost, false)]
    [InlineData(Ending.PageHidden, false)]
    public async Task APressTakenAwayOnTheSettingsButtonEndsWithoutOpeningTheSettings(Ending ending, bool touch)
    {
        var shots = ShotFolder(nameof(APressTakenAwayOnTheSettingsButtonEndsWithoutOpeningTheSettings) + "-" + ending + (touch ? "-touch" : "-mouse"));
        await using var play = touch ? await InPage.OpenByTouchAsync(shots, BrowserScreen.Phone) : await InPage.OpenAsync(shots);
        await play.Page.EvaluateAsync("() => document.getElementById('screen').addEventListener('pointerdown', (e) => { window.lastPointer = e.pointerId; })");
        var (x, y) = await SettingsButton(play);
        bool Pressed() => touch ? World.Current.GetService<InputService>().IsTouchDown(0) : World.Current.GetService<InputService>().MouseLeftButton;

        if (touch)
        {
            await play.Finger("touchStart", x, y);
        }
        else
        {
            await play.MouseEvent("mousePressed", x, y, "left", 1);
        }
        await play.Until(Pressed, "the press on the settings button seen by the game");
        // about 80 ms of frames while the press lasts
        var frame = await play.Read(() => World.Current.Time.FrameCount);
        await play.Until(() => World.Current.Time.FrameCount >= frame + 5, "five frames of the press");
        switch (ending)
        {
            case Ending.TouchCancelled:
                await play.Finger("touchCancel", x, y);
                break;
            case Ending.Blur:
                await play.Page.EvaluateAsync("() => window.dispatchEvent(new Event('blur'))");
                break;
            case Ending.PageHidden:
                await play.Page.EvaluateAsync("""
                    () => {
                      Object.defineProperty(document, 'hidden', { value: true, configurable: true });
                      Object.defineProperty(document, 'visibilityState', { value: 'hidden', configurable: true });
                      document.dispatchEvent(new Event('visibilitychange'));
                    }
                    """);
                break;
            case Ending.CaptureLost:
                // as the browser tells of it (a headless one says nothing of a capture released by script)
                await play.Page.EvaluateAsync("() => document.getElementById('screen').dispatchEvent(new PointerEvent('lostpointercapture', { pointerId: window.lastPointer, pointerType: 'mouse', bubbles: true }))");
                break;
        }
        // the hand lifts later, where it pressed (a cancelled touch has ended already)
        if (ending != Ending.TouchCancelled)
        {
            if (touch)
            {
                await play.Finger("touchEnd", x, y);
            }
            else
            {
                await play.MouseEvent("mouseReleased", x, y, "left", 0);
            }
        }
        await play.Until(() => !Pressed(), "the press ended in the game");
        frame = await play.Read(() => World.Current.Time.FrameCount);
        await play.Until(() => World.Current.Time.FrameCount > frame + 20, "twenty frames after the press ended");
        Assert.False(await play.Read(() => Shown(WindowName.SettingPopupWindow)), "the settings opened by a press that was taken away");
        Assert.False(await play.Read(() => World.Current.GetService<InputService>().TouchCount > 0 || World.Current.GetService<InputService>().MouseLeftButton), "a press left down");
    }

    /// <summary>When the right button is clicked during a left swipe: before its moves, among them, or held through them and let go before the left.</summary>
    public enum RightClick
    {
        BeforeTheMoves,
        HeldThroughTheMoves,
        BetweenTheMoves,
    }

    /// <summary>
    /// Another button's click during a drag is no end of the press: the left button is still down,
    /// so the press goes on and the swipe it makes dashes the hero to the wall (the browser gives
    /// the pointer's capture up as the right button comes up, with the left still held).
    /// </summary>
    [ChromiumTheory]
    [InlineData(RightClick.BeforeTheMoves)]
    [InlineData(RightClick.HeldThroughTheMoves)]
    [InlineData(RightClick.BetweenTheMoves)]
    public async Task ARightClickDuringALeftSwipeKeepsThePressAndTheSwipeDashes(RightClick when)
    {
        await using var play = await InPage.OpenAsync(ShotFolder(nameof(ARightClickDuringALeftSwipeKeepsThePressAndTheSwipeDashes) + "-" + when));
        var start = await EnterLevelOne(play);
        var box = (await play.Page.Locator("#screen").BoundingBoxAsync())!;
        var (x, y) = (box.X + box.Width * 0.5f, box.Y + box.Height * 0.6f);
        await play.CloseAdverts();
        // the swipe as the browser's own mouse makes it (InPage.Swipe), the right button's click among its moves
        var mouse = play.Page.Mouse;
        var right = new MouseDownOptions { Button = MouseButton.Right };
        await mouse.MoveAsync(x, y);
        await mouse.DownAsync();
        var (rightDown, rightUp) = when switch
        {
            RightClick.BeforeTheMoves => (1, 1),
            RightClick.BetweenTheMoves => (3, 3),
            _ => (1, 8),
        };
        for (var i = 1; i <= 8; i++)
        {
            if (i == rightDown)
            {
                await mouse.DownAsync(right);
            }
            if (i == rightUp)
            {
                await mouse.UpAsync(new MouseUpOptions { Button = MouseButton.Right });
            }
            await mouse.MoveAsync(x - (i * 15), y);
        }
        await mouse.UpAsync();

        var rest = start + new Vector3(LeftOfStart, 0, 0);
        await play.Until(() => Vector3.Distance(HeroAt(), rest) < 0.01f, $"the hero dashed to the wall left of its start, {rest}", () => $"hero at {HeroAt()}");
        // and the press ends by its own release
        await play.Until(() => !World.Current.GetService<InputService>().MouseLeftButton, "the left button released in the game");
    }

    [ChromiumFact]
    public async Task AChordOfTwoButtonsReleasesTheLeftAndTheNextClickOpensTheSettings()
    {
        await using var play = await InPage.OpenAsync(ShotFolder(nameof(AChordOfTwoButtonsReleasesTheLeftAndTheNextClickOpensTheSettings)));
        var box = (await play.Page.Locator("#screen").BoundingBoxAsync())!;
        // the home window's bare top bar, clear of its buttons
        var (x, y) = (box.X + box.Width * 0.5f, box.Y + box.Height * 0.05f);
        var presses = 0;
        await play.Read(() =>
        {
            var map = new InputActionMap("Presses");
            map.AddAction("Press", InputActionType.Button, InputControlPaths.MouseLeftButton).Started += _ => presses++;
            map.Enable();
            return true;
        });
        await play.MouseEvent("mousePressed", x, y, "left", 1);
        await play.MouseEvent("mousePressed", x, y, "right", 3);
        await play.MouseEvent("mouseReleased", x, y, "left", 2);
        await play.MouseEvent("mouseReleased", x, y, "right", 0);
        await play.Until(() => presses == 1 && !World.Current.GetService<InputService>().MouseLeftButton, "the left button pressed and released by the chord");

        var (gx, gy) = await SettingsButton(play);
        await play.MouseEvent("mouseMoved", gx, gy);
        await play.QuickTap(gx, gy);
        await play.Until(() => Shown(WindowName.SettingPopupWindow), "the settings opened by the click after the chord");
    }

    [ChromiumFact]
    public async Task AClickReachesTheGameThoughTheBrowserRefusesThePointersCaptureAndTheSound()
    {
        await using var play = await InPage.OpenAsync(ShotFolder(nameof(AClickReachesTheGameThoughTheBrowserRefusesThePointersCaptureAndTheSound)));
        // a browser short of resources: no audio context to be had, the pointer's capture refused
        await play.Page.EvaluateAsync("""
            () => {
              Element.prototype.setPointerCapture = () => { throw new DOMException('No active pointer with the given id is found.', 'NotFoundError'); };
              window.AudioContext = function () { throw new DOMException('The number of hardware contexts provided is greater than the maximum bound.', 'NotSupportedError'); };
            }
            """);
        var (x, y) = await SettingsButton(play);
        await play.MouseEvent("mouseMoved", x, y);
        await play.QuickTap(x, y);
        await play.Until(() => Shown(WindowName.SettingPopupWindow), "the settings opened by the first click");
    }

    /// <summary>The home window's settings button as a page point, once it can take a tap.</summary>
    private static async Task<(float x, float y)> SettingsButton(InPage play)
    {
        await play.Until(() => CentreOf(WindowName.StickWindow, "Btn-Setting") is not null && !HomeShieldUp(), "the settings button showing");
        var at = (await play.Read(() => CentreOf(WindowName.StickWindow, "Btn-Setting")))!.Value;
        var box = (await play.Page.Locator("#screen").BoundingBoxAsync())!;
        return (box.X + box.Width * at.X, box.Y + box.Height * (1 - at.Y));
    }
}
