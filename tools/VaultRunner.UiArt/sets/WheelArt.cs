using SkiaSharp;

namespace VaultRunner.UiArt;

/// <summary>
/// The lucky wheel's face, UISprite/Wheel/Face: six sectors of alternating colour, the first centred
/// at the top and the rest clockwise (where the window places its slot views), a gold rim with
/// studs and a hub. Slots are drawn on top by the window, so the sectors stay dark enough for white
/// counts.
/// </summary>
public static class WheelArt
{
    private const string Folder = "UISprite/Wheel/";
    private const int Size = 740;

    public static void Write(SpriteWriter w) => w.Icon(Folder + "Face", Size, Face);

    private static void Face(SKCanvas c)
    {
        const float centre = Size / 2f;
        const float rim = 360;
        const float inner = 326;
        using (var gold = Ink.Radial(new SKPoint(centre, centre), rim, Palette.Gold.Light, Palette.Gold.Edge))
        {
            c.DrawCircle(centre, centre, rim, gold);
        }
        using (var edge = Ink.Line(Palette.Outline, 6))
        {
            c.DrawCircle(centre, centre, rim - 3, edge);
        }
        SKColor[] sectors = [new(0x3A, 0x1C, 0x6E), new(0x17, 0x3A, 0x78)];
        var box = new SKRect(centre - inner, centre - inner, centre + inner, centre + inner);
        for (var i = 0; i < 6; i++)
        {
            // slot i is centred at the top turned 60° clockwise per slot; Skia's angles run clockwise from +x
            var start = (60 * i) - 120;
            using var path = Ink.Build(p =>
            {
                p.MoveTo(centre, centre);
                p.ArcTo(box, start, 60, false);
                p.Close();
            });
            using var fill = Ink.Radial(new SKPoint(centre, centre), inner, sectors[i % 2].WithAlpha(0xFF), Ink.Alpha(sectors[i % 2], 0xFF));
            c.DrawPath(path, fill);
        }
        using (var spoke = Ink.Line(Palette.Gold.Body, 6))
        {
            for (var i = 0; i < 6; i++)
            {
                var a = ((60 * i) - 120) * MathF.PI / 180f;
                c.DrawLine(centre, centre, centre + (inner * MathF.Cos(a)), centre + (inner * MathF.Sin(a)), spoke);
            }
        }
        using (var stud = Ink.Solid(SKColors.White))
        {
            for (var i = 0; i < 24; i++)
            {
                var a = i * 15 * MathF.PI / 180f;
                c.DrawCircle(centre + ((rim - 17) * MathF.Cos(a)), centre + ((rim - 17) * MathF.Sin(a)), 6, stud);
            }
        }
        Ink.GlossyDisc(c, centre, centre, 56, Palette.Gold, 8, 5);
        Ink.Highlight(c, centre - 12, centre - 20, 24, 12);
    }
}
