using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner.Tests.Framework;

/// <summary>The error list and the frame counter drawn over the scene by a scene object carrying each, in a rendered picture.</summary>
public class DebugOverlayPictureTests
{
    private static bool Lit(Color c) => c.R + c.G + c.B > 0.15f;

    [Fact]
    public void TheErrorWindowItsButtonsAndTheFrameRateShowOverTheScene() => HeadlessRunner.Run(new WorldOptions { LogToConsole = false }, world =>
    {
        var render = world.GetService<RenderService>();
        var bare = render.Render(540, 960);
        Assert.False(Lit(bare.GetPixel(60, 960 - 40)));   // nothing is drawn without a carrier

        var carrier = new SceneObject("Debug");
        carrier.AddComponent<DebugManager>();
        carrier.AddComponent<ShowFPS>();
        DebugManager.DebugInfo = true;
        world.StepFrames(1);
        Log.Error("a broken thing");
        world.StepFrames(40);

        var gui = world.GetService<Overlay>();
        var texts = gui.Commands.Where(c => c.Kind == OverlayCommandKind.Text).Select(c => c.Text).ToArray();
        Assert.Contains("ShowError", texts);
        Assert.Contains("Clear", texts);
        Assert.Contains("Debug Error Window", texts);
        Assert.Contains(texts, t => t.StartsWith("condition = a broken thing", StringComparison.Ordinal));
        Assert.Contains(texts, t => t.StartsWith("FPS:", StringComparison.Ordinal) && t != "FPS:0.00");

        var shot = render.Render(540, 960);
        File.WriteAllBytes(Path.Combine(Path.GetTempPath(), "vr-debug-overlay.png"), shot.EncodeToPng());
        // at half the screen's size: the "ShowError" button at (25, 25) 200 × 100 and the window from y 150
        Assert.True(Lit(shot.GetPixel(60, 960 - 40)), "the ShowError button's box");
        Assert.True(Lit(shot.GetPixel(200, 960 - 300)), "the error window's box");

        carrier.SetActive(false);
        world.StepFrames(1);
        Assert.Empty(gui.Commands);
    });

    /// <summary>
    /// More entries than the error window holds: at first the oldest show; a drag up the list brings
    /// the newest into the window, and a drag of the bar's thumb back to its top brings back the oldest.
    /// </summary>
    [Fact]
    public void TheErrorWindowScrollsTheNewestEntriesIntoView() => HeadlessRunner.Run(new WorldOptions { LogToConsole = false }, world =>
    {
        var debug = new SceneObject("Debug").AddComponent<DebugManager>();
        DebugManager.DebugInfo = true;
        world.StepFrames(1);
        // the window is the screen's height less 300 high, its lines at least their font's 35 high:
        // twice as many entries as that height holds lines cannot all show
        var window = new Rect(0, 150, Screen.Width - 20, Screen.Height - 300);
        var count = 2 * (int)(window.Height / 35);
        for (var i = 0; i < count; i++)
        {
            Log.Error($"error {i:000}");
        }
        world.StepFrames(1);
        var gui = world.GetService<Overlay>();
        string[] Shown() => [.. gui.Commands.Where(c => c.Kind == OverlayCommandKind.Text && c.Box.Y >= window.Y && c.Box.YMax <= window.YMax + 1)
            .Select(c => c.Text).Where(t => t.StartsWith("condition = error", StringComparison.Ordinal))];
        static string Entry(int i) => $"condition = error {i:000}   stackTrace = ";
        Assert.Contains(Entry(0), Shown());
        Assert.DoesNotContain(Entry(count - 1), Shown());

        // the overlay's y runs down from the top, the pointer's up from the bottom
        var input = world.GetService<InputService>();
        void Drag(float x, float fromY, float toY)
        {
            Vector2 At(float y) => new(x, Screen.Height - y);
            input.MouseDown(At(fromY));
            world.StepFrames(1);
            for (var k = 1; k <= 10; k++)
            {
                input.MouseMove(At(fromY + ((toY - fromY) * k / 10)));
                world.StepFrames(1);
            }
            input.MouseUp(At(toY));
            world.StepFrames(1);
        }
        var middle = window.X + (window.Width / 2);
        for (var drag = 0; drag < 3 && !Shown().Contains(Entry(count - 1)); drag++)
        {
            Drag(middle, window.YMax - 20, window.Y + Overlay.TitleHeight + 20);
        }
        VaultRunner.Tests.Windows.WindowPicture.Capture(world, "error-window-dragged", Screen.Width, Screen.Height);
        Assert.Contains(Entry(count - 1), Shown());
        Assert.DoesNotContain(Entry(0), Shown());

        var bar = window.XMax - (Overlay.ScrollBarWidth / 2);
        Drag(bar, window.YMax - 30, window.Y + Overlay.TitleHeight);
        Assert.Contains(Entry(0), Shown());
        Assert.Equal(window, debug.errorInfoWindowRect);
    });
}
