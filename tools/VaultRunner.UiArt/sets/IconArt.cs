/*
 * Draws the resource and skill icons as layered vector shapes, each on a 128 pixel square. Write
 * binds a sprite path to a drawing method, with lambdas where one method serves two states. A
 * typical icon builds a silhouette, outlines and fills it through Ink, then lays shading and a
 * highlight on top, so the order of the draw calls decides what stays visible. Coin, Bolt and
 * Heart take a position and size and are public, so they can be drawn inside other pictures too.
 * No state is kept between icons; paints and paths are made anew for each drawing.
 */
using SkiaSharp;

namespace VaultRunner.UiArt;

/// <summary>Resource icons (UISprite/ResIcon) and the two skill icons the offers show (UISprite/SkillIcon).</summary>
public static class IconArt
{
    private const string Res = "UISprite/ResIcon/";

    public static void Write(SpriteWriter w)
    {
        w.Icon(Res + "CoinIcon", 128, Coin);
        w.Icon(Res + "EnergyIconB", 128, Energy);
        w.Icon(Res + "ChipIcon", 128, Chip);
        w.Icon(Res + "TryIcon", 128, Ticket);
        w.Icon(Res + "FlowerIcon", 128, Flower);
        // The lit and empty stars come from one method, so their silhouettes match and swapping
        // the sprites doesn't shift the shape.
        w.Icon(Res + "StarIcon", 128, c => Star(c, lit: true));
        w.Icon(Res + "StarEmpty", 128, c => Star(c, lit: false));
        w.Icon(Res + "KeyIcon", 128, Key);
        w.Icon(Res + "BoxClosed", 128, c => Box(c, open: false));
        w.Icon(Res + "BoxOpen", 128, c => Box(c, open: true));
        // The skill icons live in another folder, so their paths are written out in full instead
        // of starting from Res.
        w.Icon("UISprite/SkillIcon/PlusIcon", 128, PlusSign);
        w.Icon("UISprite/SkillIcon/ReviveIcon", 128, Revive);
    }

    /// <summary>
    /// Gives Write a method that needs just a canvas; radius 58 about (64, 64) leaves 6 pixels
    /// clear on each side.
    /// </summary>
    public static void Coin(SKCanvas c) => Coin(c, 64, 64, 58);

    /// <summary>A gold coin of radius <paramref name="r"/> with its rim, inner ring and a diamond mark.</summary>
    public static void Coin(SKCanvas c, float cx, float cy, float r)
    {
        var g = Palette.Gold;
        using (var o = Ink.Solid(Palette.Outline))
        {
            c.DrawCircle(cx, cy, r, o);
        }
        using (var edge = Ink.Solid(g.Edge))
        {
            // Covers 92% of the radius, so the dark disc beneath shows as an outline of 0.08 r,
            // about 4.6 pixels at r = 58.
            c.DrawCircle(cx, cy, r - r * 0.08f, edge);
        }
        // The face is lifted by 0.07 r, so more of the edge shows below it than above, which gives
        // the coin thickness. At r = 58 the edge shows about 8.7 pixels at the bottom and 0.6 at
        // the top. Lift plus face radius is 0.91 r, just inside the edge's 0.92 r; a larger value
        // of either would push the face over the outline.
        var face = r * 0.84f;
        var fy = cy - r * 0.07f;
        using (var fill = Ink.Vertical(g.Light, g.Body, fy - face, fy + face))
        {
            c.DrawCircle(cx, fy, face, fill);
        }
        using (var ring = Ink.Line(Ink.Alpha(g.Edge, 200), r * 0.08f))
        {
            c.DrawCircle(cx, fy, face * 0.74f, ring);
        }
        // The diamond is narrower than tall, and its half height of 0.42 of the face stays well
        // inside the ring at 0.74.
        var d = face * 0.42f;
        using (var mark = Ink.Poly(new SKPoint(cx, fy - d), new SKPoint(cx + d * 0.7f, fy), new SKPoint(cx, fy + d), new SKPoint(cx - d * 0.7f, fy)))
        using (var markFill = Ink.Solid(Ink.Alpha(g.Edge, 220)))
        {
            c.DrawPath(mark, markFill);
        }
        Ink.Highlight(c, cx - face * 0.42f, fy - face * 0.5f, face * 0.2f, face * 0.12f, 190);
    }

