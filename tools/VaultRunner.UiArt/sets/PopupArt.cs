/*
 * Draws six symbols on 128-unit canvases, with no backing shape of their own. Write passes each
 * drawing method straight to the SpriteWriter as the callback for one named icon. The methods are
 * independent and use absolute coordinates for that canvas size, so Size cannot change without
 * redrawing them. Within a method the order of calls is the stacking order: later shapes cover
 * earlier ones.
 */
using SkiaSharp;

namespace VaultRunner.UiArt;

/// <summary>The community popups' button symbols, UISprite/Popup/&lt;Name&gt;: white symbols on clear, to sit on the kit's buttons.</summary>
public static class PopupArt
{
    private const string Folder = "UISprite/Popup/";
    private const int Size = 128;

    public static void Write(SpriteWriter w)
    {
        w.Icon(Folder + "Home", Size, Home);
        w.Icon(Folder + "Like", Size, Like);
        w.Icon(Folder + "Copy", Size, Copy);
        w.Icon(Folder + "Retry", Size, Retry);
        w.Icon(Folder + "Share", Size, Share);
        w.Icon(Folder + "Upload", Size, Upload);
    }

    private static SKPaint White() => Ink.Solid(SKColors.White);

    private static void Home(SKCanvas c)
    {
        // One closed polygon, symmetrical about x 64; the four points with x 76 and 52 cut the
        // doorway, from the floor at 114 up to 82.
        using var house = Ink.Poly(
            new SKPoint(64, 12), new SKPoint(118, 62), new SKPoint(102, 62), new SKPoint(102, 114),
            new SKPoint(76, 114), new SKPoint(76, 82), new SKPoint(52, 82), new SKPoint(52, 114),
            new SKPoint(26, 114), new SKPoint(26, 62), new SKPoint(10, 62));
        using var fill = White();
        Ink.Outlined(c, house, fill, 5);
    }

    /// <summary>A raised thumb: the fist below, the thumb up on its left.</summary>
    private static void Like(SKCanvas c)
    {
        using var fill = White();
        using var cuff = Ink.Round(new SKRect(12, 56, 36, 116), 6);
        Ink.Outlined(c, cuff, fill, 5);
        using var hand = Ink.Build(p =>
        {
            p.MoveTo(44, 58);
            p.LineTo(62, 20);
            p.CubicTo(68, 8, 84, 12, 80, 28);
            p.LineTo(74, 50);
            p.LineTo(106, 50);
            p.CubicTo(118, 50, 120, 62, 114, 70);
            p.LineTo(102, 108);
            p.CubicTo(100, 114, 96, 116, 90, 116);
            p.LineTo(44, 116);
            p.Close();
        });
        Ink.Outlined(c, hand, fill, 5);
    }

    /// <summary>Two sheets, the front one over the back one.</summary>
    private static void Copy(SKCanvas c)
    {
        // The back sheet must come first: the two overlap from (46, 40) to (80, 88), and there the
        // front one has to hide it.
        using var back = Ink.Round(new SKRect(16, 12, 80, 88), 10);
        using var dim = Ink.Solid(new SKColor(0xC8, 0xD4, 0xF0));
        Ink.Outlined(c, back, dim, 5);
        using var front = Ink.Round(new SKRect(46, 40, 112, 116), 10);
        using var fill = White();
        Ink.Outlined(c, front, fill, 5);
        using var lines = Ink.Line(Palette.Blue.Edge, 7);
        foreach (var y in new[] { 62f, 78f, 94f })
        {
            c.DrawLine(60, y, 98, y, lines);
        }
    }

    /// <summary>A circular arrow going round clockwise.</summary>
    private static void Retry(SKCanvas c)
    {
        using var arc = Ink.Build(p =>
        {
            p.MoveTo(100, 84);
            // The oval is centred on (64, 64) with radius 42. A negative sweep runs anticlockwise,
            // from 20 degrees over the top and round to 20 - 290 = -270, the bottom, leaving a 70
            // degree gap at the lower right. With false as the last argument, a short line joins
            // the point above to the start of the arc. The direction a viewer sees comes from the
            // arrowhead alone, whose tip at (112, 34) lies clockwise of its other corners.
            p.ArcTo(new SKRect(22, 22, 106, 106), 20, -290, false);
        });
        Ink.OutlinedStroke(c, arc, SKColors.White, 14);
        using var head = Ink.Poly(new SKPoint(80, 10), new SKPoint(112, 34), new SKPoint(74, 50));
        using var fill = White();
        Ink.Outlined(c, head, fill, 5);
    }

    /// <summary>Three linked dots.</summary>
    private static void Share(SKCanvas c)
    {
        var a = new SKPoint(96, 26);
        var b = new SKPoint(32, 64);
        var d = new SKPoint(96, 102);
        using var link = Ink.Build(p =>
        {
            p.MoveTo(a);
            p.LineTo(b);
            p.LineTo(d);
        });
        // Both links are stroked as one bent line before the dots, so the dots cover its ends and
        // its corner.
        Ink.OutlinedStroke(c, link, SKColors.White, 10);
        using var fill = White();
        foreach (var pt in new[] { a, b, d })
        {
            using var dot = Ink.Circle(pt.X, pt.Y, 18);
            Ink.Outlined(c, dot, fill, 5);
        }
    }

    /// <summary>An arrow up out of a tray.</summary>
    private static void Upload(SKCanvas c)
    {
        using var fill = White();
        using var arrow = Ink.Poly(
            new SKPoint(64, 8), new SKPoint(104, 50), new SKPoint(78, 50), new SKPoint(78, 84),
            new SKPoint(50, 84), new SKPoint(50, 50), new SKPoint(24, 50));
        Ink.Outlined(c, arrow, fill, 5);
        // The path is left open, so the stroke gives two sides and a floor but no top edge. The
        // arrow ends at y 84, above the floor at 112.
        using var tray = Ink.Build(p =>
        {
            p.MoveTo(16, 86);
            p.LineTo(16, 112);
            p.LineTo(112, 112);
            p.LineTo(112, 86);
        });
        Ink.OutlinedStroke(c, tray, SKColors.White, 12);
    }
}
