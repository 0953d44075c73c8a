using System.Globalization;
using System.Numerics;
using Microsoft.Playwright;
using VaultRunner.Engine;
using VaultRunner.Player;

namespace VaultRunner.Bench;

/// <summary>
/// A measured run, not a BenchmarkDotNet job (a browser's round trip has no fit there): the web
/// player in process, the machine's Chromium headless on loopback, a page that enters level 1 and
/// swipes the hero back and forth. For each swipe it reads in the page the time from the
/// pointer-down event to the first frame drawn after it (the level is still between dashes, so the
/// first frame drawn is the changed one) and how many frames were drawn in the dash's first 300 ms;
/// for the draw list and for the JPEG stream, by mouse and by finger. Prints p50 and p95 of each.
/// </summary>
internal static class PageLatency
{
    private static readonly TimeSpan patience = TimeSpan.FromSeconds(60);

    private sealed record Profile(string Name, bool Touch, int Width, int Height, float Ratio);

    private sealed record Figures(List<double> Latencies, List<double> DashRates, int Missed);

    public static async Task RunAsync(int presses)
    {
        Profile[] profiles = [new("mouse", false, 540, 960, 1), new("touch", true, 390, 844, 3)];
        string[] modes = ["list", "jpeg"];
        var rows = new List<string>();
        var load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "unknown";
        foreach (var mode in modes)
        {
            foreach (var profile in profiles)
            {
                Console.WriteLine($"// {mode}, {profile.Name}: {presses} swipes");
                var figures = await MeasureAsync(mode, profile, presses);
                rows.Add(string.Create(CultureInfo.InvariantCulture,
                    $"| {mode,-4} | {profile.Name,-5} | {figures.Latencies.Count,5} | {Percentile(figures.Latencies, 50),7:F1} | {Percentile(figures.Latencies, 95),7:F1} | {Percentile(figures.Latencies, 100),7:F1} | {Percentile(figures.DashRates, 50),9:F1} | {(figures.DashRates.Count == 0 ? double.NaN : figures.DashRates.Min()),9:F1} | {figures.Missed,6} |"));
            }
        }
        Console.WriteLine();
        Console.WriteLine($"load average before: {load}; after: {(File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "unknown")}; {Environment.ProcessorCount} cores");
        Console.WriteLine("| mode | input | swipes | p50 ms  | p95 ms  | max ms  | dash f/s p50 | dash f/s min | missed |");
        Console.WriteLine("|------|-------|-------|---------|---------|---------|-----------|-----------|--------|");
        foreach (var row in rows)
        {
            Console.WriteLine(row);
        }
    }

