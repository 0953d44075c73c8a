using System.Globalization;
using System.Numerics;
using Microsoft.Playwright;
using VaultRunner.Engine;
using VaultRunner.Player;

namespace VaultRunner.Bench;

/// <summary>
/// A measured run, not a BenchmarkDotNet job (a browser's round trip has no fit there): the web
/// player in process, the machine's Chromium headless on loopback, a page that enters level 1 and
/// swipes the hero left and right along its lowest row (which never reaches the goal), for the
/// draw list and for the JPEG stream, by mouse and by finger. Level 1 draws on while the hero
/// stands, so the frame that shows a dash is found by number: the game's side numbers the frames
/// it gives the page as the page does (<see cref="WatchedGame"/>) and knows the first in which the
/// hero has left its stop; the page notes which frame each draw showed (<c>framesShownAfter</c>).
/// For each swipe: pointer-down to the first draw of that frame or a later one, the frames drawn
/// in the 300 ms from it, and where the time went (the press reaching the game, that frame made,
/// its message in the page, drawn). Prints p50 and p95 of each, with the load average.
/// </summary>
internal static class PageLatency
{
    private static readonly TimeSpan patience = TimeSpan.FromSeconds(60);

    /// <summary>Frames (a third of a second) the hero keeps still before the next swipe, as a player would.</summary>
    private const int StillFrames = 20;

    // Notes in the page, before its own script runs, when each pointer event came and when each
    // frame's message arrived (its number as the page counts it: place in the stream, or the stamp
    // in a picture).
    private const string PageNotes = """
        (() => {
          const notes = { downs: [], handled: [], moves: [], arrivals: [], types: [] };
          window.latencyNotes = notes;
          addEventListener('pointerdown', (e) => { notes.downs.push(e.timeStamp); notes.handled.push(performance.now()); notes.types.push(e.pointerType); }, true);
          addEventListener('pointermove', (e) => notes.moves.push(e.timeStamp), true);
          const pictures = new URLSearchParams(location.search).get('picture') === 'jpeg';
          const Socket = window.WebSocket;
          window.WebSocket = class extends Socket {
            constructor(...args) {
              super(...args);
              let n = 0;
              this.addEventListener('message', (e) => {
                if (typeof e.data === 'string') return;
                const at = performance.now();
                n++;
                let number = n;
                if (pictures) {
                  const v = new DataView(e.data);
                  number = e.data.byteLength >= 18 && v.getUint32(6) === 0x5652464e ? Number(v.getBigInt64(10, true)) : 0;
                }
                notes.arrivals.push([at, number]);
              });
            }
          };
        })();
        """;

    private sealed record Profile(string Name, bool Touch, int Width, int Height, float Ratio);

    /// <summary>One swipe's figures: milliseconds from pointer-down to each stage, and the frames per second drawn in the dash's first 300 ms.</summary>
    private sealed record Sample(double Drawn, double MadeRate, double FirstMove, double LastMove, double Handled, double Reached, double Made, double Arrived, double Rate);

    private sealed record Figures(List<Sample> Samples, int Missed);

