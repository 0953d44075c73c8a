/*
 * Draws the shared interface pieces and passes each to the sprite writer under one folder.
 * Stretchable pieces go through w.Write with a width, a height and a nine-slice border, while
 * square icons go through w.Icon with one side. Panel, Button and SignDisc carry the shapes that
 * come in several colours or sizes, and the other methods draw one sprite each in fixed
 * coordinates for the size given in Write. Changing a size there means changing the drawing, and
 * for stretchable pieces the border too. Layers are painted back to front, and nothing is kept
 * between sprites.
 */
using SkiaSharp;

namespace VaultRunner.UiArt;

/// <summary>
/// The common kit under UISprite/Common: panels, glossy buttons and tabs (nine-slice), round buttons,
/// marks and effects. Nine-slice centres are one flat colour so a stretched centre is a plain fill.
/// </summary>
public static class KitArt
{
    private const string Folder = "UISprite/Common/";

    public static void Write(SpriteWriter w)
    {
        // The border must be at least as wide as the corners, or the curves would stretch. Panel's
        // default radius is 30, so 40 holds them and leaves a centre of 128 - 80 = 48 pixels.
        var panel = Border.All(40);
        w.Write(Folder + "Panel", 128, 128, c => Panel(c, 128, 128, new SKColor(0x7C, 0x89, 0xE4), new SKColor(0x1D, 0x23, 0x50)), panel);
        w.Write(Folder + "PanelLight", 128, 128, c => Panel(c, 128, 128, new SKColor(0xB8, 0xC2, 0xFF), new SKColor(0x3B, 0x47, 0x94)), panel);
        w.Write(Folder + "PanelDark", 128, 128, c => Panel(c, 128, 128, new SKColor(0x3E, 0x48, 0x8C), new SKColor(0x0D, 0x10, 0x24)), panel);

        var button = new Border(40, 46, 40, 40);
        Button(w, "ButtonGreen", Palette.Green, button);
        // The yellow button takes its colours from the gold gloss.
        Button(w, "ButtonYellow", Palette.Gold, button);
        Button(w, "ButtonBlue", Palette.Blue, button);
        Button(w, "ButtonRed", Palette.Red, button);
        Button(w, "ButtonGrey", Palette.Grey, button);

        // Corner radius 28 fits inside the 36 border, leaving a centre of 56 by 32 pixels. Both
        // tabs share size and radius, so selecting one changes the colour alone.
        var tab = Border.All(36);
        w.Write(Folder + "Tab", 128, 104, c => Ink.GlossyBox(c, new SKRect(0, 0, 128, 104), 28, Palette.Slate, 8), tab);
        w.Write(Folder + "TabSelected", 128, 104, c => Ink.GlossyBox(c, new SKRect(0, 0, 128, 104), 28, Palette.Violet, 8), tab);

        var bar = new Border(24, 22, 24, 22);
        // Radius 24 is half the 48 height, so the ends are full half circles. The fill sprite has
        // the same size, radius and border, so the two line up when laid over each other at one
        // size.
        w.Write(Folder + "ProgressBg", 96, 48, c => Panel(c, 96, 48, new SKColor(0x5A, 0x66, 0xB4), new SKColor(0x0A, 0x0D, 0x1E), radius: 24, rim: 3, innerLine: false), bar);
        w.Write(Folder + "ProgressFill", 96, 48, c => Ink.GlossyBox(c, new SKRect(0, 0, 96, 48), 24, Palette.Teal, 6, band: 14), bar);

        w.Icon(Folder + "Close", 96, Close);
        w.Icon(Folder + "Back", 96, Back);
        w.Icon(Folder + "RedPoint", 40, RedPoint);
        w.Icon(Folder + "Lock", 96, Lock);
        w.Icon(Folder + "Video", 96, Video);
        w.Icon(Folder + "Check", 96, Check);
        w.Icon(Folder + "CheckBox", 80, CheckBox);
        w.Icon(Folder + "Arrow", 96, Arrow);
        // Plus and minus share one method, so the horizontal bar has the same place in both.
        w.Icon(Folder + "Plus", 80, c => SignDisc(c, Palette.Green, plus: true));
        w.Icon(Folder + "Minus", 80, c => SignDisc(c, Palette.Red, plus: false));
        w.Icon(Folder + "Light", 256, Light);
        w.Icon(Folder + "Hand", 128, Hand);
        // Not square, so it goes through Write; no border is passed.
        w.Write(Folder + "NewTag", 112, 56, NewTag);
        w.Icon(Folder + "Bubble", 128, Bubble);
        w.Icon(Folder + "Pointer", 96, Pointer);
        w.Icon(Folder + "Shine", 128, Shine);
        w.Icon(Folder + "VibrateOff", 96, VibrateOff);
    }

