using System.Numerics;
using Microsoft.Playwright;
using VaultRunner.Engine;
using static VaultRunner.Player.Tests.OnScreen;

namespace VaultRunner.Player.Tests;

/// <summary>
/// One player's game in a page of headless Chromium, driven by the mouse as a person would: taps
/// on the middle of named widgets, drags for swipes, keys for typing, adverts closed by their own button.
/// </summary>
internal sealed class InPage : IAsyncDisposable
{
    private readonly PlayerPage player;

    private InPage(PlayerPage player, GameSession session)
    {
        this.player = player;
        Session = session;
    }

    public PlayerServer Server => player.Server;

    public HeadlessChromium Browser => player.Browser;

    public IPage Page => player.Page;

    public GameSession Session { get; }

    public static Task<InPage> OpenAsync(string shots, params string[] playerArgs) => OpenOnAsync(BrowserScreen.Mouse, shots, playerArgs);

    /// <summary>A game in a page of a touch screen (by default the desktop window's): every tap, press and swipe of the driver is made with a finger.</summary>
    public static async Task<InPage> OpenByTouchAsync(string shots, BrowserScreen? screen = null)
    {
        var play = await OpenOnAsync(screen ?? BrowserScreen.TouchScreen, shots);
        play.Touching = true;
        return play;
    }

    /// <summary>Whether the driver's hand is a finger on a touch screen (else the mouse).</summary>
    public bool Touching { get; private set; }

    /// <summary>A game of a player of its own in a page of a browser with that screen, driven by the mouse; the game owns both and disposes them.</summary>
    public static async Task<InPage> OpenOnAsync(BrowserScreen screen, string shots, params string[] playerArgs)
    {
        var player = await PlayerPage.OpenAsync(new VaultRunnerGame.Factory(), screen, frames: 0, playerArgs: playerArgs);
        try
        {
            var play = new InPage(player, await player.SessionAsync()) { shots = shots };
            await play.Until(() => Shown(WindowName.StickWindow) && Shown(WindowName.BattleWindow), "the home window with its level list");
            // the result goes straight to its window (the lucky box is a remote switch), and the
            // interstitial pacing stays out of the way
            await play.Session.Inspect(_ => CloudConfigManager.configData.luckBoxSwitch = false);
            return play;
        }
        catch
        {
            await player.DisposeAsync();
            throw;
        }
    }

    private string shots = "";

    public string ShotsFolder => shots;

    /// <summary>Waits for the game to make the condition true; on giving up, says which windows showed, the last error lines and what <paramref name="seenInstead"/> reads.</summary>
    public Task Until(Func<bool> condition, string what, Func<string>? seenInstead = null) => Until(condition, what, Eventually.Patience, seenInstead);

    public async Task Until(Func<bool> condition, string what, TimeSpan patience, Func<string>? seenInstead = null)
    {
        try
        {
            await Eventually.True(() => Session.Inspect(_ => condition()), what, patience);
        }
        catch (Xunit.Sdk.XunitException e)
        {
            var seen = await Read(() => "windows shown: "
                + string.Join(", ", WindowManager.Instance.openedWindowDic.Where(w => w.visible).Select(w => w.selfName))
                + "; last errors: " + string.Join(" / ", World.Current.Log.TextsOf(LogLevel.Error).TakeLast(5))
                + (seenInstead is null ? "" : "; " + seenInstead()));
            // what the page showed, and over it, when the wait gave up
            var overlays = await Page.Locator(".ad").CountAsync();
            // the picture holds the frames and waits for the page, which may itself give up: the
            // wait that failed is still what is told
            var picture = "gave-up.png";
            try
            {
                await Shot("gave-up");
            }
            catch (Xunit.Sdk.XunitException shot)
            {
                picture = "none, " + shot.Message;
            }
            throw new Xunit.Sdk.XunitException(e.Message + " (" + seen + $"; adverts on the page: {overlays}; picture: {picture})");
        }
    }

    public Task<T> Read<T>(Func<T> query) => Eventually.Within(Session.Inspect(_ => query()), "the game to answer a query between its frames");

    /// <summary>Clicks the middle of the first shown widget of one of those names in the window, once the window shows it.</summary>
    public Task Tap(WindowName window, params string[] names) =>
        TapAt(() => names.Select(n => CentreOf(window, n)).FirstOrDefault(c => c is not null), $"{string.Join(" or ", names)} showing in {window}");

