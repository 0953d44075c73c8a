using VaultRunner.Engine;
using static VaultRunner.Player.Tests.OnScreen;

namespace VaultRunner.Player.Tests;

/// <summary>
/// The mouse at the edges of what the page sees, in headless Chromium on a desktop window wider
/// than the game's picture: a press whose start the page never saw is no press, and a press after
/// one that was cancelled, its release made out of the page's sight, is a press.
/// </summary>
public class PageEdgeBrowserTests
{
    /// <summary>A desktop window, the picture in its middle with the page's background either side.</summary>
    private static readonly BrowserScreen desktop = new(Width: 1280, Height: 800);

    // where the drag comes in from: the page's background left of the picture, or right of it
    [ChromiumTheory]
    [InlineData(-1)]
    [InlineData(1)]
    public async Task ADragThatComesInWithTheButtonHeldPressesNothing(int side)
    {
        await using var play = await InPage.OpenOnAsync(desktop, ShotFolder(nameof(ADragThatComesInWithTheButtonHeldPressesNothing) + (side < 0 ? "-left" : "-right")));
        var presses = await CountPresses(play);
        var box = (await play.Page.Locator("#screen").BoundingBoxAsync())!;
        Assert.True(box.X > 60, $"no background beside the picture (it starts at {box.X})");
        // the home window's bare top bar, clear of its buttons
        var y = box.Y + (box.Height * 0.05f);
        var edge = side < 0 ? box.X : box.X + box.Width;
        var outside = edge + (side * 40);
        Assert.False(await play.Page.EvaluateAsync<bool>("p => document.elementFromPoint(p.x, p.y)?.id === 'screen'", new { x = (double)outside, y = (double)y }), "the press lands on the picture");

        // pressed on the background, dragged in across the picture's edge a hand's steps at a time, released inside
        await play.MouseEvent("mouseMoved", outside, y);
        await play.MouseEvent("mousePressed", outside, y, "left", 1);
        for (var i = 1; i <= 8; i++)
        {
            await play.MouseEvent("mouseMoved", outside - (side * i * 15), y, "left", 1);
        }
        var inside = outside - (side * 8 * 15);
        await play.Until(
            () => Math.Abs(World.Current.GetService<InputService>().MousePosition.X - ((inside - box.X) / box.Width * Screen.Width)) < 1,
            "the game seeing the mouse come in");
        await play.MouseEvent("mouseReleased", inside, y, "left", 0);
        var frame = await play.Read(() => World.Current.Time.FrameCount);
        await play.Until(() => World.Current.Time.FrameCount > frame + 20, "twenty frames after the release");
        Assert.Equal(0, await play.Read(() => presses.Count));
        Assert.False(await play.Read(() => World.Current.GetService<InputService>().MouseLeftButton), "the left button left down");

        // and the next click there is a press
        await play.QuickTap(inside, y);
        await play.Until(() => presses.Count == 1, "the click after the drag taken as a press");
    }

    // how the press was taken away before the hand let go out of the page's sight
    [ChromiumTheory]
    [InlineData("blur")]
    [InlineData("hidden")]
    public async Task AClickAfterACancelledPressWhoseReleaseThePageNeverSawClicks(string ending)
    {
        await using var play = await InPage.OpenOnAsync(desktop, ShotFolder(nameof(AClickAfterACancelledPressWhoseReleaseThePageNeverSawClicks) + "-" + ending));
        var presses = await CountPresses(play);
        await play.Until(() => CentreOf(WindowName.StickWindow, "Btn-Setting") is not null && !HomeShieldUp(), "the settings button showing");
        var at = (await play.Read(() => CentreOf(WindowName.StickWindow, "Btn-Setting")))!.Value;
        var box = (await play.Page.Locator("#screen").BoundingBoxAsync())!;
        var (x, y) = (box.X + (box.Width * at.X), box.Y + (box.Height * (1 - at.Y)));

        await play.MouseEvent("mouseMoved", x, y);
        await play.MouseEvent("mousePressed", x, y, "left", 1);
        await play.Until(() => World.Current.GetService<InputService>().MouseLeftButton, "the press seen by the game");
        await play.Page.EvaluateAsync(ending == "blur"
            ? "() => window.dispatchEvent(new Event('blur'))"
            : """
              () => {
                Object.defineProperty(document, 'hidden', { value: true, configurable: true });
                document.dispatchEvent(new Event('visibilitychange'));
                Object.defineProperty(document, 'hidden', { value: false, configurable: true });
              }
              """);
        await play.Until(() => !World.Current.GetService<InputService>().MouseLeftButton, "the press cancelled in the game");
        var frame = await play.Read(() => World.Current.Time.FrameCount);
        await play.Until(() => World.Current.Time.FrameCount > frame + 10, "ten frames after the cancel");
        Assert.False(await play.Read(() => Shown(WindowName.SettingPopupWindow)), "the settings opened by the cancelled press");

        // the button came up in another window, out of the page's sight; back on the page, the
        // hand clicks where the mouse rests
        await play.QuickTap(x, y);
        await play.Until(() => Shown(WindowName.SettingPopupWindow), "the settings opened by the click after the cancelled press", () => $"presses {presses.Count}");
        Assert.Equal(2, await play.Read(() => presses.Count));
    }

    /// <summary>Counts the left button's presses the game sees (read on the game thread).</summary>
    private static async Task<List<double>> CountPresses(InPage play)
    {
        var presses = new List<double>();
        await play.Read(() =>
        {
            var map = new InputActionMap("Presses");
            map.AddAction("Press", InputActionType.Button, InputControlPaths.MouseLeftButton).Started += _ => presses.Add(Time.TimeSinceStart);
            map.Enable();
            return true;
        });
        return presses;
    }
}
