using VaultRunner.Engine;

namespace VaultRunner.Player;

/// <summary>
/// The page's icon, drawn here rather than kept as a file: a dark tile with a maze's walls and
/// the runner's gold dot, 32 × 32, as PNG inside an ICO container ("/favicon.ico").
/// </summary>
public static class Favicon
{
    public const int Size = 32;

    private static readonly Lazy<byte[]> ico = new(Build);

    public static byte[] Ico => ico.Value;

    private static byte[] Build()
    {
        var png = DrawPng();
        using var bytes = new MemoryStream();
        using var w = new BinaryWriter(bytes);
        // icon directory: reserved, type 1 (icon), one image
        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)1);
        // its entry: size, no palette, one plane, 32 bits, the PNG's length and where it starts
        w.Write((byte)Size);
        w.Write((byte)Size);
        w.Write((byte)0);
        w.Write((byte)0);
        w.Write((ushort)1);
        w.Write((ushort)32);
        w.Write(png.Length);
        w.Write(6 + 16);
        w.Write(png);
        w.Flush();
        return bytes.ToArray();
    }

    /// <summary>Pixel art through the engine's own texture: rows from the top, one character a pixel.</summary>
    private static byte[] DrawPng()
    {
        using var texture = new Texture2D(Size, Size);
        var tile = new Color(0x1B / 255f, 0x2A / 255f, 0x49 / 255f);
        var wall = new Color(0xE8 / 255f, 0xEC / 255f, 0xF4 / 255f);
        var runner = new Color(0xF5 / 255f, 0xB7 / 255f, 0x31 / 255f);
        for (var row = 0; row < Size; row++)
        {
            for (var col = 0; col < Size; col++)
            {
                var colour = PixelAt(col, row) switch
                {
                    'w' => wall,
                    'r' => runner,
                    't' => tile,
                    _ => Color.Clear,
                };
                texture.SetPixel(col, Size - 1 - row, colour);
            }
        }
        return texture.EncodeToPng();
    }

    /// <summary>What the icon shows at a pixel (column, row from the top): tile, wall, runner or nothing.</summary>
    private static char PixelAt(int col, int row)
    {
        // rounded corners: a quarter circle of radius 5 cut from each corner
        var dx = Math.Max(Math.Max(5 - col, col - (Size - 6)), 0);
        var dy = Math.Max(Math.Max(5 - row, row - (Size - 6)), 0);
        if (dx * dx + dy * dy > 25)
        {
            return ' ';
        }
        var rx = col - 17;
        var ry = row - 16;
        if (rx * rx + ry * ry <= 6)
        {
            return 'r';
        }
        foreach (var (x, y, w, h) in walls)
        {
            if (col >= x && col < x + w && row >= y && row < y + h)
            {
                return 'w';
            }
        }
        return 't';
    }

    /// <summary>Walls of a small maze: x, y (from the top), width, height in pixels.</summary>
    private static readonly (int x, int y, int w, int h)[] walls =
        [(4, 4, 24, 3), (4, 25, 24, 3), (4, 4, 3, 17), (25, 11, 3, 17), (11, 11, 10, 3), (11, 11, 3, 10), (18, 18, 7, 3)];
}
