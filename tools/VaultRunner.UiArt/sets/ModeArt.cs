/*
 * Draws six button pictures, 160 units square, for a SpriteWriter. Write hands Mode a name, a
 * gloss and a drawing method, and Mode wraps them in a callback that paints the disc first and
 * then lets the method draw over it. The methods share no state but do share a layout: coordinates
 * are absolute around the disc's centre at (80, 80), so changing Size alone would not rescale the
 * art.
 */
using SkiaSharp;

namespace VaultRunner.UiArt;

/// <summary>The home screen's round mode buttons, UISprite/Mode/&lt;Mode&gt;: a glossy disc with a white symbol.</summary>
public static class ModeArt
{
    private const string Folder = "UISprite/Mode/";
    private const int Size = 160;

    public static void Write(SpriteWriter w)
    {
        Mode(w, "Special", Palette.Violet, Special);
        Mode(w, "City", Palette.Blue, City);
        Mode(w, "Community", Palette.Green, Community);
        Mode(w, "Editor", Palette.Orange, Editor);
        Mode(w, "Wheel", Palette.Red, Wheel);
        Mode(w, "Settings", Palette.Slate, Settings);
    }

    private static void Mode(SpriteWriter w, string name, Palette.Gloss g, Action<SKCanvas> symbol) =>
        w.Icon(Folder + name, Size, c =>
        {
            Ink.GlossyDisc(c, 80, 80, 78, g, 10, 5);
            symbol(c);
        });

    private static SKPaint White() => Ink.Solid(SKColors.White);

    private static void Special(SKCanvas c)
    {
        using var star = Ink.Star(76, 82, 44, 20);
        // The gradient covers the star's own height, 82 - 44 = 38 to 82 + 44 = 126, so these
        // numbers must follow if the star moves.
        using var fill = Ink.Vertical(SKColors.White, new SKColor(0xFF, 0xF0, 0x9A), 38, 126);
        Ink.Outlined(c, star, fill, 4);
        using var glint = Ink.Star(116, 44, 14, 3, 4);
        using var white = White();
        c.DrawPath(glint, white);
        using var small = Ink.Star(42, 40, 9, 2, 4);
        c.DrawPath(small, white);
    }

    private static void City(SKCanvas c)
    {
        SKRect[] towers = [new(34, 70, 62, 122), new(58, 38, 90, 122), new(86, 58, 122, 122)];
        var skyline = new SKPath();
        foreach (var t in towers)
        {
            using var r = Ink.Round(t, 4);
            // Neighbouring towers overlap by 4, so they are merged and the outline follows the
            // skyline instead of crossing it at the joins. Op returns null on failure, and then
            // the skyline so far is kept.
            skyline = skyline.Op(r, SKPathOp.Union) ?? skyline;
        }
        using (skyline)
        using (var fill = White())
        {
            Ink.Outlined(c, skyline, fill, 4);
        }
        using var window = Ink.Solid(Palette.Blue.Body);
        foreach (var t in towers)
        {
            // The bounds keep windows off the edges: the last tower gets rows at y 68, 84 and 100
            // and columns at x 93 and 107, while the first has room for one column, at 41.
            for (var y = t.Top + 10; y < t.Bottom - 14; y += 16)
            {
                for (var x = t.Left + 7; x + 8 < t.Right - 4; x += 14)
                {
                    c.DrawRect(new SKRect(x, y, x + 8, y + 8), window);
                }
            }
        }
    }

    private static void Community(SKCanvas c)
    {
        void Person(float cx, float top, float s, byte alpha)
        {
            using var head = Ink.Circle(cx, top + 14 * s, 14 * s);
            using var body = Ink.Build(p =>
            {
                p.AddRoundRect(new SKRoundRect(new SKRect(cx - 26 * s, top + 32 * s, cx + 26 * s, top + 72 * s), 22 * s));
            });
            using var person = head.Op(body, SKPathOp.Union) ?? head;
            using var fill = Ink.Solid(Ink.Alpha(SKColors.White, alpha));
            Ink.Outlined(c, person, fill, 4);
        }
        // The smaller, slightly transparent figure goes first so that the larger one overlaps it.
        Person(104, 38, 0.85f, 210);
        Person(66, 40, 1.1f, 255);
    }