    /// <summary>The vibration switched off: a phone with its shake marks, struck through in red.</summary>
    private static void VibrateOff(SKCanvas c)
    {
        using (var phone = Ink.Round(new SKRect(32, 14, 64, 82), 7))
        using (var body = Ink.Solid(Palette.Grey.Light))
        {
            Ink.Outlined(c, phone, body, 5);
        }
        using (var screen = Ink.Solid(Palette.Slate.Edge))
        {
            c.DrawRoundRect(new SKRect(37, 22, 59, 68), 3, 3, screen);
        }
        // The marks mirror each other about the phone's middle at x = 48: 22 pairs with 74 and 12
        // with 84.
        using (var shake = Ink.Line(Palette.Grey.Light, 5))
        {
            c.DrawLine(22, 34, 22, 62, shake);
            c.DrawLine(12, 40, 12, 56, shake);
            c.DrawLine(74, 34, 74, 62, shake);
            c.DrawLine(84, 40, 84, 56, shake);
        }
        // Drawn last so that the slash crosses both the phone and its marks.
        using var slash = Ink.Build(p =>
        {
            p.MoveTo(14, 84);
            p.LineTo(82, 12);
        });
        Ink.OutlinedStroke(c, slash, Palette.Red.Body, 9, 4);
    }

    /// <summary>
    /// The five buttons share this size and corner radius, so one border fits them; a new size or
    /// radius here needs a matching border in Write.
    /// </summary>
    private static void Button(SpriteWriter w, string name, Palette.Gloss gloss, Border border) =>
        w.Write(Folder + name, 128, 112, c => Ink.GlossyBox(c, new SKRect(0, 0, 128, 112), 32, gloss, 12), border);

    /// <summary>A rounded panel: dark outline, a light rim, a flat fill and a faint inner line.</summary>
    public static void Panel(SKCanvas c, int width, int height, SKColor rimColor, SKColor fillColor, float radius = 30, float rim = 6, bool innerLine = true)
    {
        // Nested filled boxes, each painted over the last, so what remains visible of each is a
        // ring. With the defaults at 128 pixels the outline box has radius 30, the rim is inset 3
        // with radius 27, the fill inset 9 with radius 21, and the inner line inset 12 with radius
        // 18.
        var r = new SKRect(0, 0, width, height);
        using (var outline = Ink.Solid(Palette.Outline))
        {
            c.DrawRoundRect(r, radius, radius, outline);
        }
        // Negative Inflate shrinks the box on all four sides in place, so each step builds on the
        // one before. The radius drops by the same amount as the inset, which keeps the bands even
        // round the corners. The radius should therefore be at least rim + 3, or rim + 6 with the
        // inner line.
        r.Inflate(-3, -3);
        using (var rimPaint = Ink.Solid(rimColor))
        {
            c.DrawRoundRect(r, radius - 3, radius - 3, rimPaint);
        }
        r.Inflate(-rim, -rim);
        using (var fill = Ink.Solid(fillColor))
        {
            c.DrawRoundRect(r, radius - 3 - rim, radius - 3 - rim, fill);
        }
        if (innerLine)
        {
            r.Inflate(-3, -3);
            using var line = Ink.Line(Ink.Alpha(SKColors.White, 36), 2);
            c.DrawRoundRect(r, radius - 6 - rim, radius - 6 - rim, line);
        }
    }

