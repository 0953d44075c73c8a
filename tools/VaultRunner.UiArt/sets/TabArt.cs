/*
 * Draws four symbols twice each, on 128-unit canvases. Write gives Pair a name, a gloss and a
 * drawing method; Pair registers an On icon, with a glow and the given gloss, and an Off icon that
 * runs the same method with the shared muted gloss. Because shape and colour are separate, an edit
 * to a symbol reaches both states. Only colours taken from the gloss argument differ between them;
 * those written into a symbol stay the same.
 */
using SkiaSharp;

namespace VaultRunner.UiArt;

/// <summary>
/// Icons of the home window's tab bar, UISprite/Tab/&lt;Tab&gt;On and &lt;Tab&gt;Off: the selected one is
/// coloured with a glow behind it, the others the same shape in muted slate.
/// </summary>
public static class TabArt
{
    private const string Folder = "UISprite/Tab/";

    public static void Write(SpriteWriter w)
    {
        Pair(w, "Skin", Palette.Pink, Shirt);
        Pair(w, "Upgrade", Palette.Green, UpArrow);
        Pair(w, "Level", Palette.Blue, Flag);
        Pair(w, "Challenge", Palette.Gold, Trophy);
    }

    private static readonly Palette.Gloss muted = new(new SKColor(0x8A, 0x94, 0xC8), new SKColor(0x5A, 0x64, 0xA0), new SKColor(0x3A, 0x42, 0x7A));

    private static void Pair(SpriteWriter w, string name, Palette.Gloss on, Action<SKCanvas, Palette.Gloss> symbol)
    {
        w.Icon(Folder + name + "On", 128, c =>
        {
            // The glow fades from alpha 150 at the centre to 0 at radius 64, the canvas edge, so
            // it leaves no visible rim. It is painted before the symbol to stay behind it.
            using (var glow = Ink.Radial(new SKPoint(64, 64), 64, new SKColor(0xFF, 0xF6, 0xC0, 150), new SKColor(0xFF, 0xF6, 0xC0, 0)))
            {
                c.DrawCircle(64, 64, 64, glow);
            }
            symbol(c, on);
        });
        w.Icon(Folder + name + "Off", 128, c => symbol(c, muted));
    }

    /// <summary>
    /// Callers pass the top and bottom of their shape, so that the shading from light to body
    /// colour spans its full height. The caller disposes the paint.
    /// </summary>
    private static SKPaint Fill(Palette.Gloss g, float top, float bottom) => Ink.Vertical(g.Light, g.Body, top, bottom);

    private static void Shirt(SKCanvas c, Palette.Gloss g)
    {
        using var shirt = Ink.Poly(
            new SKPoint(44, 18), new SKPoint(52, 18), new SKPoint(64, 28), new SKPoint(76, 18), new SKPoint(84, 18),
            new SKPoint(116, 40), new SKPoint(102, 62), new SKPoint(92, 56), new SKPoint(92, 110), new SKPoint(36, 110),
            new SKPoint(36, 56), new SKPoint(26, 62), new SKPoint(12, 40));
        using var fill = Fill(g, 18, 110);
        Ink.Outlined(c, shirt, fill, 6);
        using var edge = Ink.Solid(g.Edge);
        c.DrawRect(new SKRect(38, 98, 90, 108), edge);
        using var star = Ink.Star(64, 68, 16, 7);
        using var white = Ink.Solid(Ink.Alpha(SKColors.White, 230));
        c.DrawPath(star, white);
    }

    private static void UpArrow(SKCanvas c, Palette.Gloss g)
    {
        using var arrow = Ink.Poly(
            new SKPoint(64, 10), new SKPoint(114, 62), new SKPoint(84, 62), new SKPoint(84, 116),
            new SKPoint(44, 116), new SKPoint(44, 62), new SKPoint(14, 62));
        using var fill = Fill(g, 10, 116);
        Ink.Outlined(c, arrow, fill, 6);
        using var edge = Ink.Solid(g.Edge);
        c.DrawRect(new SKRect(46, 104, 82, 114), edge);
        Ink.Highlight(c, 50, 40, 5, 10, 150);
    }

    private static void Flag(SKCanvas c, Palette.Gloss g)
    {
        using (var pole = Ink.Build(p =>
        {
            p.MoveTo(30, 14);
            p.LineTo(30, 116);
        }))
        {
            // The pole, star and knob have fixed colours, so only the cloth changes between On and
            // Off.
            Ink.OutlinedStroke(c, pole, new SKColor(0xE0, 0xE4, 0xF0), 8, 5);
        }
        using var cloth = Ink.Build(p =>
        {
            p.MoveTo(36, 18);
            p.CubicTo(60, 8, 76, 30, 110, 20);
            p.LineTo(110, 70);
            p.CubicTo(76, 80, 60, 58, 36, 68);
            p.Close();
        });
        // The range is wider than the cloth's corners, 18 to 70, because its wavy edges bulge past
        // them.
        using var fill = Fill(g, 14, 76);
        Ink.Outlined(c, cloth, fill, 6);
        using var star = Ink.Star(72, 44, 14, 6);
        using var white = Ink.Solid(Ink.Alpha(SKColors.White, 230));
        c.DrawPath(star, white);
        using var knob = Ink.Solid(Palette.Gold.Body);
        c.DrawCircle(30, 12, 6, knob);
    }

    private static void Trophy(SKCanvas c, Palette.Gloss g)
    {
        using (var handles = Ink.Build(p =>
        {
            // These are the left half of one oval and the right half of another; AddArc starts a
            // new contour, so no line joins them. The cup is drawn later and lies over them.
            p.AddArc(new SKRect(10, 24, 46, 64), 90, 180);
            p.AddArc(new SKRect(82, 24, 118, 64), -90, 180);
        }))
        {
            Ink.OutlinedStroke(c, handles, g.Body, 8, 5);
        }
        using var cup = Ink.Build(p =>
        {
            p.MoveTo(28, 16);
            p.LineTo(100, 16);
            p.CubicTo(100, 58, 84, 76, 64, 78);
            p.CubicTo(44, 76, 28, 58, 28, 16);
            p.Close();
        });
        using var stem = Ink.Round(new SKRect(56, 70, 72, 98), 3);
        using var foot = Ink.Round(new SKRect(36, 96, 92, 114), 6);
        // The stem overlaps the cup (70 to 78) and the foot (96 to 98), so merging the three gives
        // one outline and one gradient with no seams. A failed Op falls back to the shape so far.
        var whole = cup.Op(stem, SKPathOp.Union) ?? cup;
        using (var all = whole.Op(foot, SKPathOp.Union) ?? whole)
        using (var fill = Fill(g, 16, 114))
        {
            Ink.Outlined(c, all, fill, 6);
        }
        // This waits until the drawing is done because the merged path may be this same object
        // when the second Op fails.
        whole.Dispose();
        using var edge = Ink.Solid(g.Edge);
        c.DrawRect(new SKRect(38, 106, 90, 112), edge);
        using var star = Ink.Star(64, 42, 15, 7);
        using var white = Ink.Solid(Ink.Alpha(SKColors.White, 230));
        c.DrawPath(star, white);
    }
}