    private static void Editor(SKCanvas c)
    {
        c.Save();
        // The pencil is laid out upright, point down; this clockwise turn about the centre swings
        // the point to the lower left. Restore keeps the turn from affecting later drawing.
        c.RotateDegrees(45, 80, 80);
        using (var body = Ink.Round(new SKRect(66, 20, 94, 106), 4))
        using (var fill = White())
        {
            Ink.Outlined(c, body, fill, 4);
        }
        using (var tip = Ink.Poly(new SKPoint(66, 106), new SKPoint(94, 106), new SKPoint(80, 134)))
        using (var wood = Ink.Solid(new SKColor(0xFF, 0xE0, 0xB0)))
        {
            Ink.Outlined(c, tip, wood, 4);
        }
        using (var lead = Ink.Poly(new SKPoint(75, 124), new SKPoint(85, 124), new SKPoint(80, 134)))
        using (var ink = Ink.Solid(Palette.Outline))
        {
            c.DrawPath(lead, ink);
        }
        using var cap = Ink.Solid(Palette.Pink.Body);
        c.DrawRect(new SKRect(68, 22, 92, 34), cap);
        using var stripe = Ink.Solid(Ink.Alpha(Palette.Orange.Body, 200));
        c.DrawRect(new SKRect(78, 38, 82, 102), stripe);
        c.Restore();
    }

    private static void Wheel(SKCanvas c)
    {
        var rect = new SKRect(34, 34, 126, 126);
        using (var rim = Ink.Solid(Palette.Outline))
        {
            c.DrawCircle(80, 80, 50, rim);
        }
        SKColor[] slices = [SKColors.White, Palette.Gold.Body, SKColors.White, Palette.Cyan, SKColors.White, Palette.Gold.Body, SKColors.White, Palette.Cyan];
        for (var i = 0; i < slices.Length; i++)
        {
            using var slice = Ink.Solid(slices[i]);
            // Skia's angles run clockwise from the right, so slice 0 starts at the top and slice 2
            // at 0 degrees. Steps of 45 fill the circle exactly because there are eight colours.
            c.DrawArc(rect, -90 + i * 45, 45, true, slice);
        }
        using (var lines = Ink.Line(Ink.Alpha(Palette.Outline, 160), 2))
        {
            for (var i = 0; i < 8; i++)
            {
                var a = (-90 + i * 45) * MathF.PI / 180;
                c.DrawLine(80, 80, 80 + 46 * MathF.Cos(a), 80 + 46 * MathF.Sin(a), lines);
            }
        }
        using (var hub = Ink.Solid(Palette.Red.Body))
        using (var hubRim = Ink.Line(Palette.Outline, 4))
        {
            c.DrawCircle(80, 80, 10, hub);
            c.DrawCircle(80, 80, 10, hubRim);
        }
        using var needle = Ink.Poly(new SKPoint(68, 22), new SKPoint(92, 22), new SKPoint(80, 46));
        using var gold = Ink.Solid(Palette.Gold.Body);
        Ink.Outlined(c, needle, gold, 3);
    }

    private static void Settings(SKCanvas c)
    {
        const int teeth = 8;
        using var gear = Ink.Build(p =>
        {
            for (var i = 0; i < teeth * 4; i++)
            {
                // each tooth: two points on the outer circle, then two on the root circle
                var r = (i % 4) is 1 or 2 ? 46f : 34f;
                // The 32 points stand 11.25 degrees apart. Points 0 to 3 fall at -5.625, 5.625,
                // 16.875 and 28.125 degrees with radii 34, 46, 46 and 34, which centres the first
                // tooth on 11.25.
                var a = (i - 0.5f) * 360f / (teeth * 4) * MathF.PI / 180;
                var pt = new SKPoint(80 + r * MathF.Cos(a), 80 + r * MathF.Sin(a));
                if (i == 0)
                {
                    p.MoveTo(pt);
                }
                else
                {
                    p.LineTo(pt);
                }
            }
            p.Close();
        });
        using var hole = Ink.Circle(80, 80, 14);
        // The hole is cut from the path, not painted on, so the disc shows through it. If Op
        // fails, the solid gear is drawn.
        using var holed = gear.Op(hole, SKPathOp.Difference) ?? gear;
        using var fill = White();
        Ink.Outlined(c, holed, fill, 4);
    }
}