    /// <summary>
    /// Taps one of the named widgets until what it leads to has happened. The home window's reward
    /// bubble floats across the screen and may take the tap instead: its reward pop-up is then
    /// closed and the widget tapped again, as a person would.
    /// </summary>
    public Task TapUntil(Func<bool> done, string what, WindowName window, params string[] names) => TapUntil(done, what, () => Tap(window, names));

    /// <summary>Makes the tap until what it leads to has happened, closing the bubble's reward pop-up in between (as above).</summary>
    public async Task TapUntil(Func<bool> done, string what, Func<Task> tap)
    {
        for (var attempt = 1; ; attempt++)
        {
            await tap();
            var waited = 0;
            while (!await Read(done) && !await Read(() => Shown(WindowName.CommonRewardWindow)) && waited < 100)
            {
                await Task.Delay(50);
                waited++;
            }
            if (await Read(done))
            {
                return;
            }
            if (attempt == 3 || !await Read(() => Shown(WindowName.CommonRewardWindow)))
            {
                await Until(done, what);
                return;
            }
            // the one cause of a second tap, said in the run's output
            Console.WriteLine($"{what}: tap {attempt} met the bubble's reward pop-up; it is closed and the tap made again");
            await Tap(WindowName.CommonRewardWindow, "Btn_Close", "Btn-Close");
            await Until(() => !Shown(WindowName.CommonRewardWindow), "the bubble's reward pop-up closed");
        }
    }

    /// <summary>Clicks the middle of the first shown widget of the window that is wanted, once it shows.</summary>
    public Task TapWhere(WindowName window, string what, Func<Transform, bool> wanted) => TapAt(() => CentreOf(window, wanted), what);

    /// <summary>Clicks a point of the screen (fractions from the lower left) the game names once it has one.</summary>
    public async Task TapAt(Func<Vector2?> locate, string what)
    {
        // the point must hold still for two looks: a list still scrolling or a window still
        // moving in would have moved the widget away by the time the tap arrives
        Vector2? at = null;
        await Eventually.True(async () =>
        {
            var now = await Session.Inspect(_ => locate());
            var still = now is not null && at is not null && Vector2.Distance(now.Value, at.Value) < 0.002f;
            at = now;
            return still;
        }, what);
        var box = (await Page.Locator("#screen").BoundingBoxAsync())!;
        await ClickOnScreen(box.X + box.Width * at!.Value.X, box.Y + box.Height * (1 - at.Value.Y));
    }

    /// <summary>Taps a point of the screen (fractions from the lower left) as a quick hand does (<see cref="QuickTap"/>).</summary>
    public async Task Press(Vector2 at)
    {
        var box = (await Page.Locator("#screen").BoundingBoxAsync())!;
        await CloseAdverts();
        await QuickTap(box.X + box.Width * at.X, box.Y + box.Height * (1 - at.Y));
    }

    /// <summary>The finger's touches, sent to the browser as a phone's screen reports them, each stamped with when it was made.</summary>
    private async Task Touch(string type, double at, float x, float y) => await (await Cdp()).SendAsync("Input.dispatchTouchEvent", new Dictionary<string, object>
    {
        ["type"] = type,
        ["touchPoints"] = type is "touchEnd" or "touchCancel" ? Array.Empty<object>() : new object[] { new Dictionary<string, object> { ["x"] = (double)x, ["y"] = (double)y, ["id"] = 1 } },
        ["timestamp"] = at,
    });

    private async Task<ICDPSession> Cdp() => cdp ??= await Browser.Context.NewCDPSessionAsync(Page);

    /// <summary>One touch event of the finger at a page point ("touchStart", "touchMove", "touchEnd", "touchCancel"), stamped now.</summary>
    public Task Finger(string type, float x, float y) => Touch(type, Now(), x, y);

    /// <summary>
    /// One mouse event at a page point, as the desktop reports it: "mouseMoved", or "mousePressed" /
    /// "mouseReleased" of <paramref name="button"/>, with <paramref name="buttons"/> the buttons
    /// held after it (1 left, 2 right), stamped now.
    /// </summary>
    public async Task MouseEvent(string type, float x, float y, string button = "none", int buttons = 0) =>
        await (await Cdp()).SendAsync("Input.dispatchMouseEvent", new Dictionary<string, object>
        {
            ["type"] = type,
            ["x"] = (double)x,
            ["y"] = (double)y,
            ["button"] = button,
            ["buttons"] = buttons,
            ["clickCount"] = type == "mouseMoved" ? 0 : 1,
            ["timestamp"] = Now(),
        });

