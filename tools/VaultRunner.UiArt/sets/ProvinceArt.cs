using SkiaSharp;

namespace VaultRunner.UiArt;

/// <summary>
/// The city-mode province pictures the backend serves, src/VaultRunner.Backend/Community/ProvincePictures/NN.png
/// (NN the province's number, from 1, in the order of Provinces.txt beside them): a tile in a colour of
/// the province's own with a small maze plan of its own behind an emblem, and the province's name in
/// the game's font below. Neighbouring numbers differ in hue and in emblem, so the rows of the ranking
/// read apart at a glance.
/// </summary>
public static class ProvinceArt
{
    public const string Folder = "src/VaultRunner.Backend/Community/";
    private const int Size = 128;
    private const int MazeColumns = 6;
    private const int MazeRows = 4;
    private const int HueStride = 11;

    private static readonly Func<float, float, float, SKPath>[] emblems = [Star, Diamond, Peaks, Hexagon, Cross, Drop, Sun, Crescent];

    public static void Write(SpriteWriter w)
    {
        var names = File.ReadAllLines(Path.Combine(w.RepositoryRoot, Folder, "Provinces.txt"))
            .Select(static l => l.Trim()).Where(static l => l.Length > 0).ToList();
        using var typeface = SKTypeface.FromFile(w.FontFile, 0)
            ?? throw new FileNotFoundException($"the game's font is missing: {w.FontFile}");
        for (var i = 0; i < names.Count; i++)
        {
            var (id, name) = (i + 1, names[i]);
            w.Picture($"{Folder}ProvincePictures/{id:00}.png", Size, Size, c => Draw(c, id, names.Count, name, typeface));
        }
    }

    /// <summary>
    /// Each province its own hue, spread evenly round the wheel and visited <see cref="HueStride"/> steps at a
    /// time: with the 34 provinces, neighbouring numbers lie about a third of the wheel apart and numbers that share an
    /// emblem (eight apart) at least a sixth.
    /// </summary>
    private static float HueOf(int id, int count) => (id - 1) * HueStride % count * 360f / count;

    private static void Draw(SKCanvas c, int id, int count, string name, SKTypeface typeface)
    {
        var hue = HueOf(id, count);
        var light = SKColor.FromHsv(hue, 55, 92);
        var deep = SKColor.FromHsv(hue, 80, 52);
        using (var ground = Ink.Vertical(light, deep, 0, Size))
        {
            c.DrawRect(0, 0, Size, Size, ground);
        }
        Maze(c, id, new SKRect(8, 6, Size - 8, 84));

        using (var disc = Ink.Circle(64, 45, 33))
        using (var white = Ink.Solid(SKColors.White))
        {
            Ink.Outlined(c, disc, white, 2.5f);
        }
        using (var emblem = emblems[(id - 1) % emblems.Length](64, 45, 22))
        using (var fill = Ink.Vertical(SKColor.FromHsv(hue, 70, 88), deep, 23, 67))
        {
            Ink.Outlined(c, emblem, fill, 2.5f);
        }

        using (var band = Ink.Solid(Ink.Alpha(Palette.Outline, 215)))
        {
            c.DrawRoundRect(new SKRect(6, 86, Size - 6, Size - 6), 10, 10, band);
        }
        Name(c, name, typeface, new SKRect(10, 86, Size - 10, Size - 6));
    }

    /// <summary>A little maze of <see cref="MazeColumns"/> by <see cref="MazeRows"/> cells, carved the same way every run for a given province.</summary>
    private static void Maze(SKCanvas c, int id, SKRect box)
    {
        var (cw, ch) = (box.Width / MazeColumns, box.Height / MazeRows);
        var seed = (uint)id * 2654435761u;
        uint Next()
        {
            seed = seed * 1664525u + 1013904223u;
            return seed >> 16;
        }
        using var wall = Ink.Line(Ink.Alpha(SKColors.White, 110), 3);
        c.DrawRect(box, wall);
        // each cell below the top row opens up or right (the right column always up, the top row always
        // right), so every cell is reached: a wall stands on each side a cell does not open
        for (var y = 0; y < MazeRows; y++)
        {
            for (var x = 0; x < MazeColumns; x++)
            {
                var (left, top) = (box.Left + x * cw, box.Top + y * ch);
                var openUp = y > 0 && (x == MazeColumns - 1 || Next() % 2 == 0);
                if (!openUp && y > 0)
                {
                    c.DrawLine(left, top, left + cw, top, wall);
                }
                if (x < MazeColumns - 1 && openUp)
                {
                    c.DrawLine(left + cw, top, left + cw, top + ch, wall);
                }
            }
        }
    }

