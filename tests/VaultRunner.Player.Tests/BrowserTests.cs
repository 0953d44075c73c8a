/*
 * Drives the page in Chromium through Playwright while a TestGameFactory stands in for the game,
 * so that what is done on the page can be compared with what reaches the game. Input travels from
 * the page to game.Inputs, and sounds go the other way, from game.Sounds to a fetch by the page.
 * The advert test works on the session's HostChannel bridge instead and listens to the messages
 * sent over it. Page and game run at their own pace, so steps that cross between them are awaited
 * with Eventually before anything is asserted.
 */
using VaultRunner.Engine;
using VaultRunner.Host;

namespace VaultRunner.Player.Tests;

/// <summary>The page in a real browser, against a stand-in game: pictures, pointer input, sounds, adverts, closing.</summary>
public class BrowserTests
{
    [ChromiumFact]
    public async Task PageShowsTheGameSendsMouseAndTouchAsPointerInputAndFetchesSounds()
    {
        // a picture that changes every frame, so frames keep coming
        var game = new TestGameFactory { Changing = true };
        // The screen must have touch: Playwright refuses the tap further down in a context without
        // it.
        await using var play = await PlayerPage.OpenAsync(game, BrowserScreen.TouchScreen, frames: 5);
        var page = play.Page;

        var box = (await page.Locator("#screen").BoundingBoxAsync())!;
        await page.Mouse.ClickAsync(box.X + box.Width * 0.25f, box.Y + box.Height * 0.75f);
        await Eventually.True(() => game.Inputs.Count >= 2, "the click reaching the game");
        // Picked by phase, as the same click may also report a move and a release.
        var down = game.Inputs.First(i => i.Phase == PointerPhase.Down);
        Assert.Equal(PointerInput.Mouse, down.Pointer);
        // Positions arrive as fractions of the picture, y counted from the top as on the page; the
        // tolerance leaves room for rounding to pixels.
        Assert.Equal(0.25f, down.X, 0.02f);
        Assert.Equal(0.75f, down.Y, 0.02f);

        // after that gesture the page may play sound: a sound of the game is fetched from the player
        var clip = page.WaitForResponseAsync(r => r.Url.EndsWith("/clips/Audios/BtnClick", StringComparison.Ordinal));
        // Queued only after the wait for the response is set up, so that a quick fetch is not
        // missed.
        game.Sounds.Enqueue(new SoundCue(1, SoundOp.Play, "Audios/BtnClick", 1, 1, false));
        var response = await Eventually.Within(clip, "the page fetching the clip it was told to play");
        Assert.Equal(200, response.Status);
        Assert.Equal("audio/wav", response.Headers["content-type"]);

        // Drops the click's reports, so that the wait below is met by the tap.
        game.Inputs.Clear();
        await page.Touchscreen.TapAsync(box.X + box.Width * 0.5f, box.Y + box.Height * 0.5f);
        await Eventually.True(() => game.Inputs.Any(i => i.Pointer == 0 && i.Phase == PointerPhase.Up), "the tap reaching the game as touch 0");

        await page.CloseAsync();
        // Checked before play is disposed, so it is the closing of the page that ends the game.
        await Eventually.Within(game.ShutDown.Task, "the game of the closed page to shut down");
    }

    [ChromiumFact]
    public async Task AButtonHeldDownOnThePageIsReportedHeldUntilItIsReleased()
    {
        var game = new TestGameFactory { Changing = true };
        await using var play = await PlayerPage.OpenAsync(game);
        var page = play.Page;
        var box = (await page.Locator("#screen").BoundingBoxAsync())!;

        await page.Mouse.MoveAsync(box.X + box.Width * 0.5f, box.Y + box.Height * 0.5f);
        await page.Mouse.DownAsync();
        // The mouse does not move after the press, so these reports come from the holding alone;
        // three of them give the order check below something to compare.
        await Eventually.True(() => game.Inputs.Count(i => i.Phase == PointerPhase.Held) >= 3, "three reports of the button held");
        await page.Mouse.UpAsync();
        await Eventually.True(() => game.Inputs.Any(i => i.Phase == PointerPhase.Up), "the release");
        // a second click, so that a report sent after the release would have come before its press
        await page.Mouse.ClickAsync(box.X + box.Width * 0.25f, box.Y + box.Height * 0.25f);
        await Eventually.True(() => game.Inputs.Count(i => i.Phase == PointerPhase.Down) == 2, "the second click");

        // A copy, so that the indexes found below stay valid if more input arrives.
        var inputs = game.Inputs.ToList();
        var firstUp = inputs.FindIndex(i => i.Phase == PointerPhase.Up);
        var held = inputs[..firstUp].Where(i => i.Phase == PointerPhase.Held).ToList();
        Assert.All(held, i => Assert.Equal(PointerInput.Mouse, i.Pointer));
        Assert.All(held, i => Assert.InRange(i.PageTime!.Value, inputs[0].PageTime!.Value, inputs[firstUp].PageTime!.Value));
        // Equal to its own sorted copy, so the page's times never run backwards; equal neighbours
        // are allowed.
        Assert.Equal(held.Select(i => i.PageTime), held.Select(i => i.PageTime).Order());
        // no report of the first press after its release: the second click's own press, held a
        // few frames on a loaded machine, is reported held in its turn
        var secondDown = inputs.FindIndex(firstUp, i => i.Phase == PointerPhase.Down);
        Assert.DoesNotContain(inputs[firstUp..secondDown], i => i.Phase == PointerPhase.Held);
    }

    [ChromiumFact]
    public async Task RewardedVideoOverlayCanBeClosedEarlyOrWatchedToTheEnd()
    {
        var game = new TestGameFactory();
        await using var play = await PlayerPage.OpenAsync(game);
        var page = play.Page;
        var session = Assert.Single(play.Server.Sessions.All);
        var sent = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // Subscribed before the first advert is asked for, so that none of its messages is missed.
        await session.Inspect(w => ((HostStandIn)w.GetService<HostChannel>().Bridge).MessageSent += (m, _) => sent.Enqueue(m));

        // Loads a video and plays it once the bridge says it is ready; both runs below load their
        // own.
        async Task Play()
        {
            await session.Inspect(w => w.GetService<HostChannel>().Bridge.Call("LoadRewardAd"));
            await Eventually.True(() => session.Inspect(w => w.GetService<HostChannel>().Bridge.CallBool("IsRewardReady")), "a rewarded video loaded");
            await session.Inspect(w => w.GetService<HostChannel>().Bridge.Call("PlayRewardAd"));
        }

        await Play();
        // A locator looks the element up anew at each use, so this one also finds the second run's
        // overlay.
        var overlay = page.Locator(".ad[data-kind=reward]");
        await overlay.WaitForAsync();
        await overlay.Locator("button.close").ClickAsync();
        await Eventually.True(() => sent.Contains("CloseRewardEvent"), "the close message");
        // CountAsync does not wait: the overlay must already be gone when the message has been
        // seen.
        Assert.Equal(0, await overlay.CountAsync());
        // The queue is not cleared between the runs, so this also ensures that the end message
        // awaited below belongs to the second video.
        Assert.DoesNotContain("RewardAdEndPlay", sent);

        await Play();
        await overlay.WaitForAsync();
        await Eventually.True(() => sent.Contains("RewardAdEndPlay"), "the end-of-video message after five seconds");
        Assert.Equal(0, await overlay.CountAsync());
    }
}
