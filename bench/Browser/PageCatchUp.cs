using System.Globalization;
using Microsoft.Playwright;
using VaultRunner.Player;

namespace VaultRunner.Bench;

/// <summary>
/// A measured run, not a BenchmarkDotNet job: whether a page that cannot draw every frame in time
/// stays current. The web player in process, the machine's Chromium headless as a phone (390 × 844
/// CSS pixels at ratio 3, touch), the page's main thread kept busy as a slow phone's own work would
/// (a script reads the whole canvas back every 50 ms), and the lucky wheel's free spin turning for
/// some seconds. The game's side numbers the frames it gives the page and notes when each was made
/// and how the wheel stood (<see cref="WatchedGame"/>); the page notes when its script took each
/// list and which frame each draw showed. Prints, over the spin's frames: the lists the game made,
/// and the page took and drew, a second, the most lists the page took within 100 ms, the lag from
/// a frame's making to its drawing (p50, p95, max), and the tap to the making and to the drawing
/// of the wheel's last turning frame.
/// </summary>
internal static class PageCatchUp
{

    private const string PageNotes = """
        (() => {
          const notes = { arrivals: [], copies: [] };
          window.catchUpNotes = notes;
          const Socket = window.WebSocket;
          window.WebSocket = class extends Socket {
            constructor(...args) {
              super(...args);
              this.addEventListener('message', (e) => { if (typeof e.data !== 'string') notes.arrivals.push(performance.now()); });
            }
          };
          // the page's own work: the whole canvas read back every 50 ms
          setInterval(() => {
            const c = document.getElementById('screen');
            if (!c || c.width < 2) return;
            const started = performance.now();
            c.getContext('2d').getImageData(0, 0, c.width, c.height);
            notes.copies.push(performance.now() - started);
          }, 50);
        })();
        """;