    private static void Close(SKCanvas c)
    {
        Ink.GlossyDisc(c, 48, 48, 46, Palette.Red);
        // Both strokes go into one path, so they are outlined together. The cross is centred on
        // (48, 46), 2 pixels above the disc's centre.
        using var x = Ink.Build(p =>
        {
            p.MoveTo(34, 32);
            p.LineTo(62, 60);
            p.MoveTo(62, 32);
            p.LineTo(34, 60);
        });
        Ink.OutlinedStroke(c, x, SKColors.White, 12, 3);
    }

    private static void Back(SKCanvas c)
    {
        Ink.GlossyDisc(c, 48, 48, 46, Palette.Blue);
        // The head and the shaft are separate contours of one path. The shaft lies at y 46, the
        // same height as the centre of the cross in Close.
        using var a = Ink.Build(p =>
        {
            p.MoveTo(48, 28);
            p.LineTo(30, 46);
            p.LineTo(48, 64);
            p.MoveTo(32, 46);
            p.LineTo(66, 46);
        });
        Ink.OutlinedStroke(c, a, SKColors.White, 11, 3);
    }

    private static void RedPoint(SKCanvas c)
    {
        // Radius 19.5 stops half a pixel short of the 40 pixel edge. The discs over it, 17 and 13,
        // leave rings of 2.5 dark and 4 white.
        using (var o = Ink.Solid(Palette.Outline))
        {
            c.DrawCircle(20, 20, 19.5f, o);
        }
        using (var ring = Ink.Solid(SKColors.White))
        {
            c.DrawCircle(20, 20, 17, ring);
        }
        using (var dot = Ink.Vertical(new SKColor(0xFF, 0x6A, 0x6A), new SKColor(0xE0, 0x10, 0x28), 7, 33))
        {
            c.DrawCircle(20, 20, 13, dot);
        }
        Ink.Highlight(c, 16, 14, 5, 3, 170);
    }

    private static void Lock(SKCanvas c)
    {
        // The arc's box is centred on (48, 36), so it starts exactly where the left leg ends, at
        // (30, 36), and passes over the top to (66, 36). The legs run on to y 52, below the body's
        // top at 44, and the body painted next hides their ends.
        using (var shackle = Ink.Build(p =>
        {
            p.MoveTo(30, 52);
            p.LineTo(30, 36);
            p.ArcTo(new SKRect(30, 18, 66, 54), 180, 180, false);
            p.LineTo(66, 52);
        }))
        {
            Ink.OutlinedStroke(c, shackle, new SKColor(0xC8, 0xCE, 0xE0), 10, 5);
        }
        var body = new SKRect(16, 44, 80, 90);
        using (var path = Ink.Round(body, 12))
        using (var fill = Ink.Vertical(Palette.Gold.Light, Palette.Gold.Body, body.Top, body.Bottom))
        {
            Ink.Outlined(c, path, fill, 5);
        }
        // A darker strip along the bottom. The plain rectangle covers the rounded upper corners of
        // the strip, so its top edge is straight.
        using (var edge = Ink.Solid(Palette.Gold.Edge))
        {
            c.DrawRoundRect(new SKRect(16, 80, 80, 90), 10, 10, edge);
            c.DrawRect(new SKRect(18, 78, 78, 82), edge);
        }
        using (var hole = Ink.Solid(Palette.Outline))
        {
            c.DrawCircle(48, 60, 7, hole);
            c.DrawRoundRect(new SKRect(45, 60, 51, 74), 3, 3, hole);
        }
        Ink.Highlight(c, 30, 52, 8, 4, 140);
    }