    /// <summary>A lightning bolt in the HUD's yellow.</summary>
    public static void Bolt(SKCanvas c, float x, float y, float scale, Palette.Gloss g, float outline = 6)
    {
        // Maps a point of the 128 pixel design to the canvas. So x and y place the design's top
        // left corner, not the bolt's centre, and scale 0.5 gives a bolt that fits a 64 pixel
        // square.
        SKPoint P(float px, float py) => new(x + px * scale, y + py * scale);
        using var bolt = Ink.Poly(P(70, 4), P(22, 72), P(56, 72), P(42, 124), P(106, 48), P(70, 48), P(94, 4));
        // The gradient runs between the bolt's highest and lowest points, y 4 and 124 of the
        // design, moved and scaled with it.
        using var fill = Ink.Vertical(g.Light, g.Body, y + 4 * scale, y + 124 * scale);
        // The outline width is passed on unscaled, so a caller drawing a small bolt must choose a
        // thinner one; the shine below does scale.
        Ink.Outlined(c, bolt, fill, outline);
        using var shine = Ink.Line(Ink.Alpha(SKColors.White, 170), 4 * scale);
        c.DrawLine(P(70, 14), P(40, 58), shine);
    }

    /// <summary>
    /// Offset 0 and scale 1 use the design coordinates as they are. Bolt reads just the Light and
    /// Body colours of the gloss.
    /// </summary>
    private static void Energy(SKCanvas c) => Bolt(c, 0, 0, 1, new Palette.Gloss(new SKColor(0xFF, 0xFF, 0xB0), Palette.Yellow, Palette.Gold.Edge));

    /// <summary>A faceted violet gem shard: the skin chips.</summary>
    private static void Chip(SKCanvas c)
    {
        // The silhouette and the facets are built from these same points, so moving one keeps the
        // faces joined without gaps.
        SKPoint top = new(64, 8), rightTop = new(110, 42), rightBottom = new(94, 104), bottom = new(64, 122), leftBottom = new(34, 104), leftTop = new(18, 42), middle = new(64, 54);
        var g = Palette.Violet;
        // The whole gem is filled first in the body colour. The lower left face is not painted
        // again, so this fill is what shows there.
        using (var whole = Ink.Poly(top, rightTop, rightBottom, bottom, leftBottom, leftTop))
        using (var fill = Ink.Solid(g.Body))
        {
            Ink.Outlined(c, whole, fill, 6);
        }
        using (var upper = Ink.Poly(leftTop, top, rightTop, middle))
        using (var light = Ink.Vertical(new SKColor(0xFF, 0xD0, 0xFF), g.Light, 8, 54))
        {
            c.DrawPath(upper, light);
        }
        using (var right = Ink.Poly(rightTop, rightBottom, bottom, middle))
        using (var dark = Ink.Solid(g.Edge))
        {
            c.DrawPath(right, dark);
        }
        using (var facet = Ink.Line(Ink.Alpha(SKColors.White, 90), 2))
        {
            c.DrawLine(leftTop, middle, facet);
            c.DrawLine(middle, rightTop, facet);
            c.DrawLine(middle, bottom, facet);
        }
        Ink.Highlight(c, 44, 34, 10, 5, 200);
    }

    /// <summary>A cyan ticket with a star: levels played on a skin's trial.</summary>
    private static void Ticket(SKCanvas c)
    {
        using var card = Ink.Round(new SKRect(8, 28, 120, 100), 12);
        // The notches are centred on the card's left and right edges at half height, (28 + 100) /
        // 2 = 64, so half of each circle bites into the card.
        using var notchLeft = Ink.Circle(8, 64, 12);
        using var notchRight = Ink.Circle(120, 64, 12);
        // Op returns null when the path operation fails; the fallback keeps the shape so far, and
        // the ticket merely lacks that notch.
        using var cut = card.Op(notchLeft, SKPathOp.Difference) ?? card;
        using var ticket = cut.Op(notchRight, SKPathOp.Difference) ?? cut;
        using (var fill = Ink.Vertical(Palette.Teal.Light, Palette.Teal.Body, 28, 100))
        {
            Ink.Outlined(c, ticket, fill, 5);
        }
        using (var dots = Ink.Solid(Ink.Alpha(Palette.Teal.Edge, 230)))
        {
            // Six dots at y 38, 48 and so on to 88 make a tear line between the star and the right
            // edge.
            for (var y = 38; y <= 90; y += 10)
            {
                c.DrawCircle(88, y, 2.5f, dots);
            }
        }
        using var star = Ink.Star(50, 66, 22, 10);
        using var white = Ink.Solid(SKColors.White);
        Ink.Outlined(c, star, white, 3, Palette.Teal.Edge);
    }

