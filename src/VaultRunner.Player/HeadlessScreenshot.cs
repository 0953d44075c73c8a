/*
 * Draws the current frame, encodes it as PNG and writes it to a path. Either step's expected
 * failures become one line on the error writer and false, which a start-up run turns into exit
 * status 1.
 */
using VaultRunner.Engine;

namespace VaultRunner.Player;

/// <summary>The headless mode's "--screenshot FILE.png": the last frame's picture at screen size, as PNG.</summary>
public static class HeadlessScreenshot
{
    public static bool Save(World world, string path, TextWriter output, TextWriter errors)
    {
        byte[] png;
        // Encoding is finished before the file is touched, so a frame that cannot be drawn leaves
        // an existing picture at the path as it was.
        try
        {
            png = world.GetService<RenderService>().CaptureScreen().EncodeToPng();
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            errors.WriteLine($"screenshot: the frame could not be drawn: {e.Message}");
            return false;
        }
        try
        {
            File.WriteAllBytes(path, png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"screenshot: {path} cannot be written: {e.Message}");
            return false;
        }
        var screen = world.GetService<ScreenService>();
        output.WriteLine($"frame {world.Time.FrameCount}: screenshot {screen.Width}x{screen.Height} written to {path}");
        return true;
    }
}
