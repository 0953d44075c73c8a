using SkiaSharp;

namespace VaultRunner.Engine;

internal sealed partial class SoftwareRenderer
{
    /// <summary>The world through the main camera (sprites, tilemaps, lines, trails, particles in sorting order).</summary>
    private void DrawWorld(World world, SKCanvas canvas, int screenWidth, int screenHeight)
    {
    }
}
