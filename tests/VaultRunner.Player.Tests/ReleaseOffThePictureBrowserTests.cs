using System.Numerics;
using Microsoft.Playwright;
using VaultRunner.Engine;
using static VaultRunner.Player.Tests.OnScreen;
using static VaultRunner.Player.Tests.PointerInputBrowserTests;

namespace VaultRunner.Player.Tests;

/// <summary>
/// A left press on level 1 dragged off the picture and let go on the page's background beside it
/// (or past it, outside the window), on a desktop window, by the browser's own mouse: the drag dashes the hero to the wall on that
/// side and the press ends at its release there, whether or not another button's click came in
/// between (the browser gives the pointer's capture up as that button comes up). So a new press
/// made on the background and dragged in over the picture presses nothing and dashes nothing.
/// </summary>
public class ReleaseOffThePictureBrowserTests
{
    /// <summary>A desktop window, the picture in its middle with the page's background either side.</summary>
    private static readonly BrowserScreen desktop = new(Width: 1280, Height: 800);

    /// <summary>From where level 1's hero stands out of its door, a dash left or right ends two cells of two units away, at the wall (Level01.txt).</summary>
    private const float ToTheWall = 4;

    /// <summary>Another button clicked while the left is held: none, the right one or the middle one; before the drag's moves or among them.</summary>
    public enum Chord
    {
        None,
        RightBeforeTheMoves,
        RightAmongTheMoves,
        MiddleAmongTheMoves,
    }

    // side: the background left (-1) or right (1) of the picture; moves: the steps the second
    // drag comes in by (eight a hand's glide, two a jump); rest: the hand stands on the background
    // a moment before it lets go; outsideTheWindow: it lets go past the window's edge and comes back
    [ChromiumTheory]
    [InlineData(Chord.None, 1, 8, false)]
    [InlineData(Chord.RightAmongTheMoves, -1, 8, false)]
    [InlineData(Chord.RightBeforeTheMoves, 1, 2, true)]
    [InlineData(Chord.MiddleAmongTheMoves, 1, 8, false)]
    [InlineData(Chord.RightAmongTheMoves, 1, 8, false, true)]
    public async Task ADragLetGoBesideThePictureEndsThereAndAPressDraggedInDashesNothing(Chord chord, int side, int moves, bool rest, bool outsideTheWindow = false)
    {
        var name = $"{nameof(ADragLetGoBesideThePictureEndsThereAndAPressDraggedInDashesNothing)}-{chord}-{(side < 0 ? "left" : "right")}-{moves}{(rest ? "-rest" : "")}";
        await using var play = await InPage.OpenOnAsync(desktop, ShotFolder(name));
        var start = await EnterLevelOne(play);
        await play.CloseAdverts();
        var box = (await play.Page.Locator("#screen").BoundingBoxAsync())!;
        Assert.True(box.X > 60, $"no background beside the picture (it starts at {box.X})");
        var (x, y) = (box.X + (box.Width * 0.5f), box.Y + (box.Height * 0.6f));
        var beside = side < 0 ? box.X - 40 : box.X + box.Width + 40;
        var letGo = outsideTheWindow ? desktop.Width + 30 : beside;
        Assert.False(await play.Page.EvaluateAsync<bool>("p => document.elementFromPoint(p.x, p.y)?.id === 'screen'", new { x = (double)beside, y = (double)y }), "the release lands on the picture");

        // the drag: pressed on the picture, off it to the background a hand's steps at a time
        var mouse = play.Page.Mouse;
        var other = chord == Chord.MiddleAmongTheMoves ? MouseButton.Middle : MouseButton.Right;
        var chordAt = chord switch
        {
            Chord.None => 0,
            Chord.RightBeforeTheMoves => 1,
            _ => 3,
        };
        await mouse.MoveAsync(x, y);
        await mouse.DownAsync();
        for (var i = 1; i <= 8; i++)
        {
            if (i == chordAt)
            {
                await mouse.DownAsync(new MouseDownOptions { Button = other });
                await mouse.UpAsync(new MouseUpOptions { Button = other });
            }
            await mouse.MoveAsync(x + ((beside - x) * i / 8), y);
        }
        if (rest)
        {
            var still = await play.Read(() => World.Current.Time.FrameCount);
            await play.Until(() => World.Current.Time.FrameCount > still + 10, "ten frames of the hand standing on the background");
        }
        if (outsideTheWindow)
        {
            await mouse.MoveAsync(letGo, y);
        }
        await mouse.UpAsync();
        if (outsideTheWindow)
        {
            await mouse.MoveAsync(beside, y);
        }
        var stopped = await HeroStandingStill(play);
        var heldAfterTheRelease = await play.Read(() => World.Current.GetService<InputService>().MouseLeftButton);

        // a new press on the background, dragged in over the picture and let go there
        await mouse.DownAsync();
        var inside = x + ((beside - x) / 4);
        for (var i = 1; i <= moves; i++)
        {
            await mouse.MoveAsync(beside + ((inside - beside) * i / moves), y);
        }
        await mouse.UpAsync();
        var seen = (inside - box.X) / box.Width * await play.Read(() => Screen.Width);
        await play.Until(() => Math.Abs(World.Current.GetService<InputService>().MousePosition.X - seen) < 1, "the game seeing the mouse come in");
        var frame = await play.Read(() => World.Current.Time.FrameCount);
        await play.Until(() => World.Current.Time.FrameCount > frame + 30, "thirty frames after the drag came in");
        var after = await play.Read(HeroAt);
        Assert.True(after == stopped, $"the drag that came in dashed the hero from {stopped} to {after}");
        Assert.False(heldAfterTheRelease, "the press still held after its release beside the picture");
        Assert.False(await play.Read(() => World.Current.GetService<InputService>().MouseLeftButton), "a press left down after the drag that came in");
        var atWall = start + new Vector3(side * ToTheWall, 0, 0);
        Assert.True(stopped == atWall, $"the drag let go beside the picture left the hero at {stopped}, not at the wall on that side, {atWall}");
    }

