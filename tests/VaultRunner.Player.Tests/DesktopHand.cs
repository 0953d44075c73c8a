using System.Globalization;
using System.Numerics;
using Microsoft.Playwright;

namespace VaultRunner.Player.Tests;

/// <summary>
/// A desktop hand on the page's mouse, in real time: it glides to a page point a report a display
/// frame (about 16 ms apart), easing in as it comes, each report but the last off the path by up
/// to the tremor either way; rests; and presses and holds the left button. Given
/// <paramref name="stamped"/>, each event goes to the browser stamped with when the hand made it
/// (a hover report a few milliseconds before it is delivered, as a display frame collects them),
/// else as the driver's own mouse sends it, stamped on arrival. With the browser shown on an X
/// display (<see cref="HeadlessChromium.DisplayVariable"/>), the display's own pointer moves and
/// presses instead (xdotool), so the events come through the browser's whole input path, paced
/// and stamped by it as a real mouse's are.
/// </summary>
internal sealed class DesktopHand(IPage page, ICDPSession cdp, bool stamped, float tremor)
{
    /// <summary>Where the page's point (0, 0) lies on the X display, when an X pointer drives the browser.</summary>
    private Vector2? onDisplay;

    public const double Report = 0.016;

    // a fixed tremor and lag, so that every run sees the same hand
    private readonly Random shake = new(7);
    private readonly Random lag = new(3);

    public Vector2 At { get; private set; }

    public static async Task<DesktopHand> OnAsync(InPage play, bool stamped, float tremor)
    {
        var hand = new DesktopHand(play.Page, await play.Browser.Context.NewCDPSessionAsync(play.Page), stamped, tremor);
        if (Environment.GetEnvironmentVariable(HeadlessChromium.DisplayVariable) is not null)
        {
            await play.Page.EvaluateAsync("() => window.addEventListener('pointermove', (e) => { window.pointerSeen = [e.screenX - e.clientX, e.screenY - e.clientY]; })");
            Xdo("mousemove", "300", "400");
            await Task.Delay(100);
            Xdo("mousemove", "310", "410");
            await Eventually.True(async () => await play.Page.EvaluateAsync<bool>("() => !!window.pointerSeen"), "the X pointer seen by the page");
            var seen = await play.Page.EvaluateAsync<float[]>("() => window.pointerSeen");
            hand.onDisplay = new Vector2(seen[0], seen[1]);
        }
        return hand;
    }

    private static void Xdo(params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo("xdotool") { UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["DISPLAY"] = Environment.GetEnvironmentVariable(HeadlessChromium.DisplayVariable);
        using var xdo = System.Diagnostics.Process.Start(start)!;
        xdo.WaitForExit();
    }

    public async Task JumpTo(Vector2 to)
    {
        await Send("mouseMoved", to, 0, 0);
        At = to;
    }

    /// <summary>Glides from where the hand is to <paramref name="to"/> in <paramref name="moves"/> reports, then rests <paramref name="rest"/> seconds.</summary>
    public async Task Glide(Vector2 to, int moves, double rest)
    {
        var from = At;
        float Shake() => tremor * ((2 * (float)shake.NextDouble()) - 1);
        for (var i = 1; i <= moves; i++)
        {
            var t = (float)i / moves;
            var eased = 1 - ((1 - t) * (1 - t) * (1 - t));
            var p = Vector2.Lerp(from, to, eased);
            if (i < moves)
            {
                p += new Vector2(Shake(), Shake());
            }
            await Send("mouseMoved", p, 0, 0.005 + (0.02 * lag.NextDouble()));
            await Task.Delay(TimeSpan.FromSeconds(Report));
        }
        At = to;
        await Task.Delay(TimeSpan.FromSeconds(rest));
    }

    /// <summary>The left button pressed where the hand rests, held <paramref name="held"/> seconds still, and released.</summary>
    /// <remarks>
    /// A click (a hold shorter than <see cref="LongestClick"/>) is held as long as the hand holds it
    /// whatever the machine's load: the display's pointer is pressed and released by one xdotool
    /// run that keeps the time between them; else the press and the release go to the browser
    /// together, each stamped with the moment the hand makes it (two driver calls in a row would
    /// hold the button as long as a loaded machine takes between them: a slow press, no click).
    /// </remarks>
    public async Task Hold(double held)
    {
        if (held < LongestClick)
        {
            if (onDisplay is not null)
            {
                Xdo("mousedown", "1", "sleep", held.ToString(CultureInfo.InvariantCulture), "mouseup", "1");
                return;
            }
            var now = Now();
            await Task.WhenAll(Stamped("mousePressed", At, 1, now), Stamped("mouseReleased", At, 0, now + held));
            return;
        }
        await Send("mousePressed", At, 1, 0.001);
        await Task.Delay(TimeSpan.FromSeconds(held));
        await Send("mouseReleased", At, 0, 0.001);
    }

    /// <summary>A hold shorter than this is a click: the game's tap lasts at most 0.2 s.</summary>
    public const double LongestClick = 0.2;

    /// <summary>The left button pressed where the hand rests and held <paramref name="held"/> seconds, the hand trembling a pixel either way a report, and released where it went down.</summary>
    public async Task HoldTrembling(double held)
    {
        await Send("mousePressed", At, 1, 0.001);
        var until = DateTimeOffset.UtcNow + TimeSpan.FromSeconds(held);
        var i = 0;
        while (DateTimeOffset.UtcNow < until)
        {
            await Task.Delay(TimeSpan.FromSeconds(Report));
            await Send("mouseMoved", At + new Vector2(i++ % 2 == 0 ? 1 : 0, 0), 1, 0.005);
        }
        await Send("mouseMoved", At, 1, 0.005);
        await Send("mouseReleased", At, 0, 0.001);
    }

    private async Task Send(string type, Vector2 p, int buttons, double late)
    {
        if (onDisplay is { } origin)
        {
            var d = p + origin;
            Xdo(type == "mouseMoved" ? ["mousemove", ((int)Math.Round(d.X)).ToString(CultureInfo.InvariantCulture), ((int)Math.Round(d.Y)).ToString(CultureInfo.InvariantCulture)]
                : [type == "mousePressed" ? "mousedown" : "mouseup", "1"]);
            return;
        }
        if (!stamped)
        {
            if (type == "mouseMoved")
            {
                await page.Mouse.MoveAsync(p.X, p.Y);
            }
            else if (type == "mousePressed")
            {
                await page.Mouse.DownAsync();
            }
            else
            {
                await page.Mouse.UpAsync();
            }
            return;
        }
        await Stamped(type, p, buttons, Now() - late);
    }

    private static double Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;

    private Task Stamped(string type, Vector2 p, int buttons, double at) => cdp.SendAsync("Input.dispatchMouseEvent", new Dictionary<string, object>
    {
        ["type"] = type,
        ["x"] = (double)p.X,
        ["y"] = (double)p.Y,
        ["button"] = type == "mouseMoved" ? "none" : "left",
        ["buttons"] = buttons,
        ["clickCount"] = type == "mouseMoved" ? 0 : 1,
        ["timestamp"] = at,
    });
}