    public static async Task RunAsync(string label)
    {
        var data = Path.Combine(Path.GetTempPath(), "vr-catchup-" + Guid.NewGuid().ToString("N"));
        var games = new WatchedGame.Factory();
        var app = WebPlayer.Build(["--urls", "http://127.0.0.1:0", "--data", data], games);
        await app.StartAsync();
        var browserProfile = Path.Combine(Path.GetTempPath(), "vr-catchup-chromium-" + Guid.NewGuid().ToString("N"));
        using var playwright = await Playwright.CreateAsync();
        var context = await PageLatency.LaunchChromiumAsync(playwright, browserProfile, 390, 844, 3, touch: true);
        try
        {
            await context.AddInitScriptAsync(PageNotes);
            var page = await context.NewPageAsync();
            await page.GotoAsync(app.Urls.First() + "/");
            var sessions = (PlayerSessions)app.Services.GetService(typeof(PlayerSessions))!;
            await PageLatency.Until(() => Task.FromResult(sessions.All.Count() == 1), "a game session");
            var session = sessions.All.Single();
            await PageLatency.Until(() => Task.FromResult(games.Current is not null), "the session's game");
            var watched = games.Current!;
            await PageLatency.Until(() => session.Inspect(_ => PageLatency.Shown(WindowName.StickWindow) && PageLatency.Shown(WindowName.BattleWindow)), "the home window");
            await TapUntilAsync(page, session, WindowName.StickWindow, "Btn-BoxSmall", () => PageLatency.Shown(WindowName.TurnplateWindow), "the lucky wheel");
            // the wheel's window settled: its opening no longer moves
            await Task.Delay(1500);
            var before = watched.Frames().Length;
            var origin = await page.EvaluateAsync<double>("() => performance.timeOrigin");
            var tapped = await TapAsync(page, session, WindowName.TurnplateWindow, "Btn-Free");
            // the spin's frames: from the first in which the wheel turned to the last, once it has stood for 1.5 s
            WatchedGame.Frame[] frames = [];
            int first = -1, last = -1;
            await PageLatency.Until(() =>
            {
                frames = watched.Frames();
                (first, last) = (-1, -1);
                for (var i = Math.Max(before, 1); i < frames.Length; i++)
                {
                    if (frames[i].Wheel is { } turn && frames[i - 1].Wheel is { } was && turn != was)
                    {
                        first = first < 0 ? i : first;
                        last = i;
                    }
                }
                return Task.FromResult(last >= 0 && WatchedGame.NowMs() - frames[last].MadeMs > 1500);
            }, "the wheel turning and standing again");
            var lastTurn = frames[last];
            var shown = Array.Empty<double[]>();
            await PageLatency.Until(async () => (shown = await page.EvaluateAsync<double[][]>("(t) => window.framesShownAfter(t)", tapped - origin - 1)).Any(d => d[1] >= lastTurn.Number),
                $"the page's draw of the wheel's last turning frame ({lastTurn.Number})");
            var arrivals = await page.EvaluateAsync<double[]>("() => window.catchUpNotes.arrivals");
            var copies = await page.EvaluateAsync<double[]>("() => window.catchUpNotes.copies");
            var madeOf = frames.ToDictionary(f => f.Number, f => f.MadeMs);

            // the spin's lists, by number: the page numbers them by their place in the stream as the game's side does
            var (firstTurn, lastNumber) = (frames[first].Number, lastTurn.Number);
            var spinLists = lastNumber - firstTurn + 1;
            var gameSeconds = (lastTurn.MadeMs - frames[first].MadeMs) / 1000;
            var taken = Enumerable.Range((int)firstTurn, (int)spinLists).Where(n => n <= arrivals.Length).Select(n => origin + arrivals[n - 1]).ToList();
            var draws = shown.Where(d => d[1] >= firstTurn && d[1] <= lastNumber).ToList();
            var drawnLast = origin + shown.First(d => d[1] >= lastNumber)[0];
            var pageSeconds = (drawnLast - (origin + draws[0][0])) / 1000;
            var lags = draws.Select(d => origin + d[0] - madeOf[(long)d[1]]).ToList();
            var burst = taken.Max(a => taken.Count(b => b >= a && b < a + 100));
            string F(double v) => v.ToString("F1", CultureInfo.InvariantCulture);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"// {label}: a spin of {F(gameSeconds)} s in the game, {spinLists} turning frames; the page drew {draws.Count} of them; the canvas read back in p50 {F(PageLatency.Percentile([.. copies], 50))} ms; load {PageLatency.LoadAverage()}"));
            Console.WriteLine("| page | game's lists / s | lists the page took / s | draws / s | most lists taken in 100 ms | lag made to drawn p50 / p95 / max ms | tap to the last turn made s | tap to its drawing s |");
            Console.WriteLine("|------|------------------|-------------------------|-----------|----------------------------|--------------------------------------|-----------------------------|----------------------|");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {label} | {F(spinLists / gameSeconds)} | {F(taken.Count / ((taken[^1] - taken[0]) / 1000))} | {F(draws.Count / pageSeconds)} | {burst} | {F(PageLatency.Percentile(lags, 50))} / {F(PageLatency.Percentile(lags, 95))} / {F(PageLatency.Percentile(lags, 100))} | {F((lastTurn.MadeMs - tapped) / 1000)} | {F((drawnLast - tapped) / 1000)} |"));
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

    /// <summary>Taps the window's widget of that name with a finger; the time of the tap (ms since the Unix epoch, the page's clock).</summary>
    private static async Task<double> TapAsync(IPage page, GameSession session, WindowName window, string name)
    {
        var at = await session.Inspect(_ => PageLatency.CentreOf(window, t => t.SceneObject.Name == name))
            ?? throw new InvalidOperationException($"no {name} on {window}");
        var box = (await page.Locator("#screen").BoundingBoxAsync())!;
        var now = WatchedGame.NowMs();
        await page.Touchscreen.TapAsync(box.X + box.Width * at.X, box.Y + box.Height * (1 - at.Y));
        return now;
    }

    private static async Task TapUntilAsync(IPage page, GameSession session, WindowName window, string name, Func<bool> done, string what)
    {
        await PageLatency.Until(async () =>
        {
            if (await session.Inspect(_ => done()))
            {
                return true;
            }
            await TapAsync(page, session, window, name);
            await Task.Delay(500);
            return await session.Inspect(_ => done());
        }, what);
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
