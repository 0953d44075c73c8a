/*
 * Lays out a PNG overview of a run by reading back from disk what the SpriteWriter has recorded,
 * so it must run after the drawing is done. Write decodes sprites and pictures into one list, and
 * BorderOf looks up a border in each sprite's sidecar to pick those for the stretched section. The
 * grid, the stretched samples and a half-size copy are then stacked on one bitmap, which is
 * encoded to the given file.
 */
using SkiaSharp;

namespace VaultRunner.UiArt;

/// <summary>
/// A picture of every sprite drawn in this run, then of its other pictures, on the HUD's navy, each in
/// a cell, followed by the nine-slice sprites stretched wide and tall, and the whole at half size below
/// (a 540-wide screen).
/// </summary>
public static class ContactSheet
{
    private const int Cell = 140;
    private const int Columns = 12;

    public static void Write(SpriteWriter w, string file)
    {
        var sprites = w.Written.Select(p => (Path: p, Bitmap: w.Read(p), Border: BorderOf(w, p)))
            .Concat(w.Pictures.Select(f => (Path: f, Bitmap: SpriteWriter.Decode(f), Border: (Border?)null)))
            .ToList();
        try
        {
            var sliced = sprites.Where(s => s.Border is not null).ToList();
            // Rounds up, so 25 sprites take (25 + 11) / 12 = 3 rows.
            var rows = (sprites.Count + Columns - 1) / Columns;
            var width = Columns * Cell;
            var gridHeight = rows * Cell;
            var stretchHeight = (sliced.Count + 2) / 3 * 200;
            var fullHeight = gridHeight + stretchHeight;
            using var bitmap = new SKBitmap(width, fullHeight + fullHeight / 2);
            using (var c = new SKCanvas(bitmap))
            {
                c.Clear(Palette.Navy);
                for (var i = 0; i < sprites.Count; i++)
                {
                    var b = sprites[i].Bitmap;
                    // Shrinks to fit 128 pixels but never enlarges: a 256-pixel sprite gets 0.5, a
                    // 64-pixel one stays at 1.
                    var scale = Math.Min(1f, (Cell - 12f) / Math.Max(b.Width, b.Height));
                    var x = i % Columns * Cell + (Cell - b.Width * scale) / 2;
                    var y = i / Columns * Cell + (Cell - b.Height * scale) / 2;
                    c.DrawBitmap(b, new SKRect(x, y, x + b.Width * scale, y + b.Height * scale), new SKSamplingOptions(SKFilterMode.Linear));
                }
                for (var i = 0; i < sliced.Count; i++)
                {
                    var (_, b, border) = sliced[i];
                    var ox = i % 3 * (width / 3) + 10;
                    var oy = gridHeight + i / 3 * 200 + 10;
                    // Border runs left, bottom, right, top, while the rectangle wants left, top,
                    // right, bottom, so the values are picked by name.
                    var centre = new SKRectI(border!.Value.Left, border.Value.Top, b.Width - border.Value.Right, b.Height - border.Value.Bottom);
                    c.DrawBitmapNinePatch(b, centre, new SKRect(ox, oy, ox + 380, oy + 110));
                    c.DrawBitmapNinePatch(b, centre, new SKRect(ox + 400, oy, ox + 520, oy + 180));
                }
                using var full = SKImage.FromBitmap(bitmap);
                c.DrawImage(full, new SKRect(0, 0, width, fullHeight), new SKRect(0, fullHeight, width / 2, fullHeight + fullHeight / 2), new SKSamplingOptions(SKFilterMode.Nearest));
            }
            using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(file, data.ToArray());
        }
        finally
        {
            foreach (var s in sprites)
            {
                s.Bitmap.Dispose();
            }
        }
    }

    private static Border? BorderOf(SpriteWriter w, string path)
    {
        var text = File.ReadAllText(Path.Combine(w.ResourcesFolder, path) + ".sprite.json");
        var at = text.IndexOf("\"border\": [", StringComparison.Ordinal);
        if (at < 0)
        {
            return null;
        }
        // The marker is 11 characters long, so this starts just after its bracket; the match
        // depends on the exact spacing that SpriteWriter writes.
        var numbers = text[(at + 11)..text.IndexOf(']', at)].Split(',').Select(s => int.Parse(s.Trim(), System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        return new Border(numbers[0], numbers[1], numbers[2], numbers[3]);
    }
}