    /// <summary>
    /// A browser that refuses the picture the pointer's capture leaves the page only the window's
    /// events for a press dragged off the picture: on the background with the left button still
    /// held (resting there, or clicking another button there), the press goes on; it ends at its
    /// release there, and the drag dashes the hero to the wall on that side. Rows: the steps the
    /// drag goes off by (eight a glide, two a jump), the other button clicked on the background.
    /// </summary>
    [ChromiumTheory]
    [InlineData(8, false)]
    [InlineData(2, true)]
    public async Task WithTheCaptureRefusedAPressHeldBesideThePictureLastsUntilItsRelease(int moves, bool chord)
    {
        var name = $"{nameof(WithTheCaptureRefusedAPressHeldBesideThePictureLastsUntilItsRelease)}-{moves}{(chord ? "-chord" : "")}";
        await using var play = await InPage.OpenOnAsync(desktop, ShotFolder(name));
        var start = await EnterLevelOne(play);
        await play.CloseAdverts();
        await play.Page.EvaluateAsync("() => { document.getElementById('screen').setPointerCapture = () => { throw new DOMException('refused', 'NotFoundError'); }; }");
        var box = (await play.Page.Locator("#screen").BoundingBoxAsync())!;
        var (x, y) = (box.X + (box.Width * 0.5f), box.Y + (box.Height * 0.6f));
        var beside = box.X + box.Width + 40;

        var mouse = play.Page.Mouse;
        await mouse.MoveAsync(x, y);
        await mouse.DownAsync();
        for (var i = 1; i <= moves; i++)
        {
            await mouse.MoveAsync(x + ((beside - x) * i / moves), y);
        }
        if (chord)
        {
            await mouse.DownAsync(new MouseDownOptions { Button = MouseButton.Right });
            await mouse.UpAsync(new MouseUpOptions { Button = MouseButton.Right });
        }
        await mouse.MoveAsync(beside, y + 10);
        // back over the picture's edge, still held: once the game has the mouse there, it has had
        // every event the page sent before
        var back = box.X + box.Width - 20;
        await mouse.MoveAsync(back, y);
        var seen = (back - box.X) / box.Width * await play.Read(() => Screen.Width);
        await play.Until(() => Math.Abs(World.Current.GetService<InputService>().MousePosition.X - seen) < 1, "the game seeing the mouse back over the picture");
        var heldThere = await play.Read(() => World.Current.GetService<InputService>().MouseLeftButton);
        await mouse.MoveAsync(beside, y);
        await mouse.UpAsync();
        var stopped = await HeroStandingStill(play);

        Assert.True(heldThere, "the press ended on the background with its left button still held");
        Assert.False(await play.Read(() => World.Current.GetService<InputService>().MouseLeftButton), "the press still held after its release beside the picture");
        var atWall = start + new Vector3(ToTheWall, 0, 0);
        Assert.True(stopped == atWall, $"the drag let go beside the picture left the hero at {stopped}, not at the wall on that side, {atWall}");
    }

    /// <summary>Where the hero stands once it has kept still for fifteen frames (a dash on its way has ended).</summary>
    private static async Task<Vector3> HeroStandingStill(InPage play)
    {
        var (last, since) = (new Vector3(float.NaN), 0);
        await play.Until(
            () =>
            {
                var (at, frame) = (HeroAt(), World.Current.Time.FrameCount);
                if (at != last)
                {
                    (last, since) = (at, frame);
                }
                return frame > since + 15;
            },
            "the hero standing still for fifteen frames after the release",
            () => $"hero at {HeroAt()}");
        return await play.Read(HeroAt);
    }
}
