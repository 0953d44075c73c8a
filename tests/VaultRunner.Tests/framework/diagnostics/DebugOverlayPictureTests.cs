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
}
