using static VaultRunner.ArtGenerator.Shapes;

namespace VaultRunner.ArtGenerator;

/// <summary>Colours as RGBA words, and pixel grids written out as text with a palette of them.</summary>
internal static class Palette
{
    /// <summary>An RGB colour with its opacity, as the sprites hold it (red in the top byte, alpha in the lowest).</summary>
    public static uint Rgb(uint rgb, uint a = 255) => (rgb << 8) | a;

    public static uint Darken(uint rgb, double f) =>
        ((uint)(((rgb >> 16) & 0xFF) * f) << 16) | ((uint)(((rgb >> 8) & 0xFF) * f) << 8) | (uint)((rgb & 0xFF) * f);

    /// <summary>A grid written a row a line, a character a pixel; a character not in the palette is clear.</summary>
    public static uint[,] Grid(string text, Dictionary<char, uint> palette)
    {
        var rows = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var px = new uint[side, side];
        for (var y = 0; y < side && y < rows.Length; y++)
        {
            for (var x = 0; x < side && x < rows[y].Length; x++)
            {
                px[y, x] = palette.TryGetValue(rows[y][x], out var c) ? c : 0;
            }
        }
        return px;
    }
}
