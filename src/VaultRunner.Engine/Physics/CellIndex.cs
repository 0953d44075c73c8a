namespace VaultRunner.Engine;

/// <summary>
/// Cell indices of world coordinates for the broadphase and the tilemap colliders, kept inside the
/// working bounds (<see cref="Limit"/> cells either way of the origin): a coordinate beyond them,
/// or infinite, lands on the outermost cell, so a far shape costs one cell like a near one, every
/// inclusive loop up to a clamped index ends, and cell counts are taken in 64 bits.
/// </summary>
internal static class CellIndex
{
    public const int Limit = 1 << 30;

    /// <summary>The cell of <paramref name="v"/> along an axis of cells <paramref name="size"/> wide; 0 for a value that is not a number (callers refuse such boxes first).</summary>
    public static int Of(float v, float size)
    {
        var c = MathF.Floor(v / size);
        if (c >= Limit)
        {
            return Limit;
        }
        if (c <= -Limit)
        {
            return -Limit;
        }
        return float.IsNaN(c) ? 0 : (int)c;
    }

    /// <summary>How many cells the inclusive range covers.</summary>
    public static long Count(int x0, int y0, int x1, int y1) => ((long)x1 - x0 + 1) * ((long)y1 - y0 + 1);
}