    public static async Task RunAsync(int presses, string? only = null)
    {
        Profile[] profiles = [new("mouse", false, 540, 960, 1), new("touch", true, 390, 844, 3)];
        string[] modes = ["list", "jpeg"];
        // "list", "jpeg", "mouse", "touch" or "list-touch" and the like: only those rows
        bool Wanted(string mode, Profile profile) => only is null || only.Split('-').All(w => w == mode || w == profile.Name);
        var rows = new List<string>();
        var load = LoadAverage();
        foreach (var mode in modes)
        {
            foreach (var profile in profiles.Where(p => Wanted(mode, p)))
            {
                Console.WriteLine($"// {mode}, {profile.Name}: {presses} swipes (load {LoadAverage()})");
                var figures = await MeasureAsync(mode, profile, presses);
                var s = figures.Samples;
                string P(Func<Sample, double> of, int p) => Percentile(s.Select(of).ToList(), p).ToString("F1", CultureInfo.InvariantCulture);
                rows.Add($"| {mode,-4} | {profile.Name,-5} | {s.Count,6} | {P(x => x.Drawn, 50),6} | {P(x => x.Drawn, 95),6} | {P(x => x.Drawn, 100),6} | {P(x => x.Rate, 50),8} | {(s.Count == 0 ? double.NaN : s.Min(x => x.Rate)).ToString("F1", CultureInfo.InvariantCulture),8} | {P(x => x.MadeRate, 50),8} | {figures.Missed,6} |"
                    + $" {P(x => x.FirstMove, 50),5} / {P(x => x.LastMove, 50),5} | {P(x => x.Handled, 50),5} / {P(x => x.Handled, 95),5} | {P(x => x.Reached, 50),5} / {P(x => x.Reached, 95),5} | {P(x => x.Made, 50),5} / {P(x => x.Made, 95),5} | {P(x => x.Arrived, 50),5} / {P(x => x.Arrived, 95),5} |");
            }
        }
        Console.WriteLine();
        Console.WriteLine($"load average before: {load}; after: {LoadAverage()}; {Environment.ProcessorCount} cores");
        Console.WriteLine("pointer-down to the first draw of the first frame in which the hero has left its stop (ms), frames drawn per second in the 300 ms from that draw (and frames the game made per second in the 300 ms from the dash's first);");
        Console.WriteLine("stages, ms from pointer-down (p50 / p95): the page's first and last move of the swipe (p50), the page's handler seeing the pointer-down, the press reaching the game (the frame it is taken in), the dash's first frame made, its message in the page");
        Console.WriteLine("| mode | input | swipes | p50 ms | p95 ms | max ms | dash f/s p50 | dash f/s min | made f/s p50 | missed | moves first / last | down handled | press in game | dash frame made | message in page |");
        Console.WriteLine("|------|-------|--------|--------|--------|--------|----------|----------|----------|--------|---------------|---------------|---------------|-----------------|-----------------|");
        foreach (var row in rows)
        {
            Console.WriteLine(row);
        }
    }

    internal static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    /// <summary>Headless Debian Chromium on its own profile folder, with a page of <paramref name="width"/> × <paramref name="height"/> CSS pixels at <paramref name="ratio"/>.</summary>
    internal static Task<IBrowserContext> LaunchChromiumAsync(IPlaywright playwright, string profileFolder, int width, int height, float ratio, bool touch) =>
        playwright.Chromium.LaunchPersistentContextAsync(profileFolder, new BrowserTypeLaunchPersistentContextOptions
        {
            ExecutablePath = "/usr/bin/chromium",
            Headless = true,
            Args = ["--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync"],
            ChromiumSandbox = Environment.UserName != "root",
            ViewportSize = new ViewportSize { Width = width, Height = height },
            DeviceScaleFactor = ratio,
            HasTouch = touch,
        });

    private static async Task<Figures> MeasureAsync(string mode, Profile profile, int presses)
    {
        var data = Path.Combine(Path.GetTempPath(), "vr-latency-" + Guid.NewGuid().ToString("N"));
        var games = new WatchedGame.Factory();
        var app = WebPlayer.Build(["--urls", "http://127.0.0.1:0", "--data", data], games);
        await app.StartAsync();
        var browserProfile = Path.Combine(Path.GetTempPath(), "vr-latency-chromium-" + Guid.NewGuid().ToString("N"));
        using var playwright = await Playwright.CreateAsync();
        var context = await LaunchChromiumAsync(playwright, browserProfile, profile.Width, profile.Height, profile.Ratio, profile.Touch);
        try
        {
            await context.AddInitScriptAsync(PageNotes);
            var page = await context.NewPageAsync();
            await page.GotoAsync(app.Urls.First() + (mode == "jpeg" ? "/?picture=jpeg" : "/"));
            var sessions = (PlayerSessions)app.Services.GetService(typeof(PlayerSessions))!;
            await Until(() => Task.FromResult(sessions.All.Count() == 1), "a game session");
            var session = sessions.All.Single();
            await Until(() => Task.FromResult(games.Current is not null), "the session's game");
            var driver = new Driver(page, session, games.Current!, profile.Touch, await context.NewCDPSessionAsync(page));
            await driver.EnterLevelAsync();
            return await driver.SwipeAsync(presses);
        }
        finally
        {
            await context.CloseAsync();
            await app.StopAsync();
            await app.DisposeAsync();
            TryDelete(browserProfile);
            TryDelete(data);
        }
    }