    private static async Task<Figures> MeasureAsync(string mode, Profile profile, int presses)
    {
        var data = Path.Combine(Path.GetTempPath(), "vr-latency-" + Guid.NewGuid().ToString("N"));
        var app = WebPlayer.Build(["--urls", "http://127.0.0.1:0", "--data", data], new VaultRunnerGame.Factory());
        await app.StartAsync();
        var browserProfile = Path.Combine(Path.GetTempPath(), "vr-latency-chromium-" + Guid.NewGuid().ToString("N"));
        using var playwright = await Playwright.CreateAsync();
        var context = await playwright.Chromium.LaunchPersistentContextAsync(browserProfile, new BrowserTypeLaunchPersistentContextOptions
        {
            ExecutablePath = "/usr/bin/chromium",
            Headless = true,
            Args = ["--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync"],
            ChromiumSandbox = Environment.UserName != "root",
            ViewportSize = new ViewportSize { Width = profile.Width, Height = profile.Height },
            DeviceScaleFactor = profile.Ratio,
            HasTouch = profile.Touch,
        });
        try
        {
            var page = await context.NewPageAsync();
            await page.GotoAsync(app.Urls.First() + (mode == "jpeg" ? "/?picture=jpeg" : "/"));
            var sessions = (PlayerSessions)app.Services.GetService(typeof(PlayerSessions))!;
            await Until(() => Task.FromResult(sessions.All.Count() == 1), "a game session");
            var session = sessions.All.Single();
            var driver = new Driver(page, session, profile.Touch, await context.NewCDPSessionAsync(page));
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

    private sealed class Driver(IPage page, GameSession session, bool touch, ICDPSession cdp)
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
            await page.EvaluateAsync("() => { window.pointerDowns = []; window.addEventListener('pointerdown', (e) => window.pointerDowns.push(e.timeStamp), true); }");
            var latencies = new List<double>();
            var rates = new List<double>();
            var missed = 0;
            Vector2[] directions = [new(0, -1), new(0, 1), new(-1, 0), new(1, 0)];
            var box = (await page.Locator("#screen").BoundingBoxAsync())!;
            var from = new Vector2(box.X + box.Width * 0.5f, box.Y + box.Height * 0.6f);
            for (var i = 0; i < presses; i++)
            {
                var idle = await page.EvaluateAsync<int>("() => window.framesDrawnAfter(performance.now() - 1000).length");
                Console.WriteLine($"// frames drawn in the last second before swipe {i}: {idle}");
                await StillAsync();
                if (await session.Inspect(_ => Shown(WindowName.WinAndLoseWindow)))
                {
                    Console.WriteLine("// the level ended: the run stops early");
                    break;
                }
                var downsBefore = await page.EvaluateAsync<int>("() => window.pointerDowns.length");
                await SwipeAsync(from, directions[i % directions.Length] * 40);
                await Until(async () => await page.EvaluateAsync<int>("() => window.pointerDowns.length") > downsBefore, "the page's pointer-down");
                var down = await page.EvaluateAsync<double>("() => window.pointerDowns[window.pointerDowns.length - 1]");
                // the first frame after the press, if the hero moved at all (a wall may be in the way)
                double[] drawn = [];
                var waited = DateTime.UtcNow;
                while (drawn.Length == 0 && DateTime.UtcNow - waited < TimeSpan.FromSeconds(2))
                {
                    drawn = await page.EvaluateAsync<double[]>("(t) => window.framesDrawnAfter(t)", down);
                }
                if (drawn.Length == 0)
                {
                    missed++;
                    continue;
                }
                var first = drawn[0];
                while (await page.EvaluateAsync<double>("() => performance.now()") < first + 320)
                {
                    await Task.Delay(20);
                }
                drawn = await page.EvaluateAsync<double[]>("(t) => window.framesDrawnAfter(t)", down);
                latencies.Add(first - down);
                // frames drawn in the 300 ms from the first one, per second
                rates.Add(drawn.Count(t => t < first + 300) / 0.3);
            }
            return new Figures(latencies, rates, missed);
        }

        private async Task SwipeAsync(Vector2 from, Vector2 by)
        {
            if (!touch)
            {
                await page.Mouse.MoveAsync(from.X, from.Y);
                await page.Mouse.DownAsync();
                await page.Mouse.MoveAsync(from.X + by.X, from.Y + by.Y, new MouseMoveOptions { Steps = 3 });
                await page.Mouse.UpAsync();
                return;
            }
            await Touch("touchStart", from);
            for (var k = 1; k <= 3; k++)
            {
                await Touch("touchMove", from + by * (k / 3f));
            }
            await Touch("touchEnd", from + by);
        }

        private Task Touch(string type, Vector2 at) => cdp.SendAsync("Input.dispatchTouchEvent", new Dictionary<string, object>
        {
            ["type"] = type,
            ["touchPoints"] = type == "touchEnd" ? Array.Empty<object>() : new object[] { new Dictionary<string, object> { ["x"] = (double)at.X, ["y"] = (double)at.Y, ["id"] = 1 } },
        });

        /// <summary>Waits up to 2 s for the page to draw nothing for 250 ms (the hero stopped); level 1 animates while still, so this may not come.</summary>
        private async Task StillAsync()
        {
            var started = DateTime.UtcNow;
            while (DateTime.UtcNow - started < TimeSpan.FromSeconds(2))
            {
                var last = await page.EvaluateAsync<double>("() => { const t = window.framesDrawnAfter(0); return t.length ? t[t.length - 1] : 0; }");
                if (await page.EvaluateAsync<double>("() => performance.now()") - last > 250)
                {
                    return;
                }
                await Task.Delay(20);
            }
            Console.WriteLine("// the page kept drawing: the next figure is to the first frame after the press, not surely the dash's");
        }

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

        private Task Game(Func<bool> condition, string what) => Until(() => session.Inspect(_ => condition()), what);
    }

    private static bool IsLevelOne(Transform t) =>
        t.SceneObject.Name == "Unlock" && t.Find("Index")?.SceneObject.GetComponent<Text>()?.Value == "1";

    private static bool Shown(WindowName name) =>
        WindowManager.HasInstance && WindowManager.Instance.openedWindowDic.Any(w => w.selfName == name && w.visible);

    /// <summary>The middle of the window's first active widget that is wanted, as a fraction of the screen from the lower left.</summary>
    private static Vector2? CentreOf(WindowName window, Func<Transform, bool> wanted)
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

    private static async Task Until(Func<Task<bool>> condition, string what)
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

    private static double Percentile(List<double> values, int p)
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
