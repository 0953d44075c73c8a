/*
 * Draws the upgrade icons as 128-pixel sprites, each a glossy disc with a symbol painted over it.
 * Write hands one drawing callback per icon to the SpriteWriter, which supplies a transparent
 * canvas and saves the result. The first three callbacks draw their own disc and finish with
 * UpMark, while the others go through Badge, which draws the disc before calling the symbol.
 * Coordinates are canvas pixels, and order matters because later shapes cover earlier ones.
 */
using SkiaSharp;

namespace VaultRunner.UiArt;

/// <summary>
/// Upgrade icons UISprite/AttributeIcon/Skill&lt;upgradeType&gt;: 0 gold bonus, 1 longer props, 2 faster
/// energy, and spares for further kinds. Each is a coloured badge with a white symbol.
/// </summary>
public static class AttributeArt
{
    private const string Folder = "UISprite/AttributeIcon/Skill";

    public static void Write(SpriteWriter w)
    {
        w.Icon(Folder + "0", 128, GoldBonus);
        w.Icon(Folder + "1", 128, PropTime);
        w.Icon(Folder + "2", 128, EnergyRecovery);
        w.Icon(Folder + "3", 128, c => Badge(c, Palette.Blue, Magnet));
        w.Icon(Folder + "4", 128, c => Badge(c, Palette.Green, Shield));
        w.Icon(Folder + "5", 128, c => Badge(c, Palette.Red, Heart));
        w.Icon(Folder + "6", 128, c => Badge(c, Palette.Pink, Star));
        w.Icon(Folder + "7", 128, c => Badge(c, Palette.Slate, Speed));
        w.Icon(Folder + "8", 128, c => Badge(c, Palette.Teal, Clock));
    }

    private static void Badge(SKCanvas c, Palette.Gloss g, Action<SKCanvas> symbol)
    {
        // Radius 62 around (64, 64) leaves a 2-pixel margin on the 128-pixel canvas.
        Ink.GlossyDisc(c, 64, 64, 62, g, 8, 4);
        symbol(c);
    }

    /// <summary>
    /// Creates a new paint on each call, which the caller must dispose.
    /// </summary>
    private static SKPaint White() => Ink.Solid(SKColors.White);

    /// <summary>A small green arrow up in the badge's corner: "more".</summary>
    private static void UpMark(SKCanvas c)
    {
        // The right point at x = 124 plus the 4-pixel outline reaches 128, the canvas edge, so
        // moving the arrow further right would clip it.
        using var arrow = Ink.Poly(new SKPoint(100, 68), new SKPoint(124, 92), new SKPoint(110, 92), new SKPoint(110, 122), new SKPoint(90, 122), new SKPoint(90, 92), new SKPoint(76, 92));
        using var fill = Ink.Vertical(Palette.Green.Light, Palette.Green.Body, 68, 122);
        Ink.Outlined(c, arrow, fill, 4);
    }

    private static void GoldBonus(SKCanvas c)
    {
        Ink.GlossyDisc(c, 64, 64, 62, Palette.Orange, 8, 4);
        IconArt.Coin(c, 56, 58, 34);
        UpMark(c);
    }

    private static void PropTime(SKCanvas c)
    {
        Ink.GlossyDisc(c, 64, 64, 62, Palette.Violet, 8, 4);
        // The hourglass mirrors about x = 60: its corners are at 40 and 80, and its neck narrows
        // to 56 and 64 at y = 60.
        using var glass = Ink.Build(p =>
        {
            p.MoveTo(40, 30);
            p.LineTo(80, 30);
            p.CubicTo(80, 52, 64, 54, 64, 60);
            p.CubicTo(64, 66, 80, 68, 80, 90);
            p.LineTo(40, 90);
            p.CubicTo(40, 68, 56, 66, 56, 60);
            p.CubicTo(56, 54, 40, 52, 40, 30);
            p.Close();
        });
        using (var fill = White())
        {
            Ink.Outlined(c, glass, fill, 4);
        }
        using (var sand = Ink.Solid(Palette.Gold.Body))
        using (var top = Ink.Poly(new SKPoint(47, 42), new SKPoint(73, 42), new SKPoint(60, 56)))
        using (var heap = Ink.Poly(new SKPoint(44, 88), new SKPoint(76, 88), new SKPoint(60, 72)))
        {
            c.DrawPath(top, sand);
            c.DrawPath(heap, sand);
        }
        // Drawn after glass and sand so that the bars cover the outlined ends of the glass, at y =
        // 30 and y = 90, and the base of the heap.
        using var caps = Ink.Solid(Palette.Outline);
        c.DrawRoundRect(new SKRect(34, 24, 86, 32), 3, 3, caps);
        c.DrawRoundRect(new SKRect(34, 88, 86, 96), 3, 3, caps);
        UpMark(c);
    }