    private static void Flower(SKCanvas c)
    {
        var centre = new SKPoint(64, 62);
        // An empty path is the seed for the union, so the first pass yields the first petal alone.
        var petals = new SKPath();
        for (var i = 0; i < 5; i++)
        {
            // Starts at -90 degrees, which is straight up as y grows downwards, and steps by 360 /
            // 5 = 72. The first petal is centred at (64, 32).
            var a = (-90 + i * 72) * MathF.PI / 180;
            using var petal = Ink.Circle(centre.X + 30 * MathF.Cos(a), centre.Y + 30 * MathF.Sin(a), 25);
            // Neighbouring centres are about 35 apart and the petals 50 across, so they overlap.
            // Merging them lets one outline run round the flower with no lines between petals. If
            // Op fails, that petal is left out.
            petals = petals.Op(petal, SKPathOp.Union) ?? petals;
        }
        using (petals)
        using (var fill = Ink.Vertical(Palette.Pink.Light, Palette.Pink.Body, 8, 116))
        {
            Ink.Outlined(c, petals, fill, 5);
        }
        // Must follow the petals: they stop 5 pixels or more short of the centre and leave a small
        // hole, which this disc of radius 18 covers.
        using (var heart = Ink.Circle(centre.X, centre.Y, 18))
        using (var yellow = Ink.Vertical(Palette.Gold.Light, Palette.Gold.Body, 44, 80))
        {
            Ink.Outlined(c, heart, yellow, 3, Palette.Pink.Edge);
        }
        Ink.Highlight(c, 46, 22, 8, 5, 170);
        Ink.Highlight(c, 58, 54, 5, 3, 200);
    }

    private static void Star(SKCanvas c, bool lit)
    {
        using var star = Ink.Star(64, 68, 56, 27);
        // Both states keep the outer star drawn from the same path; they differ in fill and in the
        // inner star, a translucent filled shape when lit and a bare line when empty.
        if (lit)
        {
            using var fill = Ink.Vertical(Palette.Gold.Light, Palette.Gold.Body, 12, 120);
            Ink.Outlined(c, star, fill, 6);
            using var inner = Ink.Star(64, 70, 34, 16);
            using var deep = Ink.Solid(Ink.Alpha(Palette.Gold.Edge, 90));
            c.DrawPath(inner, deep);
            Ink.Highlight(c, 50, 44, 8, 5, 200);
        }
        else
        {
            using var fill = Ink.Solid(new SKColor(0x22, 0x28, 0x52));
            Ink.Outlined(c, star, fill, 6);
            using var inner = Ink.Star(64, 70, 34, 16);
            using var line = Ink.Line(new SKColor(0x4A, 0x55, 0xA0), 4);
            c.DrawPath(inner, line);
        }
    }

    private static void Key(SKCanvas c)
    {
        // The key is laid out flat, bow left and teeth down, then turned 45 degrees anticlockwise
        // about the centre, so the bow ends up at the lower left. The gradient and highlight turn
        // with it, and Restore ends the rotation.
        c.Save();
        c.RotateDegrees(-45, 64, 64);
        using var bow = Ink.Circle(32, 64, 21);
        using var shaft = Ink.Round(new SKRect(44, 57, 112, 71), 4);
        using var tooth1 = Ink.Round(new SKRect(88, 66, 98, 86), 3);
        using var tooth2 = Ink.Round(new SKRect(102, 66, 112, 80), 3);
        using var hole = Ink.Circle(30, 64, 8);
        // The parts overlap, for example the teeth start at y 66 inside a shaft that ends at 71,
        // so the unions give one silhouette with one outline. The hole spans x 22 to 38, short of
        // the shaft's start at 44, and leaves the bow a closed ring.
        var key = bow.Op(shaft, SKPathOp.Union) ?? bow;
        foreach (var part in new[] { tooth1, tooth2 })
        {
            key = key.Op(part, SKPathOp.Union) ?? key;
        }
        using (key)
        using (var holed = key.Op(hole, SKPathOp.Difference) ?? key)
        using (var fill = Ink.Vertical(Palette.Gold.Light, Palette.Gold.Body, 40, 90))
        {
            Ink.Outlined(c, holed, fill, 5);
        }
        Ink.Highlight(c, 26, 50, 7, 4, 190);
        c.Restore();
    }

