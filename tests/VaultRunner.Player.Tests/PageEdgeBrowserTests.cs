using System.Numerics;
using VaultRunner.Engine;
using static VaultRunner.Player.Tests.OnScreen;

namespace VaultRunner.Player.Tests;

/// <summary>
/// The hand at the edges of what the page sees, in headless Chromium: on a desktop window wider
/// than the game's picture, a press whose start the page never saw is no press, and a press after
/// one that was cancelled, its release made out of the page's sight, is a press; on a phone, a
/// finger held through a long stall of the game reaches it pressed, then released; a person's
/// click while the mouse moves every frame, right after the page flooded its socket, is a click;
/// and no one-off message of the page (an advert's answer inside a flood, typed text after a
/// press) is lost or pushes a press out.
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
        var (x, y) = await SettingsButton(play);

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

    // how long the game stands still with the finger held, in the page's beats of 50 ms: about
    // 3.2 s (as many beats as the tab's queue holds) and 10 s
    [ChromiumTheory]
    [InlineData(64)]
    [InlineData(200)]
    public async Task AFingerHeldOnTheSettingsButtonThroughAStallOfTheGameIsPressedThenReleased(int beats)
    {
        await using var play = await InPage.OpenByTouchAsync(ShotFolder(nameof(AFingerHeldOnTheSettingsButtonThroughAStallOfTheGameIsPressedThenReleased) + "-" + beats), BrowserScreen.Phone);
        var phases = new List<InputActionPhase>();
        await play.Read(() =>
        {
            var map = new InputActionMap("Finger");
            var press = map.AddAction("Press", InputActionType.Button, InputControlPaths.Touch0Press);
            press.Started += c => phases.Add(c.Phase);
            press.Performed += c => phases.Add(c.Phase);
            press.Canceled += c => phases.Add(c.Phase);
            map.Enable();
            return true;
        });
        var (x, y) = await SettingsButton(play);
        await CountSentPhases(play);

        using var resume = new ManualResetEventSlim();
        var stalled = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var standing = play.Session.Inspect(_ =>
        {
            stalled.SetResult();
            // bounded: a test that fails below still lets the game go
            resume.Wait(Eventually.Patience);
        });
        try
        {
            await Eventually.Within(stalled.Task, "the game to stand still");
            var stepped = play.Session.FramesStepped;
            await play.Finger("touchStart", x, y);
            // one beat past the stall's: its last beat has surely reached the player by the time
            // the page sends the next
            await Eventually.True(async () => await Sent(play, "held") > beats, $"the page's {beats + 1} beats of the finger held while the game stands still");
            await play.Finger("touchEnd", x, y);
            await Eventually.True(async () => await Sent(play, "up") == 1, "the page sending the finger's release");
            Assert.Equal(stepped, play.Session.FramesStepped);
        }
        finally
        {
            resume.Set();
        }
        await Eventually.Within(standing, "the game to run again");

        await play.Until(() => Shown(WindowName.SettingPopupWindow), "the settings opened by the finger held through the stall", () => $"the finger's press went {string.Join(", ", phases)}");
        Assert.Equal([InputActionPhase.Started, InputActionPhase.Performed, InputActionPhase.Canceled], await play.Read(() => phases.ToArray()));
    }

    /// <summary>
    /// Waits until the player has read the flood's last press or release from the tab's socket (it
    /// may lag the page's send on a busy machine) and a frame has then passed with none: a tap
    /// before that is still the flood's, and its press and release, seen by no frame, go as a pair
    /// of it.
    /// </summary>
    private static async Task FloodOver(InPage play, long pressesBefore, int floodPresses)
    {
        await play.Until(
            () => play.Session.PagePressesAndReleases >= pressesBefore + floodPresses && !play.Session.PageFlooded,
            "the flood's last press read from the tab's socket and a frame passed with no press or release",
            () => $"{play.Session.PagePressesAndReleases - pressesBefore} of the flood's {floodPresses} presses and releases read, the tab's input {(play.Session.PageFlooded ? "still" : "no longer")} taken for a flood");
    }

    /// <summary>How long the page floods its socket with the mouse's presses and releases, in milliseconds.</summary>
    private const int FloodMs = 1500;

    // how long each of the game's frames takes: as here, or as on a machine too slow for its 60 a
    // second, where the page's mouse moves (one a frame of the page) come faster than the game's frames
    [ChromiumTheory]
    [InlineData(0)]
    [InlineData(25)]
    public async Task AClickWhileTheMouseMovesEveryFrameRightAfterAFloodOpensTheSettings(int frameMs)
    {
        await using var play = await InPage.OpenOnAsync(desktop, ShotFolder(nameof(AClickWhileTheMouseMovesEveryFrameRightAfterAFloodOpensTheSettings) + "-" + frameMs));
        if (frameMs > 0)
        {
            await play.Read(() => new SceneObject("Slow machine").AddComponent<SlowFrames>().Seconds = frameMs / 1000.0);
        }
        var gear = await SettingsButton(play);
        var box = (await play.Page.Locator("#screen").BoundingBoxAsync())!;
        // the home window's bare top bar, clear of its buttons: the flood's presses and the hand's
        // hover meanwhile press nothing there
        var bar = (x: box.X + (box.Width * 0.5f), y: box.Y + (box.Height * 0.05f));
        var floodedFrom = DateTime.UtcNow;
        var dropWarnings = () => play.Server.Log.Lines.Count(l => l.text.Contains("messages of the tab dropped", StringComparison.Ordinal));
        var heldBefore = dropWarnings();

        // a player who has clicked once already: the page's first press starts its sound, which
        // holds the page a while before the release that follows can go
        await play.QuickTap(bar.x, bar.y);
        await Eventually.True(async () => await play.Page.EvaluateAsync<bool>("() => audio !== null"), "the page's sound started by the first click");

        await using var hand = EveryFrameMouse.Start(play, bar);
        var pressesBefore = play.Session.PagePressesAndReleases;
        // as the flood tool does: presses and releases at one point, in turn, as fast as the socket
        // takes them, a release last; the page's own pointer state is left alone
        var flood = play.Page.EvaluateAsync<int>(
            """
            async (p) => {
              const down = JSON.stringify({ t: 'pointer', id: -1, phase: 'down', x: 0.5, y: 0.05 });
              const up = JSON.stringify({ t: 'pointer', id: -1, phase: 'up', x: 0.5, y: 0.05 });
              const start = performance.now();
              let sent = 0;
              while (performance.now() - start < p.ms) {
                for (let i = 0; i < 200; i++) socket.send(sent++ % 2 === 0 ? down : up);
                await new Promise((r) => setTimeout(r, 0));
              }
              while (socket.bufferedAmount > 0) await new Promise((r) => setTimeout(r, 0));
              return sent;
            }
            """,
            new { ms = FloodMs });
        var (mostTab, mostEvents) = (0, 0);
        await Eventually.True(
            async () =>
            {
                var events = await play.Read(() => World.Current.GetService<InputService>().Backlog.waiting);
                (mostTab, mostEvents) = (Math.Max(mostTab, play.Session.PageBacklog.waiting), Math.Max(mostEvents, events));
                return flood.IsCompleted;
            },
            "the page's flood sent");
        var floodSent = await flood;
        await FloodOver(play, pressesBefore, floodSent);
        var dropped = play.Session.PageBacklog.dropped;
        Assert.True(dropped > 0, $"the flood of {floodSent} messages dropped nothing: no flood");

        // the hand glides to the settings button, a move a frame, and taps it between two moves
        hand.To(gear);
        await play.Until(
            () => Vector2.Distance(World.Current.GetService<InputService>().MousePosition, new Vector2((float)((gear.x - box.X) / box.Width * Screen.Width), (float)((1 - ((gear.y - box.Y) / box.Height)) * Screen.Height))) < 2,
            "the game seeing the mouse at the settings button");
        await Eventually.Within(hand.Click(), "the click on the settings button made");
        await play.Until(
            () => Shown(WindowName.SettingPopupWindow),
            "the settings opened by the click made while the mouse moved every frame after the flood",
            () => $"the tab's dropped messages {play.Session.PageBacklog.dropped}, {dropped} of them by the flood");

        // a flood of presses stays bounded: no more wait than the tab's queue holds, and its drop
        // warning at most once a second
        Assert.True(mostTab <= 64, $"{mostTab} of the tab's messages waited");
        Assert.True(mostEvents <= 64, $"{mostEvents} of the input's events waited");
        var seconds = (DateTime.UtcNow - floodedFrom).TotalSeconds;
        var warned = dropWarnings() - heldBefore;
        Assert.InRange(warned, 1, 1 + (int)seconds);
    }

    /// <summary>
    /// A page flooding its socket as the flood tool does (down, move, up, move, as fast as the
    /// socket takes them) while a rewarded video shows, the video closed midway: the video's answer
    /// reaches the game among the flood, the game's screen lock that waited for it goes, and a tap
    /// on the settings button after the flood opens them.
    /// </summary>
    [ChromiumFact]
    public async Task ARewardedVideosAnswerInsideAFloodReachesTheGameAndTheNextTapIsAnswered()
    {
        await using var play = await InPage.OpenOnAsync(desktop, ShotFolder(nameof(ARewardedVideosAnswerInsideAFloodReachesTheGameAndTheNextTapIsAnswered)));
        var gear = await SettingsButton(play);
        await play.Until(() => ThirdSdk.ThirdAdReward.IsReady, "a rewarded video loaded");
        var closed = 0;
        await play.Read(() =>
        {
            UIUtil.WatchRewardAd(0, null, null, null, () => closed++);
            return true;
        });
        var video = play.Page.Locator(".ad.full[data-kind=reward]");
        await Eventually.True(async () => await video.CountAsync() > 0, "the rewarded video showing");

        // at the home window's bare top bar, clear of its buttons; the video closed a third of the
        // way through, its answer sent among the flood's messages
        var pressesBefore = play.Session.PagePressesAndReleases;
        var flood = play.Page.EvaluateAsync<int>(
            """
            async (p) => {
              const at = (phase) => JSON.stringify({ t: 'pointer', id: -1, phase, x: 0.5, y: 0.05 });
              const pattern = [at('down'), at('move'), at('up'), at('move')];
              const start = performance.now();
              let sent = 0;
              let closed = false;
              while (performance.now() - start < p.ms) {
                for (let i = 0; i < 200; i++) socket.send(pattern[sent++ % 4]);
                if (!closed && performance.now() - start > p.ms / 3) {
                  document.querySelector('.ad.full[data-kind=reward] .close').click();
                  closed = true;
                }
                await new Promise((r) => setTimeout(r, 0));
              }
              while (socket.bufferedAmount > 0) await new Promise((r) => setTimeout(r, 0));
              return sent;
            }
            """,
            new { ms = FloodMs });
        var mostTab = 0;
        await Eventually.True(
            () =>
            {
                mostTab = Math.Max(mostTab, play.Session.PageBacklog.waiting);
                return Task.FromResult(flood.IsCompleted);
            },
            "the page's flood sent");
        var floodSent = await flood;
        // half of the flood's messages are its presses and releases, half its moves
        await FloodOver(play, pressesBefore, floodSent / 2);
        Assert.True(play.Session.PageBacklog.dropped > 0, $"the flood of {floodSent} messages dropped nothing: no flood");

        await play.Until(
            () => closed == 1 && UIUtil.UIUtilRestore.GetOverAllImage() is null,
            "the video's close answered and the screen unlocked",
            () => $"close answered {closed} times, the screen {(UIUtil.UIUtilRestore.GetOverAllImage() is null ? "unlocked" : "locked")}, a video waited for: {ThirdSdk.ThirdAdReward.IsWaiting}");
        await play.MouseEvent("mouseMoved", gear.x, gear.y);
        await play.QuickTap(gear.x, gear.y);
        await play.Until(() => Shown(WindowName.SettingPopupWindow), "the settings opened by a tap after the flood");
        // the flood stays within the tab's bound of pointer messages, with the one answer besides
        Assert.True(mostTab <= InputQueue<int>.DefaultCapacity + 1, $"{mostTab} of the tab's messages waited");
    }

    /// <summary>
    /// Seventy typed texts between a press on the settings button and its release, all in one task
    /// of the page (a paste, or a quick hand's keys through a stall): the press is kept, and its
    /// release after them opens the settings.
    /// </summary>
    [ChromiumFact]
    public async Task TypedTextsRightAfterAPressNeverPushItOut()
    {
        await using var play = await InPage.OpenOnAsync(desktop, ShotFolder(nameof(TypedTextsRightAfterAPressNeverPushItOut)));
        var at = (await SettingsButton(play), (await play.Page.Locator("#screen").BoundingBoxAsync())!);
        var ((gx, gy), box) = at;
        var (x, y) = ((gx - box.X) / box.Width, (gy - box.Y) / box.Height);
        var pressed = 0;
        await play.Read(() =>
        {
            var map = new InputActionMap("Presses");
            map.AddAction("Press", InputActionType.Button, InputControlPaths.MouseLeftButton).Started += _ => pressed++;
            map.Enable();
            return true;
        });
        // the game stalls a frame, and the page's messages all come meanwhile: one frame takes them
        var stall = await play.Read(() => new SceneObject("Stall").AddComponent<Stall>());
        await Eventually.True(() => Task.FromResult(stall.Started.IsSet), "the game's frame stalled");
        await play.Page.EvaluateAsync(
            """
            (p) => {
              const ms = performance.now();
              socket.send(JSON.stringify({ t: 'pointer', id: -1, phase: 'down', x: p.x, y: p.y, ms }));
              for (let i = 0; i < 70; i++) socket.send(JSON.stringify({ t: 'text', text: 'k' }));
              socket.send(JSON.stringify({ t: 'pointer', id: -1, phase: 'up', x: p.x, y: p.y, ms: ms + 50 }));
            }
            """,
            new { x = (double)x, y = (double)y });
        await Eventually.True(
            () => Task.FromResult(play.Session.PageBacklog.waiting + play.Session.PageBacklog.dropped >= 72),
            "the press, the seventy texts and the release come to the tab's queue");
        stall.Over.Set();
        await play.Until(
            () => Shown(WindowName.SettingPopupWindow),
            "the settings opened by the press and release sent around seventy texts",
            () => $"the press seen {pressed} times, the tab's dropped messages {play.Session.PageBacklog.dropped}, the input's {World.Current.GetService<InputService>().Backlog.dropped}");
        Assert.Equal(1, await play.Read(() => pressed));
        Assert.Equal(0, play.Session.PageBacklog.dropped);
    }

    /// <summary>The home window's settings button as a page point, once it can take a tap.</summary>
    private static async Task<(float x, float y)> SettingsButton(InPage play)
    {
        await play.Until(() => CentreOf(WindowName.StickWindow, "Btn-Setting") is not null && !HomeShieldUp(), "the settings button showing");
        var at = (await play.Read(() => CentreOf(WindowName.StickWindow, "Btn-Setting")))!.Value;
        var box = (await play.Page.Locator("#screen").BoundingBoxAsync())!;
        return (box.X + (box.Width * at.X), box.Y + (box.Height * (1 - at.Y)));
    }

    /// <summary>From now on the page counts the pointer messages it sends, by their phase.</summary>
    private static Task CountSentPhases(InPage play) => play.Page.EvaluateAsync("""
        () => {
          window.sentPhases = {};
          const send = socket.send.bind(socket);
          socket.send = (data) => {
            const m = JSON.parse(data);
            if (m.t === 'pointer') window.sentPhases[m.phase] = (window.sentPhases[m.phase] || 0) + 1;
            send(data);
          };
        }
        """);

    /// <summary>How many pointer messages of that phase the page sent since it began counting.</summary>
    private static Task<int> Sent(InPage play, string phase) => play.Page.EvaluateAsync<int>("(phase) => window.sentPhases[phase] || 0", phase);

    /// <summary>One frame of the game that lasts until the test lets it end.</summary>
    public sealed class Stall : Behaviour
    {
        public ManualResetEventSlim Started { get; } = new();

        public ManualResetEventSlim Over { get; } = new();

        protected override void Update()
        {
            Started.Set();
            Over.Wait(TimeSpan.FromSeconds(30));
            Destroy(SceneObject);
        }
    }

    /// <summary>Each frame of the game takes at least that long, as the frames of a slow machine's game.</summary>
    public sealed class SlowFrames : Behaviour
    {
        private static readonly ManualResetEventSlim neverSet = new();

        public double Seconds { get; set; }

        protected override void Update() => neverSet.Wait(TimeSpan.FromSeconds(Seconds));
    }

    /// <summary>
    /// The mouse, no button held, moved as often as the page takes its moves (one a frame of the
    /// page) until disposed: it glides to where it is sent, up to 40 pixels a move, and once there
    /// keeps moving a pixel either side of it. A click is made there between two moves, the hand
    /// still for it: a touchpad's tap, its press and release at one moment.
    /// </summary>
    private sealed class EveryFrameMouse : IAsyncDisposable
    {
        private readonly CancellationTokenSource stop = new();
        private (float x, float y) target;
        private TaskCompletionSource? click;
        private Task moving = Task.CompletedTask;

        public static EveryFrameMouse Start(InPage play, (float x, float y) from)
        {
            var hand = new EveryFrameMouse { target = from };
            hand.moving = hand.Move(play, from);
            return hand;
        }

        public void To((float x, float y) point)
        {
            lock (stop)
            {
                target = point;
            }
        }

        /// <summary>Clicks where the mouse was sent, once it is there; done when the click went to the browser.</summary>
        public Task Click()
        {
            lock (stop)
            {
                click ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                return click.Task;
            }
        }

        private async Task Move(InPage play, (float x, float y) at)
        {
            for (var n = 0; !stop.IsCancellationRequested; n++)
            {
                (float x, float y) to;
                TaskCompletionSource? clicking;
                lock (stop)
                {
                    (to, clicking) = (target, click);
                }
                if (clicking is not null && at == to)
                {
                    // a touchpad's tap: its press and release come at once, both sent before either is answered
                    await Task.WhenAll(play.MouseEvent("mousePressed", at.x, at.y, "left", 1), play.MouseEvent("mouseReleased", at.x, at.y, "left", 0));
                    lock (stop)
                    {
                        click = null;
                    }
                    clicking.SetResult();
                    continue;
                }
                var (dx, dy) = (to.x - at.x, to.y - at.y);
                var far = MathF.Sqrt((dx * dx) + (dy * dy));
                at = far > 40 ? (at.x + (dx / far * 40), at.y + (dy / far * 40)) : to;
                // the browser hands the page one move a frame of its own, whatever the pace of these
                await play.MouseEvent("mouseMoved", at.x + (n % 2 == 0 ? 1 : -1), at.y);
            }
        }

        public async ValueTask DisposeAsync()
        {
            await stop.CancelAsync();
            await Eventually.Within(moving, "the mouse to stop moving");
            stop.Dispose();
        }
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