    private static void Video(SKCanvas c)
    {
        var body = new SKRect(6, 24, 70, 76);
        // Drawn before the body, which reaches x 70 and so covers the lens's inner edge at 66.
        using (var lens = Ink.Poly(new SKPoint(66, 42), new SKPoint(90, 28), new SKPoint(90, 72), new SKPoint(66, 58)))
        using (var lensFill = Ink.Solid(Palette.Violet.Body))
        {
            Ink.Outlined(c, lens, lensFill, 4);
        }
        using (var path = Ink.Round(body, 14))
        using (var fill = Ink.Vertical(Palette.Violet.Light, Palette.Violet.Body, body.Top, body.Bottom))
        {
            Ink.Outlined(c, path, fill, 4);
        }
        using var play = Ink.Poly(new SKPoint(29, 37), new SKPoint(29, 63), new SKPoint(52, 50));
        using var white = Ink.Solid(SKColors.White);
        // Stroking the triangle as well as filling it in the same white makes it 2.5 pixels larger
        // on every side.
        using var round = Ink.Line(SKColors.White, 5);
        c.DrawPath(play, round);
        c.DrawPath(play, white);
    }

    private static void Check(SKCanvas c)
    {
        using var tick = Ink.Build(p =>
        {
            p.MoveTo(20, 50);
            p.LineTo(40, 70);
            p.LineTo(77, 28);
        });
        Ink.OutlinedStroke(c, tick, new SKColor(0x5C, 0xF0, 0x6E), 15, 5);
        using var light = Ink.Line(Ink.Alpha(SKColors.White, 120), 3);
        // Runs parallel to the tick's short arm, about 3.5 pixels to its upper right, well inside
        // the 15 pixel stroke.
        using var streak = Ink.Build(p =>
        {
            p.MoveTo(22, 47);
            p.LineTo(40, 65);
        });
        c.DrawPath(streak, light);
    }

    /// <summary>
    /// An empty box; the tick is a sprite of its own. Radius 16 less 3 and the rim of 5 leaves the
    /// fill a radius of 8.
    /// </summary>
    private static void CheckBox(SKCanvas c) =>
        Panel(c, 80, 80, new SKColor(0x7C, 0x89, 0xE4), new SKColor(0x0D, 0x10, 0x24), radius: 16, rim: 5, innerLine: false);

    private static void Arrow(SKCanvas c)
    {
        using var arrow = Ink.Poly(
            new SKPoint(12, 38), new SKPoint(50, 38), new SKPoint(50, 18), new SKPoint(86, 48),
            new SKPoint(50, 78), new SKPoint(50, 58), new SKPoint(12, 58));
        using var fill = Ink.Vertical(Palette.Gold.Light, Palette.Gold.Body, 18, 78);
        Ink.Outlined(c, arrow, fill, 5);
        using var edge = Ink.Solid(Ink.Alpha(Palette.Gold.Edge, 200));
        // Shades the lowest 6 pixels of the shaft only, y 52 to 58, and stops at x 50 where the
        // head begins.
        using var lower = Ink.Poly(new SKPoint(12, 52), new SKPoint(50, 52), new SKPoint(50, 58), new SKPoint(12, 58));
        c.DrawPath(lower, edge);
    }

    private static void SignDisc(SKCanvas c, Palette.Gloss gloss, bool plus)
    {
        Ink.GlossyDisc(c, 40, 40, 38, gloss, 5);
        using var sign = Ink.Build(p =>
        {
            p.MoveTo(24, 37);
            p.LineTo(56, 37);
            // The upright is 32 long like the bar and crosses it at its middle, (40, 37). Without
            // it the same path is a minus.
            if (plus)
            {
                p.MoveTo(40, 21);
                p.LineTo(40, 53);
            }
        });
        Ink.OutlinedStroke(c, sign, SKColors.White, 11, 3);
    }

