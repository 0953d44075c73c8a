/*
 * Runs the headless mode with --screenshot and checks the picture it leaves, the error for a path
 * that cannot be written and the refusal of a missing file name. xUnit makes a new instance of the
 * class for each test, so the constructor and Dispose give each one a temporary folder of its own.
 */
using SkiaSharp;

namespace VaultRunner.Player.Tests;

public sealed class HeadlessScreenshotTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "vr-shot-" + Guid.NewGuid().ToString("N"));

    public HeadlessScreenshotTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void ScreenshotIsTheLastFrameAsPng()
    {
        var file = Path.Combine(dir, "home.png");
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(0, HeadlessMode.Run(["--frames", "40", "--screenshot", file], output, errors));
        Assert.Equal("", errors.ToString());
        // Decoding reads the file back as a picture, so an empty or broken file fails at the size
        // check or before it.
        using var picture = SKBitmap.Decode(file);
        Assert.Equal((1080, 1920), (picture.Width, picture.Height));
        Assert.Contains($"frame 40: screenshot 1080x1920 written to {file}", output.ToString());
    }

    [Fact]
    public void UnwritableScreenshotIsAnErrorAndAFailingExit()
    {
        // The parent folder is never made, which stops the write whatever rights the user running
        // the tests has.
        var file = Path.Combine(dir, "no-such-folder", "home.png");
        var errors = new StringWriter();
        Assert.Equal(1, HeadlessMode.Run(["--frames", "2", "--screenshot", file], new StringWriter(), errors));
        Assert.StartsWith($"screenshot: {file} cannot be written", errors.ToString());
    }

    [Fact]
    public void ScreenshotNeedsAFileName()
    {
        var errors = new StringWriter();
        Assert.Equal(2, HeadlessMode.Run(["--frames", "2", "--screenshot"], new StringWriter(), errors));
        Assert.StartsWith("--screenshot needs a value", errors.ToString(), StringComparison.Ordinal);
    }
}