    private static double Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;

    /// <summary>A finger put down on the first page point and lifted off the last, after moving through the others; <paramref name="reached"/> (when given) waits at each point for the game to have seen the finger there.</summary>
    public async Task Stroke(IReadOnlyList<(float x, float y)> points, Func<int, Task>? reached = null)
    {
        var t = Now();
        await Touch("touchStart", t, points[0].x, points[0].y);
        for (var i = 0; i < points.Count; i++)
        {
            if (i > 0)
            {
                t = Math.Max(t + 0.02, Now());
                await Touch("touchMove", t, points[i].x, points[i].y);
            }
            if (reached is not null)
            {
                await reached(i);
            }
        }
        await Touch("touchEnd", Math.Max(t + 0.02, Now()), points[^1].x, points[^1].y);
    }

    /// <summary>
    /// A tap at a page point held 50 ms by the hand (the mouse, or the finger of a touch page), whatever the browser's pace: the press and the
    /// release go to the browser together, each stamped with the moment the hand made it, as a
    /// phone stamps its touches. (Two driver calls in a row would hold the button as long as the
    /// loaded browser takes to answer the first, a slow press and no tap.)
    /// </summary>
    public async Task QuickTap(float x, float y)
    {
        var now = Now();
        if (Touching)
        {
            // one session for both, so that they reach the browser in order
            await Cdp();
            await Task.WhenAll(Touch("touchStart", now, x, y), Touch("touchEnd", now + 0.05, x, y));
            return;
        }
        var session = await Cdp();
        Dictionary<string, object> Mouse(string type, double at) => new()
        {
            ["type"] = type,
            ["x"] = (double)x,
            ["y"] = (double)y,
            ["button"] = "left",
            ["buttons"] = type == "mousePressed" ? 1 : 0,
            ["clickCount"] = 1,
            ["timestamp"] = at,
        };
        var pressed = session.SendAsync("Input.dispatchMouseEvent", Mouse("mousePressed", now));
        var released = session.SendAsync("Input.dispatchMouseEvent", Mouse("mouseReleased", now + 0.05));
        await Task.WhenAll(pressed, released);
    }

    private ICDPSession? cdp;

    /// <summary>
    /// A finger pressed at a page point, moved by <paramref name="step"/> CSS pixels <paramref name="steps"/>
    /// times, <paramref name="every"/> seconds apart, and lifted: the touches go to the browser
    /// together, each stamped with the moment the hand made it.
    /// </summary>
    public async Task FingerSwipe(Vector2 from, Vector2 step, int steps, double every)
    {
        cdp ??= await Browser.Context.NewCDPSessionAsync(Page);
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;
        Dictionary<string, object> Touch(string type, Vector2 at, double time) => new()
        {
            ["type"] = type,
            ["touchPoints"] = type is "touchEnd" or "touchCancel" ? Array.Empty<object>() : new object[] { new Dictionary<string, object> { ["x"] = (double)at.X, ["y"] = (double)at.Y, ["id"] = 1 } },
            ["timestamp"] = time,
        };
        var sends = new List<Task> { cdp.SendAsync("Input.dispatchTouchEvent", Touch("touchStart", from, now)) };
        for (var i = 1; i <= steps; i++)
        {
            sends.Add(cdp.SendAsync("Input.dispatchTouchEvent", Touch("touchMove", from + step * i, now + every * i)));
        }
        sends.Add(cdp.SendAsync("Input.dispatchTouchEvent", Touch("touchEnd", from + step * steps, now + every * (steps + 1))));
        await Task.WhenAll(sends);
    }

    /// <summary>Types on the page's keyboard, key by key, as a person would once the game's picture is uncovered.</summary>
    public async Task Type(string text)
    {
        await CloseAdverts();
        await Page.Keyboard.TypeAsync(text);
    }

    /// <summary>Waits for a rewarded video to show and then to end by itself, watched to its end.</summary>
    public async Task WatchVideo()
    {
        var video = Page.Locator(".ad.full[data-kind=reward]");
        await Eventually.True(async () => await video.CountAsync() > 0, "a rewarded video");
        await Eventually.True(async () => await video.CountAsync() == 0, "the rewarded video watched to its end");
    }