    /// <summary>Soft rays behind a reward; white-gold so a tint recolours it.</summary>
    private static void Light(SKCanvas c)
    {
        var centre = new SKPoint(128, 128);
        // The outer colour repeats the same red, green and blue with alpha 0, so the rays fade out
        // without changing hue.
        using (var rays = Ink.Radial(centre, 128, new SKColor(0xFF, 0xF6, 0xC0, 220), new SKColor(0xFF, 0xF6, 0xC0, 0)))
        using (var path = Ink.Build(p =>
        {
            // Twelve wedges, one each 30 degrees. Each spans 8 degrees either side of its middle,
            // so 16 degrees of ray alternate with 14 of gap.
            for (var i = 0; i < 12; i++)
            {
                var a = i * 30f * MathF.PI / 180;
                var half = 8f * MathF.PI / 180;
                p.MoveTo(centre);
                p.LineTo(centre.X + 128 * MathF.Cos(a - half), centre.Y + 128 * MathF.Sin(a - half));
                p.LineTo(centre.X + 128 * MathF.Cos(a + half), centre.Y + 128 * MathF.Sin(a + half));
                p.Close();
            }
        }))
        {
            c.DrawPath(path, rays);
        }
        using var glow = Ink.Radial(centre, 84, new SKColor(0xFF, 0xFF, 0xE8, 200), new SKColor(0xFF, 0xF6, 0xC0, 0));
        c.DrawCircle(centre, 84, glow);
    }

    /// <summary>A pointing glove, the finger up, for the first-time hints.</summary>
    private static void Hand(SKCanvas c)
    {
        using var finger = Ink.Round(new SKRect(40, 6, 62, 74), 11);
        using var palm = Ink.Round(new SKRect(36, 56, 100, 112), 20);
        using var knuckle1 = Ink.Round(new SKRect(60, 44, 78, 78), 9);
        using var knuckle2 = Ink.Round(new SKRect(76, 50, 94, 82), 9);
        using var knuckle3 = Ink.Round(new SKRect(90, 58, 106, 88), 8);
        using var thumb = Ink.Round(new SKRect(18, 62, 52, 82), 10);
        // The parts are joined into one silhouette so that the outline runs round the glove and
        // not round each finger. Op gives null on failure, in which case that part is left out.
        var glove = finger;
        foreach (var part in new[] { palm, knuckle1, knuckle2, knuckle3, thumb })
        {
            glove = glove.Op(part, SKPathOp.Union) ?? glove;
        }
        using (glove)
        using (var fill = Ink.Vertical(SKColors.White, new SKColor(0xD8, 0xDE, 0xF0), 6, 112))
        {
            Ink.Outlined(c, glove, fill, 5);
        }
        // The union removes the lines between the fingers, so these two creases draw them back at
        // x 78 and 93, where the knuckles overlap.
        using (var crease = Ink.Line(Ink.Alpha(Palette.Outline, 110), 3))
        {
            c.DrawLine(78, 60, 78, 74, crease);
            c.DrawLine(93, 66, 93, 80, crease);
        }
        // Painted after the glove: the cuff starts at y 104 and hides the palm's lower edge at
        // 112.
        var cuff = new SKRect(40, 104, 96, 124);
        using (var cuffPath = Ink.Round(cuff, 6))
        using (var cuffFill = Ink.Vertical(Palette.Blue.Light, Palette.Blue.Body, cuff.Top, cuff.Bottom))
        {
            Ink.Outlined(c, cuffPath, cuffFill, 4);
        }
        Ink.Highlight(c, 48, 22, 3, 9, 200);
    }

