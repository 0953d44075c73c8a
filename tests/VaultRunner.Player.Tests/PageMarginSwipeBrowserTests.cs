using System.Numerics;
using Microsoft.Playwright;
using static VaultRunner.Player.Tests.OnScreen;

namespace VaultRunner.Player.Tests;

/// <summary>
/// A finger's swipe that starts on the page's background beside the game's picture, on a desktop
/// window with a touch screen and on a phone held landscape: the browser's own gestures (back or
/// forward through the tab's history, pull to refresh, scrolling or zooming the page) are the
/// page's to refuse, so the tab stays on the game and the game plays on where it was.
/// </summary>
public class PageMarginSwipeBrowserTests
{
    public static TheoryData<string, string, int> Swipes => new()
    {
        // the screen, where the finger starts and which way it goes, the moves it goes by (a glide, a flick)
        { "desktop", "left margin, right", 12 },
        { "desktop", "left margin, right", 3 },
        { "desktop", "left margin, right", 30 },
        { "desktop", "right margin, left", 12 },
        { "desktop", "right margin, left", 3 },
        { "desktop", "left margin, down", 12 },
        { "phone", "left margin, right", 12 },
        { "phone", "left margin, right", 3 },
        { "phone", "right margin, left", 12 },
        { "phone", "right margin, down", 3 },
    };

    [ChromiumTheory]
    [MemberData(nameof(Swipes))]
    public async Task ASwipeFromTheMarginLeavesTheTabAndTheGameWhereTheyWere(string screen, string swipe, int moves)
    {
        var browserScreen = screen == "desktop"
            ? new BrowserScreen(Touch: true, Width: 1280, Height: 800)
            : new BrowserScreen(Touch: true, Width: 844, Height: 390, PixelRatio: 3);
        var name = $"{nameof(ASwipeFromTheMarginLeavesTheTabAndTheGameWhereTheyWere)}-{screen}-{swipe.Replace(", ", "-").Replace(' ', '-')}-{moves}";
        await using var play = await InPage.OpenByTouchAsync(ShotFolder(name), browserScreen);
        var page = play.Page;
        var url = page.Url;
        // a tab with a page behind the game's in its history, which a swipe back would go to
        Assert.True(await page.EvaluateAsync<int>("() => history.length") >= 2, "the tab has no page in its history behind the game's");
        var box = (await page.Locator("#screen").BoundingBoxAsync())!;
        var fromLeft = swipe.StartsWith("left", StringComparison.Ordinal);
        var margin = fromLeft ? box.X : browserScreen.Width - (box.X + box.Width);
        Assert.True(margin > 30, $"no background beside the picture ({margin} CSS pixels)");
        var from = new Vector2(fromLeft ? 4 : browserScreen.Width - 4, browserScreen.Height * 0.4f);
        Assert.False(await page.EvaluateAsync<bool>("p => document.elementFromPoint(p.x, p.y)?.id === 'screen'", new { x = (double)from.X, y = (double)from.Y }), "the swipe starts on the picture");
        var way = swipe.EndsWith("right", StringComparison.Ordinal) ? Vector2.UnitX : swipe.EndsWith("left", StringComparison.Ordinal) ? -Vector2.UnitX : Vector2.UnitY;
        // most of the window's width or height, a finger's whole sweep
        var length = (way.Y != 0 ? browserScreen.Height : browserScreen.Width) * 0.6f;
        var drawn = await FramesDrawn(page);

        await play.FingerSwipe(from, way * (length / moves), moves, 0.016);
        await Eventually.True(async () => page.Url != url || await FramesDrawn(page) > drawn + 60, "sixty frames drawn on the page after the swipe, or the tab gone from it");

        Assert.True(page.Url == url, $"the tab went from the game to {page.Url}");
        Assert.Equal("playing", await page.EvaluateAsync<string>("() => document.body.dataset.state"));
        Assert.True(await play.Read(() => Shown(WindowName.StickWindow) && Shown(WindowName.BattleWindow)), "the home window is gone after the swipe");
        var view = await page.EvaluateAsync<double[]>("() => [scrollX, scrollY, visualViewport.scale]");
        var (scrollX, scrollY, zoom) = (view[0], view[1], view[2]);
        Assert.True((scrollX, scrollY, zoom) == (0, 0, 1), $"the page scrolled to {scrollX}, {scrollY} or zoomed to {zoom}");
    }

    /// <summary>The frames the page has drawn; none once it is another page (a navigation under way, or done).</summary>
    private static async Task<int> FramesDrawn(IPage page)
    {
        try
        {
            return await page.EvaluateAsync<int>("() => Number(document.body?.dataset.frames ?? 0)");
        }
        catch (PlaywrightException)
        {
            // the page's context went with a navigation while it was asked
            return 0;
        }
    }
}
