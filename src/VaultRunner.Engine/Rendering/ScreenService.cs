namespace VaultRunner.Engine;

/// <summary>The size of the world's screen in pixels; a front-end sets it to its view, tests to what they need.</summary>
public sealed class ScreenService : IWorldService
{
    public const int DefaultWidth = 1080;
    public const int DefaultHeight = 1920;

    private int width = DefaultWidth;
    private int height = DefaultHeight;

    public int Width => width;

    public int Height => height;

    /// <summary>Bumped whenever the size changes; canvases re-scale on it.</summary>
    public int Version { get; private set; }

    public void SetSize(int newWidth, int newHeight)
    {
        if (newWidth <= 0 || newHeight <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(newWidth), $"a screen needs a positive size, not {newWidth} x {newHeight}");
        }
        if (newWidth == width && newHeight == height)
        {
            return;
        }
        width = newWidth;
        height = newHeight;
        Version++;
    }

    public void Attach(World world) { }
}