    private static void EnergyRecovery(SKCanvas c)
    {
        Ink.GlossyDisc(c, 64, 64, 62, Palette.Teal, 8, 4);
        using (var arc = Ink.Build(p =>
        {
            // Angles run clockwise from the right, so 280 degrees from 140 ends at 60 and leaves
            // an 80-degree gap at the bottom.
            p.AddArc(new SKRect(22, 20, 102, 100), 140, 280);
        }))
        {
            Ink.OutlinedStroke(c, arc, SKColors.White, 8, 3);
        }
        IconArt.Bolt(c, 34, 26, 0.5f, new Palette.Gloss(new SKColor(0xFF, 0xFF, 0xB0), Palette.Yellow, Palette.Gold.Edge), 4);
        UpMark(c);
    }

    private static void Magnet(SKCanvas c)
    {
        using var u = Ink.Build(p =>
        {
            p.MoveTo(42, 34);
            p.LineTo(42, 66);
            // The negative sweep goes from the left side through the bottom to the right, joining
            // (42, 66) to (86, 66) as a U. Passing false continues the current contour instead of
            // starting a new one.
            p.ArcTo(new SKRect(42, 44, 86, 88), 180, -180, false);
            p.LineTo(86, 34);
        });
        Ink.OutlinedStroke(c, u, Palette.Red.Body, 16, 4);
        using var tips = Ink.Solid(SKColors.White);
        // The legs are centred on x = 42 and x = 86 with a 16-pixel stroke, so tips of 34 to 50
        // and 78 to 94 match their width and leave the side outlines visible.
        c.DrawRect(new SKRect(34, 30, 50, 42), tips);
        c.DrawRect(new SKRect(78, 30, 94, 42), tips);
    }

    private static void Shield(SKCanvas c)
    {
        using var s = Ink.Build(p =>
        {
            p.MoveTo(64, 24);
            p.LineTo(96, 36);
            p.CubicTo(96, 72, 82, 92, 64, 104);
            p.CubicTo(46, 92, 32, 72, 32, 36);
            p.Close();
        });
        using var fill = White();
        Ink.Outlined(c, s, fill, 4);
        // Uses the body colour of the green badge, so the cross looks cut out of the white shield;
        // change both together.
        using var mark = Ink.Solid(Palette.Green.Body);
        c.DrawRect(new SKRect(60, 40, 68, 84), mark);
        c.DrawRect(new SKRect(46, 56, 82, 64), mark);
    }

    private static void Heart(SKCanvas c)
    {
        using var h = IconArt.Heart(64, 64, 32);
        using var fill = White();
        Ink.Outlined(c, h, fill, 4);
    }

    private static void Star(SKCanvas c)
    {
        // The centre sits at y = 68 because a five-pointed star reaches further up than down: it
        // spans about 28 to 100, which is balanced around 64.
        using var s = Ink.Star(64, 68, 40, 18);
        using var fill = White();
        Ink.Outlined(c, s, fill, 4);
    }

    private static void Speed(SKCanvas c)
    {
        using var chevrons = Ink.Build(p =>
        {
            p.MoveTo(38, 64);
            p.LineTo(64, 38);
            p.LineTo(90, 64);
            // A second MoveTo starts a separate contour, so the chevrons are not joined. As both
            // share one path, both outlines are painted before either white stroke, and neither
            // outline can cover the other chevron.
            p.MoveTo(38, 92);
            p.LineTo(64, 66);
            p.LineTo(90, 92);
        });
        Ink.OutlinedStroke(c, chevrons, SKColors.White, 12, 3);
    }

    private static void Clock(SKCanvas c)
    {
        using var face = Ink.Circle(64, 62, 34);
        using var fill = White();
        Ink.Outlined(c, face, fill, 4);
        // One open path bends at the face's centre (64, 62), so the round join of the stroke forms
        // the hub.
        using var hands = Ink.Build(p =>
        {
            p.MoveTo(64, 40);
            p.LineTo(64, 62);
            p.LineTo(80, 70);
        });
        using var ink = Ink.Line(Palette.Outline, 6);
        c.DrawPath(hands, ink);
    }
}