    /// <summary>The lucky box: a violet chest with gold bands; open, its lid stands back and light comes out.</summary>
    private static void Box(SKCanvas c, bool open)
    {
        var g = Palette.Violet;
        // Both branches draw just what lies behind the chest body, which comes later and starts at
        // y 60. It covers the lower edge of the closed lid or of the lit opening, both of which
        // reach down to 64.
        if (open)
        {
            // light pours out between the raised lid and the chest
            using (var glow = Ink.Radial(new SKPoint(64, 48), 64, new SKColor(0xFF, 0xF6, 0xA0, 240), new SKColor(0xFF, 0xF6, 0xA0, 0)))
            {
                c.DrawCircle(64, 48, 64, glow);
            }
            using (var lid = Ink.Poly(new SKPoint(26, 6), new SKPoint(102, 6), new SKPoint(112, 36), new SKPoint(16, 36)))
            using (var lidFill = Ink.Vertical(g.Light, g.Body, 6, 36))
            {
                Ink.Outlined(c, lid, lidFill, 5);
            }
            using (var inside = Ink.Poly(new SKPoint(32, 14), new SKPoint(96, 14), new SKPoint(102, 32), new SKPoint(26, 32)))
            using (var dark = Ink.Solid(new SKColor(0x3A, 0x06, 0x5A)))
            {
                c.DrawPath(inside, dark);
            }
            using (var opening = Ink.Round(new SKRect(16, 40, 112, 64), 8))
            using (var light = Ink.Vertical(SKColors.White, new SKColor(0xFF, 0xE0, 0x50), 40, 64))
            {
                Ink.Outlined(c, opening, light, 4);
            }
            using var spark = Ink.Star(96, 28, 13, 3, 4);
            using var white = Ink.Solid(SKColors.White);
            c.DrawPath(spark, white);
        }
        else
        {
            using var lid = Ink.Round(new SKRect(10, 26, 118, 64), 22);
            using var lidFill = Ink.Vertical(g.Light, g.Body, 26, 64);
            Ink.Outlined(c, lid, lidFill, 5);
        }
        var bodyRect = new SKRect(14, 60, 114, 118);
        using (var body = Ink.Round(bodyRect, 8))
        using (var fill = Ink.Vertical(g.Body, g.Edge, bodyRect.Top, bodyRect.Bottom))
        {
            Ink.Outlined(c, body, fill, 5);
        }
        using (var band = Ink.Vertical(Palette.Gold.Light, Palette.Gold.Body, 26, 118))
        using (var line = Ink.Line(Palette.Outline, 3))
        {
            // Closed, the bands begin at 28 and cross the lid; open, they begin at 60 and stay on
            // the body. The gradient spans 26 to 118 either way, so the open bands show its lower
            // part.
            var top = open ? 60f : 28f;
            foreach (var x in new[] { 26f, 92f })
            {
                var r = new SKRect(x, top, x + 10, 117);
                c.DrawRect(r, band);
                c.DrawRect(r, line);
            }
            c.DrawRect(new SKRect(15, 60, 113, 66), band);
            c.DrawRect(new SKRect(15, 60, 113, 66), line);
        }
        // Closed, the plate straddles the seam between lid and body; open, it sits wholly on the
        // body. The keyhole is placed from MidY, 63 or 74, so it follows the plate.
        var plate = new SKRect(52, open ? 62 : 50, 76, open ? 86 : 76);
        using (var platePath = Ink.Round(plate, 5))
        using (var plateFill = Ink.Vertical(Palette.Gold.Light, Palette.Gold.Body, plate.Top, plate.Bottom))
        {
            Ink.Outlined(c, platePath, plateFill, 3);
        }
        using (var hole = Ink.Solid(Palette.Outline))
        {
            c.DrawCircle(64, plate.MidY - 3, 4, hole);
            c.DrawRect(new SKRect(62, plate.MidY - 3, 66, plate.MidY + 7), hole);
        }
        // This spot is on the closed lid; with the box open it lies at the raised lid's lower
        // edge, so the highlight is skipped.
        if (!open)
        {
            Ink.Highlight(c, 36, 36, 12, 4, 150);
        }
    }