    /// <summary>The name, white inside a dark outline, centred in <paramref name="box"/> and as large as fits it.</summary>
    private static void Name(SKCanvas c, string name, SKTypeface typeface, SKRect box)
    {
        using var font = new SKFont(typeface, 34) { Edging = SKFontEdging.Antialias, Embolden = true };
        var width = font.MeasureText(name);
        if (width > box.Width)
        {
            font.Size *= box.Width / width;
        }
        var metrics = font.Metrics;
        var baseline = box.MidY - (metrics.Ascent + metrics.Descent) / 2;
        using var edge = Ink.Line(Palette.Outline, 5);
        c.DrawText(name, box.MidX, baseline, SKTextAlign.Center, font, edge);
        using var fill = Ink.Solid(SKColors.White);
        c.DrawText(name, box.MidX, baseline, SKTextAlign.Center, font, fill);
    }

    private static SKPath Star(float x, float y, float r) => Ink.Star(x, y + r * 0.08f, r, r * 0.45f);

    private static SKPath Diamond(float x, float y, float r) =>
        Ink.Poly(new SKPoint(x, y - r), new SKPoint(x + r * 0.75f, y), new SKPoint(x, y + r), new SKPoint(x - r * 0.75f, y));

    private static SKPath Peaks(float x, float y, float r) => Ink.Build(p =>
    {
        p.MoveTo(x - r, y + r * 0.7f);
        p.LineTo(x - r * 0.35f, y - r * 0.85f);
        p.LineTo(x + r * 0.05f, y - r * 0.1f);
        p.LineTo(x + r * 0.45f, y - r * 0.55f);
        p.LineTo(x + r, y + r * 0.7f);
        p.Close();
    });

    private static SKPath Hexagon(float x, float y, float r) =>
        Ink.Poly([.. Enumerable.Range(0, 6).Select(k => new SKPoint(x + r * MathF.Cos(k * MathF.PI / 3), y + r * MathF.Sin(k * MathF.PI / 3)))]);

    private static SKPath Cross(float x, float y, float r)
    {
        var t = r * 0.36f;
        return Ink.Poly(
            new SKPoint(x - t, y - r), new SKPoint(x + t, y - r), new SKPoint(x + t, y - t), new SKPoint(x + r, y - t),
            new SKPoint(x + r, y + t), new SKPoint(x + t, y + t), new SKPoint(x + t, y + r), new SKPoint(x - t, y + r),
            new SKPoint(x - t, y + t), new SKPoint(x - r, y + t), new SKPoint(x - r, y - t), new SKPoint(x - t, y - t));
    }

    private static SKPath Drop(float x, float y, float r) => Ink.Build(p =>
    {
        p.MoveTo(x, y - r);
        p.CubicTo(x + r * 0.35f, y - r * 0.45f, x + r * 0.75f, y - r * 0.05f, x + r * 0.75f, y + r * 0.3f);
        p.CubicTo(x + r * 0.75f, y + r * 0.75f, x + r * 0.4f, y + r, x, y + r);
        p.CubicTo(x - r * 0.4f, y + r, x - r * 0.75f, y + r * 0.75f, x - r * 0.75f, y + r * 0.3f);
        p.CubicTo(x - r * 0.75f, y - r * 0.05f, x - r * 0.35f, y - r * 0.45f, x, y - r);
        p.Close();
    });

    private static SKPath Sun(float x, float y, float r) => Ink.Star(x, y, r, r * 0.7f, 10);

    private static SKPath Crescent(float x, float y, float r)
    {
        using var whole = Ink.Circle(x, y, r * 0.9f);
        using var bite = Ink.Circle(x + r * 0.45f, y - r * 0.3f, r * 0.75f);
        return whole.Op(bite, SKPathOp.Difference) ?? Ink.Circle(x, y, r * 0.9f);
    }
}