    /// <summary>
    /// Clicks the game's picture at a page point once nothing covers it there: an advert the
    /// host put up in between is closed first, as a person would before tapping.
    /// </summary>
    public async Task ClickOnScreen(float x, float y)
    {
        await Eventually.True(async () =>
        {
            await CloseAdverts();
            return await Page.EvaluateAsync<bool>("p => document.elementFromPoint(p.x, p.y)?.id === 'screen'", new { x = (double)x, y = (double)y });
        }, "the game's picture uncovered at the tap");
        if (Touching)
        {
            await QuickTap(x, y);
            return;
        }
        await Page.Mouse.ClickAsync(x, y);
    }

    /// <summary>A full-screen advert over the game is closed by its own button, as a person would.</summary>
    public async Task CloseAdverts()
    {
        foreach (var close in await Page.Locator(".ad.full .close").AllAsync())
        {
            await close.ClickAsync();
        }
    }

    /// <summary>A drag across the middle of the screen, as a swipe is made with the mouse.</summary>
    public async Task Swipe(string direction)
    {
        var (dx, dy) = direction switch
        {
            "up" => (0f, -1f),
            "down" => (0f, 1f),
            "left" => (-1f, 0f),
            _ => (1f, 0f),
        };
        await CloseAdverts();
        var box = (await Page.Locator("#screen").BoundingBoxAsync())!;
        var x = box.X + box.Width * 0.5f;
        var y = box.Y + box.Height * 0.6f;
        if (Touching)
        {
            // a finger's swipe is quick: each step a finger's move between two frames of a phone
            await Stroke([.. Enumerable.Range(0, 5).Select(i => (x + (dx * i * 40), y + (dy * i * 40)))]);
            return;
        }
        await Page.Mouse.MoveAsync(x, y);
        await Page.Mouse.DownAsync();
        for (var i = 1; i <= 8; i++)
        {
            await Page.Mouse.MoveAsync(x + dx * i * 15, y + dy * i * 15);
        }
        await Page.Mouse.UpAsync();
    }

    /// <summary>
    /// A picture of the page's screen. The game holds its frames meanwhile and the page first draws
    /// the last one it was sent: a page busy drawing a frame each 16 ms on a loaded machine leaves
    /// the browser no idle frame to take its picture in.
    /// </summary>
    public async Task Shot(string name)
    {
        Directory.CreateDirectory(shots);
        await using var held = await HoldFrames();
        var box = await Eventually.Within(Page.Locator("#screen").BoundingBoxAsync(), "the page's screen to be laid out");
        await Eventually.Within(
            Page.ScreenshotAsync(new PageScreenshotOptions
            {
                Path = Path.Combine(shots, name + ".png"),
                Clip = new Clip { X = box!.X, Y = box.Y, Width = box.Width, Height = box.Height },
            }),
            $"a picture of the page ({name})");
    }

    /// <summary>
    /// Holds the game's frames (it runs on, sending none) until disposed, once the page has drawn
    /// the last frame it was sent; so the page shows, and keeps, one known frame.
    /// </summary>
    public async Task<IAsyncDisposable> HoldFrames()
    {
        // a change just made is recorded by the frame after it: let two frames pass first
        var stepped = Session.FramesStepped;
        await Eventually.True(() => Session.FramesStepped > stepped + 2, "two frames after the change");
        Session.FramesHeld = true;
        var held = new HeldFrames(Session);
        try
        {
            // the frame in progress when the hold came may still record and send one: count after it
            var heldAt = Session.FramesStepped;
            await Eventually.True(() => Session.FramesStepped > heldAt, "the frame in progress to end");
            var recorded = Session.FramesRecorded;
            long[] state = [];
            try
            {
                await Eventually.True(async () =>
                {
                    state = await Page.EvaluateAsync<long[]>("() => { const s = DrawList.state(); return [s.taken, s.drawnTaken]; }");
                    return state[0] == recorded && state[1] == state[0];
                }, "the page drawing the last frame it was sent");
            }
            catch (Xunit.Sdk.XunitException e)
            {
                throw new Xunit.Sdk.XunitException(e.Message + $" (frames sent {recorded}; the page took {string.Join(", drew up to ", state)})");
            }
            return held;
        }
        catch
        {
            await held.DisposeAsync();
            throw;
        }
    }

    private sealed class HeldFrames(GameSession session) : IAsyncDisposable
    {
        public ValueTask DisposeAsync()
        {
            session.FramesHeld = false;
            return ValueTask.CompletedTask;
        }
    }

    public ValueTask DisposeAsync() => player.DisposeAsync();
}
