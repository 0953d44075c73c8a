/*
 * Measures how far the level editor's focus point travels while its joystick is held 40 page
 * pixels above its centre, and writes the figures to the test output. It asserts nothing about the
 * distance, so it fails only when a wait or a call does. The probe opens the editor, finds the
 * ring on the page, notes the focus and frame count, drags and releases, then reads both again.
 * Meanwhile a LateUpdate hook queues a line for each frame with the stick down.
 */
using VaultRunner.Engine;
using Xunit.Abstractions;
using static VaultRunner.Player.Tests.InEditor;
using static VaultRunner.Player.Tests.OnScreen;

namespace VaultRunner.Player.Tests;

public class ScratchJoyProbe(ITestOutputHelper output)
{
    [ChromiumTheory]
    [InlineData("pwmouse", 1f)]
    [InlineData("desk", 1f)]
    public async Task Probe(string hand, float ratio)
    {
        var shots = ShotFolder("scratchjoy-" + hand + ratio);
        // Only "desk" sets a window size, and it leaves the ratio unused; the other hands pass the
        // ratio on and keep the default size.
        var screen = hand == "desk" ? new BrowserScreen(Width: 1280, Height: 800) : new BrowserScreen(Touch: hand == "touch", PixelRatio: ratio);
        await using var play = hand == "touch" ? await InPage.OpenByTouchAsync(shots, screen) : await InPage.OpenOnAsync(screen, shots);
        await play.Read(() => { Util.EnterEditLvl(-1); return true; });
        await play.Until(() => Shown(WindowName.MakerWindow), "the editor");
        await play.Until(() => CellAt(16, 16).X is > 0.3f and < 0.7f, "the camera on the middle of the map");
        await Task.Delay(1000);
        var ring = await play.Read(() => Middle(Maker().transform!.Find("JoyStickPart/outline")!.GetComponent<RectTransform>()!));
        var box = (await play.Page.Locator("#screen").BoundingBoxAsync())!;
        // The ring's height is a fraction counted from the bottom, while page points count from
        // the top: 0.2 in a box 800 high starting at 0 gives y = 640.
        var (x, y) = ((float)(box.X + box.Width * ring.X), (float)(box.Y + box.Height * (1 - ring.Y)));
        var before = await play.Read(() => BattleCreatorManager.Instance.editFocusPoint!.Position);
        var frames0 = await play.Read(() => World.Current.Time.FrameCount);
        // The hook is still in place when the lines are written out, and a ConcurrentQueue can be
        // enumerated while another is added.
        var log = new System.Collections.Concurrent.ConcurrentQueue<string>();
        await play.Read(() =>
        {
            var w = World.Current;
            w.AddHook(FramePhase.LateUpdate, () =>
            {
                var m = Maker();
                if (m.JoyStickDown) log.Enqueue($"{w.Time.RealtimeSinceStartup:F3} dt {w.Time.UnscaledDeltaTime:F4} down {m.JoyStickDown} focus {BattleCreatorManager.Instance.editFocusPoint!.Position.Y:F3} mouse {w.GetService<InputService>().MousePosition}");
            });
            return true;
        });
        if (hand is "pwmouse" or "desk")
        {
            await play.Page.Mouse.MoveAsync(x, y);
            await Task.Delay(100);
            await play.Page.Mouse.DownAsync();
            // Four steps make moves of 10 pixels each; the pause after them keeps the stick held
            // at full deflection before the release.
            await play.Page.Mouse.MoveAsync(x, y - 40, new() { Steps = 4 });
            await Task.Delay(200);
            await play.Page.Mouse.UpAsync();
        }
        else if (hand == "mouse")
        {
            await play.MouseEvent("mouseMoved", x, y);
            await Task.Delay(100);
            await play.MouseEvent("mousePressed", x, y, "left", 1);
            for (var i = 1; i <= 4; i++) { await Task.Delay(16); await play.MouseEvent("mouseMoved", x, y - 10 * i, "none", 1); }
            await Task.Delay(200);
            await play.MouseEvent("mouseReleased", x, y - 40, "left", 0);
        }
        else
        {
            await play.Finger("touchStart", x, y);
            for (var i = 1; i <= 4; i++) { await Task.Delay(16); await play.Finger("touchMove", x, y - 10 * i); }
            await Task.Delay(200);
            await play.Finger("touchEnd", x, y - 40);
        }
        // Lets the game take in the release, so movement just after it counts too.
        await Task.Delay(500);
        var after = await play.Read(() => BattleCreatorManager.Instance.editFocusPoint!.Position);
        var frames1 = await play.Read(() => World.Current.Time.FrameCount);
        var size = await play.Read(() => (Screen.Width, Screen.Height));
        foreach (var l in log) if (l.Contains("down True")) output.WriteLine("  " + l);
        // The frame count spans the pauses before and after the drag as well, so dividing the
        // distance by it does not give the speed while held.
        output.WriteLine($"PROBE {hand} ratio {ratio} screen {size}: focus moved {after - before} in {frames1 - frames0} frames");
    }
}