    /// <summary>A green plus: "this skin and this prop".</summary>
    private static void PlusSign(SKCanvas c)
    {
        using var h = Ink.Round(new SKRect(14, 48, 114, 80), 10);
        using var v = Ink.Round(new SKRect(48, 14, 80, 114), 10);
        // Merged so that the outline follows the plus and doesn't cut across where the bars meet.
        using var plus = h.Op(v, SKPathOp.Union) ?? h;
        using var fill = Ink.Vertical(Palette.Green.Light, Palette.Green.Body, 14, 114);
        Ink.Outlined(c, plus, fill, 6);
        Ink.Highlight(c, 60, 24, 4, 7, 180);
    }

    /// <summary>A heart with a circling arrow: come back to life where you fell.</summary>
    private static void Revive(SKCanvas c)
    {
        // Angles are in degrees, clockwise on screen from the right. The arc runs from 115 to 400,
        // which is 40, and leaves a gap of 75 degrees near the bottom for the arrowhead.
        const float start = 115, sweep = 285, radius = 52;
        using (var arc = Ink.Build(p => p.AddArc(new SKRect(64 - radius, 64 - radius, 64 + radius, 64 + radius), start, sweep)))
        {
            Ink.OutlinedStroke(c, arc, Palette.Teal.Light, 9, 3);
        }
        // the head points along the arc at its end (angles grow clockwise on screen)
        var t = (start + sweep) * MathF.PI / 180;
        var end = new SKPoint(64 + radius * MathF.Cos(t), 64 + radius * MathF.Sin(t));
        // The unit tangent at the arc's end, the derivative of (cos, sin). At 40 degrees it is
        // about (-0.64, 0.77), down and to the left, further along the circle.
        var ahead = new SKPoint(-MathF.Sin(t), MathF.Cos(t));
        var outward = new SKPoint(MathF.Cos(t), MathF.Sin(t));
        // The tip lies 16 pixels ahead of the arc's end, and the base corners 14 to either side
        // and 4 behind it, so the head overlaps the stroke's end.
        using (var head = Ink.Poly(
            new SKPoint(end.X + ahead.X * 16, end.Y + ahead.Y * 16),
            new SKPoint(end.X + outward.X * 14 - ahead.X * 4, end.Y + outward.Y * 14 - ahead.Y * 4),
            new SKPoint(end.X - outward.X * 14 - ahead.X * 4, end.Y - outward.Y * 14 - ahead.Y * 4)))
        using (var headFill = Ink.Solid(Palette.Teal.Light))
        {
            Ink.Outlined(c, head, headFill, 3);
        }
        using (var heart = Heart(64, 66, 32))
        using (var fill = Ink.Vertical(Palette.Red.Light, Palette.Red.Body, 34, 98))
        {
            Ink.Outlined(c, heart, fill, 5);
        }
        Ink.Highlight(c, 50, 54, 7, 4, 190);
    }

    /// <summary>A heart centred at (cx, cy) about 2 x <paramref name="s"/> wide.</summary>
    public static SKPath Heart(float cx, float cy, float s)
    {
        // The caller owns the returned path and must dispose it, as Revive does. The control
        // points at 1.6 s pull the sides out to about 0.95 s. The shape isn't centred vertically:
        // it reaches s below cy but only about 0.76 s above, so with cy = 66 and s = 32 it runs
        // from about 42 to 98.
        return Ink.Build(p =>
        {
            p.MoveTo(cx, cy + s);
            p.CubicTo(cx - s * 1.6f, cy - s * 0.1f, cx - s * 0.9f, cy - s * 1.25f, cx, cy - s * 0.55f);
            p.CubicTo(cx + s * 0.9f, cy - s * 1.25f, cx + s * 1.6f, cy - s * 0.1f, cx, cy + s);
            p.Close();
        });
    }
}
