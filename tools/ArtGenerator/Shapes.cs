namespace VaultRunner.ArtGenerator;

/// <summary>The small shape rules the sprites are drawn by: a colour a pixel from its place in the grid.</summary>
internal static class Shapes
{
    /// <summary>A sprite's side in pixels: one level cell at 8 pixels a world unit, the pixel-perfect view's scale.</summary>
    public const int side = 16;

    public static uint[,] Shape(Func<int, int, uint> at)
    {
        var px = new uint[side, side];
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                px[y, x] = at(x, y);
            }
        }
        return px;
    }

    // whether the pixel lies between the two radii round the cell's middle
    public static bool Ring(int x, int y, double outer, double inner)
    {
        var d = Math.Sqrt((x - 7.5) * (x - 7.5) + (y - 7.5) * (y - 7.5));
        return d <= outer && d >= inner;
    }

    public static void Fill(uint[,] px, int x0, int y0, int w, int h, uint c)
    {
        for (var y = y0; y < y0 + h; y++)
        {
            for (var x = x0; x < x0 + w; x++)
            {
                px[y, x] = c;
            }
        }
    }

    // the HUD's gold coin: a face with a darker edge and a diamond mark, a white glint at its upper left
    public static uint[,] CoinFace(double cx, double cy, double r) => Shape((x, y) => CoinAt(x, y, cx, cy, r));

    public static uint CoinAt(int x, int y, double cx, double cy, double r)
    {
        double dx = x - cx, dy = y - cy, d = Math.Sqrt(dx * dx + dy * dy);
        if (d > r)
        {
            return 0;
        }
        if (d > r - 1.1 || Math.Abs(dx) / 0.7 + Math.Abs(dy) <= r * 0.42)
        {
            return (0xB87800u << 8) | 255;
        }
        if (dx < -r * 0.2 && dy < -r * 0.2 && dx + dy > -r * 1.05 && dx + dy < -r * 0.75)
        {
            return (0xFFFFFFu << 8) | 255;
        }
        return ((dy < 0 ? 0xFFF88Au : 0xFFC810u) << 8) | 255;
    }
}