    private sealed class Driver(IPage page, GameSession session, WatchedGame watched, bool touch, ICDPSession cdp)
    {
        public async Task EnterLevelAsync()
        {
            await Game(() => Shown(WindowName.StickWindow) && Shown(WindowName.BattleWindow), "the home window with its level list");
            await session.Inspect(_ => CloudConfigManager.configData.luckBoxSwitch = false);
            await TapUntilAsync(WindowName.BattleWindow, IsLevelOne, () => Shown(WindowName.LevelStartWindow), "the level-start window");
            await TapUntilAsync(WindowName.LevelStartWindow, t => t.SceneObject.Name == "Btn_Close", () => !Shown(WindowName.LevelStartWindow), "the level-start window closed");
            await Game(() => BattleObjManager.Instance.heroCtr is { LockMove: false }, "the hero free to move");
            var entered = await session.Inspect(_ => World.Current.Time.FrameCount);
            await Game(() => World.Current.Time.FrameCount > entered + 150, "the level faded in");
        }

        public async Task<Figures> SwipeAsync(int presses)
        {
            var samples = new List<Sample>();
            var missed = 0;
            // along the lowest row, from wall to wall: never up to the goal
            Vector2[] directions = [new(-1, 0), new(1, 0)];
            var box = (await page.Locator("#screen").BoundingBoxAsync())!;
            var from = new Vector2(box.X + box.Width * 0.5f, box.Y + box.Height * 0.6f);
            var origin = await page.EvaluateAsync<double>("() => performance.timeOrigin");
            drawsBefore = await DrawKinds(page);
            // from here the driver's mouse is a finger (the taps that entered the level were the protocol's touches)
            if (touch)
            {
                await cdp.SendAsync("Emulation.setEmitTouchEventsForMouse", new Dictionary<string, object> { ["enabled"] = true, ["configuration"] = "mobile" });
            }
            for (var i = 0; i < presses; i++)
            {
                // read from the watcher, never through the session's queue, which would start frames early
                await Until(() => Task.FromResult(watched.Now() is { Hero: not null, StillFrames: >= StillFrames } or { LevelOver: true }), $"the hero still on its stop before swipe {i}");
                var before = watched.Now();
                if (before.LevelOver)
                {
                    Console.WriteLine("// the level ended: the run stops early");
                    break;
                }
                var downsBefore = await page.EvaluateAsync<int>("() => window.latencyNotes.downs.length");
                var by = directions[i % directions.Length] * 90;
                await PressAndMoveAsync(from, by);
                await Until(async () => await page.EvaluateAsync<int>("() => window.latencyNotes.downs.length") > downsBefore, $"the page's pointer-down of swipe {i}");
                var down = await page.EvaluateAsync<double>("() => window.latencyNotes.downs[window.latencyNotes.downs.length - 1]");
                // the first frame given to the page in which the hero has left its stop (a wall may be in the way: then none)
                WatchedGame.Frame? dash = null;
                var waited = DateTime.UtcNow;
                while ((dash = watched.FirstMovedFrame(before.Frames, before.Hero)) is null && DateTime.UtcNow - waited < TimeSpan.FromSeconds(3))
                {
                    await Task.Delay(5);
                }
                await ReleaseAsync(from + by);
                if (dash is not { } first)
                {
                    Console.WriteLine($"// swipe {i}: the hero did not leave its stop within 3 s");
                    missed++;
                    continue;
                }
                double[][] shown = [];
                await Until(async () => (shown = await page.EvaluateAsync<double[][]>("(t) => window.framesShownAfter(t)", down)).Any(d => d[1] >= first.Number),
                    $"the page's draw of frame {first.Number} (the dash of swipe {i})");
                var drawnAt = shown.First(d => d[1] >= first.Number)[0];
                await Until(async () => await page.EvaluateAsync<double>("() => performance.now()") > drawnAt + 320, "300 ms of the dash drawn");
                var drawn = await page.EvaluateAsync<double[][]>("(t) => window.framesShownAfter(t)", drawnAt - 0.001);
                var rate = drawn.Count(d => d[0] < drawnAt + 300) / 0.3;
                var moves = await page.EvaluateAsync<double[]>("(t) => window.latencyNotes.moves.filter((m) => m >= t)", down);
                var arrived = await page.EvaluateAsync<double>("(n) => { const a = window.latencyNotes.arrivals.find((x) => x[1] >= n); return a ? a[0] : NaN; }", first.Number);
                var handled = await page.EvaluateAsync<double>("() => window.latencyNotes.handled[window.latencyNotes.handled.length - 1]");
                var kind = await page.EvaluateAsync<string>("() => window.latencyNotes.types[window.latencyNotes.types.length - 1]");
                var downMs = origin + down;
                var press = watched.PressAt(before.Presses);
                var reached = press is { } p ? p.ReachedMs - downMs : double.NaN;
                var pressFrame = press?.GameFrame ?? first.GameFrame;
                var ends = string.Join(", ", Enumerable.Range(0, (int)(first.GameFrame - pressFrame) + 2).Select(k => watched.FrameEnd(pressFrame - 1 + k) is { } t ? (t - downMs).ToString("F1", CultureInfo.InvariantCulture) : "?"));
                // a frame the session did not give the page (the last one still on its way) shows here
                var moved = watched.FirstMovedGameFrame(pressFrame);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"// swipe {i} ({kind}): pointer-down handled at +{handled - down:F1} ms, press taken in game frame {pressFrame} at +{reached:F1} ms, its last move in the game at +{(press is { } q ? q.LastMoveMs - downMs : double.NaN):F1} ms, the dash first in game frame {first.GameFrame} (page frame {first.Number}) made at +{first.MadeMs - downMs:F1}, in the page at +{arrived - down:F1}, drawn at +{drawnAt - down:F1}; game frames ended at {ends}{(moved != first.GameFrame ? $"; the hero moved first in game frame {moved}, which the page was not given" : "")}"));
                samples.Add(new Sample(drawnAt - down, watched.FramesMadeWithin(first.MadeMs, 300) / 0.3, moves.Length > 0 ? moves[0] - down : double.NaN, moves.Length > 0 ? moves[^1] - down : double.NaN, handled - down, reached, first.MadeMs - downMs, arrived - down, rate));
            }
            var draws = await page.EvaluateAsync<double[]>("() => typeof DrawList === 'undefined' ? [] : DrawList.timings()");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"// the page's draw of a frame: p50 {Percentile([.. draws], 50):F1} ms, p95 {Percentile([.. draws], 95):F1} ms"));
            // over the swipes alone (the level entered): the share of the canvas drawn again, summed over the partial draws
            var kinds = await DrawKinds(page);
            var (partial, whole) = (kinds[0] - drawsBefore[0], kinds[1] - drawsBefore[1]);
            var share = partial > 0 ? (kinds[2] - drawsBefore[2]) / partial : 0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"// during the swipes, frames drawn only where they changed: {partial:F0}, whole: {whole:F0}; a partial draw drew {share:P1} of the canvas on average"));
            return new Figures(samples, missed);
        }

        /// <summary>
        /// Presses and moves as a quick hand does: the press and the moves go to the browser at
        /// once, each not waiting for the last one's answer (the browser takes them in order), so
        /// the figures hold the page's and the game's time, not this driver's round trips. A finger
        /// is the browser's own touch made from these mouse events (touch emulation), which goes the
        /// way a phone's touch does: the protocol's touch events wait for the page to draw a frame
        /// after they are stamped, and each is handled as one the page may cancel, so they would
        /// time the protocol rather than the page.
        /// </summary>
        private async Task PressAndMoveAsync(Vector2 from, Vector2 by)
        {
            if (!touch)
            {
                await Mouse("mouseMoved", from, 0);
            }
            var sent = new List<Task> { Mouse("mousePressed", from, 1) };
            for (var k = 1; k <= 3; k++)
            {
                sent.Add(Mouse("mouseMoved", from + by * (k / 3f), 1));
            }
            // the browser answers a mouse event it made a touch of late, if at all
            if (!touch)
            {
                await Task.WhenAll(sent);
            }
        }

        private Task ReleaseAsync(Vector2 at) => touch ? Task.WhenAny(Mouse("mouseReleased", at, 0), Task.Delay(100)) : Mouse("mouseReleased", at, 0);

        private Task Mouse(string type, Vector2 at, int buttons) => cdp.SendAsync("Input.dispatchMouseEvent", new Dictionary<string, object>
        {
            ["type"] = type,
            ["x"] = (double)at.X,
            ["y"] = (double)at.Y,
            ["button"] = type == "mouseMoved" && buttons == 0 ? "none" : "left",
            ["buttons"] = buttons,
            ["clickCount"] = type == "mouseMoved" ? 0 : 1,
        });

        private async Task TapUntilAsync(WindowName window, Func<Transform, bool> wanted, Func<bool> done, string what)
        {
            await Until(async () =>
            {
                if (await session.Inspect(_ => done()))
                {
                    return true;
                }
                var at = await session.Inspect(_ => CentreOf(window, wanted));
                if (at is { } point)
                {
                    var box = (await page.Locator("#screen").BoundingBoxAsync())!;
                    var x = box.X + box.Width * point.X;
                    var y = box.Y + box.Height * (1 - point.Y);
                    if (touch)
                    {
                        await page.Touchscreen.TapAsync(x, y);
                    }
                    else
                    {
                        await page.Mouse.ClickAsync(x, y);
                    }
                    await Task.Delay(500);
                }
                return await session.Inspect(_ => done());
            }, what);
        }

        private double[] drawsBefore = [0, 0, 0];

        private static Task<double[]> DrawKinds(IPage page) => page.EvaluateAsync<double[]>("() => { if (typeof DrawList === 'undefined') return [0, 0, 0]; const d = DrawList.draws(); return [d.partial, d.whole, d.damagedShare]; }");

        private Task Game(Func<bool> condition, string what) => Until(() => session.Inspect(_ => condition()), what);
    }

    private static bool IsLevelOne(Transform t) =>
        t.SceneObject.Name == "Unlock" && t.Find("Index")?.SceneObject.GetComponent<Text>()?.Value == "1";

    internal static bool Shown(WindowName name) =>
        WindowManager.HasInstance && WindowManager.Instance.openedWindowDic.Any(w => w.selfName == name && w.visible);

    /// <summary>The middle of the window's first active widget that is wanted, as a fraction of the screen from the lower left.</summary>
    internal static Vector2? CentreOf(WindowName window, Func<Transform, bool> wanted)
    {
        var root = WindowManager.Instance.openedWindowDic.FirstOrDefault(w => w.selfName == window && w.visible)?.transform;
        var stack = new Stack<Transform>();
        if (root is not null)
        {
            stack.Push(root);
        }
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (!t.SceneObject.ActiveInHierarchy)
            {
                continue;
            }
            if (wanted(t) && t is RectTransform widget)
            {
                var corners = new Vector3[4];
                widget.GetWorldCorners(corners);
                return new Vector2((corners[0].X + corners[2].X) / 2 / Screen.Width, (corners[0].Y + corners[2].Y) / 2 / Screen.Height);
            }
            foreach (var child in t.Children)
            {
                stack.Push(child);
            }
        }
        return null;
    }

    /// <summary>Waits for <paramref name="condition"/>, a minute at most, then says what it waited for.</summary>
    internal static async Task Until(Func<Task<bool>> condition, string what)
    {
        var started = DateTime.UtcNow;
        while (!await condition())
        {
            if (DateTime.UtcNow - started > patience)
            {
                throw new TimeoutException($"gave up after {patience.TotalSeconds:F0} s waiting for {what}");
            }
            await Task.Delay(20);
        }
    }

    internal static double Percentile(List<double> values, int p)
    {
        if (values.Count == 0)
        {
            return double.NaN;
        }
        var sorted = values.Order().ToList();
        return sorted[Math.Clamp((int)Math.Ceiling(p / 100.0 * sorted.Count) - 1, 0, sorted.Count - 1)];
    }

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }
}