    /// <summary>A red ribbon with notched ends; the word on it is a text of its own.</summary>
    private static void NewTag(SKCanvas c)
    {
        // The points at x 96 and 16, halfway down at y 28, cut the notches 12 pixels into each
        // end.
        using var ribbon = Ink.Poly(
            new SKPoint(4, 6), new SKPoint(108, 6), new SKPoint(96, 28), new SKPoint(108, 50),
            new SKPoint(4, 50), new SKPoint(16, 28));
        using var fill = Ink.Vertical(Palette.Red.Light, Palette.Red.Body, 6, 34);
        Ink.Outlined(c, ribbon, fill, 4);
        using var edge = Ink.Solid(Palette.Red.Edge);
        // The band narrows upwards to follow the notches. At y 42 the ribbon's right edge is at
        // about 103.6, so a corner at 102 stays inside it.
        using var lower = Ink.Poly(new SKPoint(10, 42), new SKPoint(102, 42), new SKPoint(108, 50), new SKPoint(4, 50));
        c.DrawPath(lower, edge);
        using var shine = Ink.Solid(Ink.Alpha(SKColors.White, 110));
        c.DrawRoundRect(new SKRect(24, 11, 88, 16), 2.5f, 2.5f, shine);
    }

    /// <summary>A soap bubble that carries the floating reward; clear in the middle so the item shows.</summary>
    private static void Bubble(SKCanvas c)
    {
        // Alpha rises from 24 in the middle to 170 at the edge, the reverse of a glow.
        using (var body = Ink.Radial(new SKPoint(64, 64), 60, new SKColor(0x9A, 0xFF, 0xF0, 24), new SKColor(0x40, 0xE8, 0xFF, 170)))
        {
            c.DrawCircle(64, 64, 60, body);
        }
        using (var rim = Ink.Line(Ink.Alpha(SKColors.White, 210), 3))
        {
            c.DrawCircle(64, 64, 59, rim);
        }
        // Covers 20 to 90 degrees, which is the lower right, as angles run clockwise on screen.
        using (var tint = Ink.Line(Ink.Alpha(Palette.Purple, 120), 4))
        {
            c.DrawArc(new SKRect(12, 12, 116, 116), 20, 70, false, tint);
        }
        c.Save();
        // Turning about the highlight's own centre tilts it without moving it. Restore must come
        // before the next highlight, or that one would be swung out of place.
        c.RotateDegrees(-40, 40, 36);
        Ink.Highlight(c, 40, 36, 16, 8, 220);
        c.Restore();
        Ink.Highlight(c, 26, 60, 4, 4, 200);
    }

    /// <summary>A pointer aimed down (the wheel's needle, a "you are here" mark).</summary>
    private static void Pointer(SKCanvas c)
    {
        using var tri = Ink.Poly(new SKPoint(16, 14), new SKPoint(80, 14), new SKPoint(48, 84));
        using var fill = Ink.Vertical(Palette.Gold.Light, Palette.Gold.Body, 14, 84);
        // Order matters here: strokes straddle the edge, so the dark one reaches 8 pixels out and
        // the gold one 3, leaving 5 of outline, and the gradient then covers the inner halves of
        // both.
        using (var o = Ink.Line(Palette.Outline, 16))
        {
            c.DrawPath(tri, o);
        }
        using (var round = Ink.Line(Palette.Gold.Body, 6))
        {
            c.DrawPath(tri, round);
        }
        c.DrawPath(tri, fill);
        Ink.Highlight(c, 34, 24, 10, 4, 170);
    }

    /// <summary>A four-pointed glint with a soft glow.</summary>
    private static void Shine(SKCanvas c)
    {
        using (var glow = Ink.Radial(new SKPoint(64, 64), 40, new SKColor(0xFF, 0xFF, 0xF0, 170), new SKColor(0xFF, 0xFF, 0xF0, 0)))
        {
            c.DrawCircle(64, 64, 40, glow);
        }
        using var white = Ink.Solid(SKColors.White);
        using (var big = Ink.Star(64, 64, 60, 9, 4))
        {
            c.DrawPath(big, white);
        }
        // Half the size of the big star and turned by 45 degrees, so its points fall between the
        // big ones.
        using var small = Ink.Star(64, 64, 30, 6, 4, 45);
        using var faint = Ink.Solid(Ink.Alpha(SKColors.White, 190));
        c.DrawPath(small, faint);
    }
}
