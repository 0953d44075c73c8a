using SkiaSharp;

namespace VaultRunner.UiArt;

/// <summary>The kit's drawing moves: paints, glossy boxes and discs, outlined shapes, stars.</summary>
public static class Ink
{
    public static SKPaint Solid(SKColor color) => new() { IsAntialias = true, Color = color, Style = SKPaintStyle.Fill };

    public static SKPaint Line(SKColor color, float width) => new()
    {
        IsAntialias = true,
        Color = color,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round,
        StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>A fill shading from <paramref name="top"/> at y0 to <paramref name="bottom"/> at y1.</summary>
    public static SKPaint Vertical(SKColor top, SKColor bottom, float y0, float y1)
    {
        var p = Solid(SKColors.White);
        p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, y0), new SKPoint(0, y1), [top, bottom], SKShaderTileMode.Clamp);
        return p;
    }

    public static SKPaint Radial(SKPoint centre, float radius, SKColor inner, SKColor outer)
    {
        var p = Solid(SKColors.White);
        p.Shader = SKShader.CreateRadialGradient(centre, radius, [inner, outer], SKShaderTileMode.Clamp);
        return p;
    }

    public static SKColor Alpha(SKColor c, byte alpha) => c.WithAlpha(alpha);

    /// <summary>
    /// A glossy rounded box: the dark edge shows below the body by <paramref name="depth"/> pixels, the
    /// body is one flat colour in its middle (so a stretched nine-slice centre stays a plain fill), a
    /// light band shines along its top and a thin outline holds the silhouette.
    /// </summary>
    public static void GlossyBox(SKCanvas c, SKRect r, float radius, Palette.Gloss g, float depth, float outline = 3, float? band = null)
    {
        using (var edge = Solid(g.Edge))
        {
            c.DrawRoundRect(r, radius, radius, edge);
        }
        var body = new SKRect(r.Left, r.Top, r.Right, r.Bottom - depth);
        using (var fill = Solid(g.Body))
        {
            c.DrawRoundRect(body, radius, radius, fill);
        }
        // the top light: a band inside the top corners, fading into the body before the centre rows
        var top = new SKRect(body.Left + outline + 3, body.Top + outline + 2, body.Right - outline - 3, body.Top + (band ?? radius + 2));
        using (var light = Vertical(g.Light, g.Body, top.Top, top.Bottom))
        {
            c.DrawRoundRect(top, radius - 6, radius - 6, light);
        }
        using (var shine = Solid(Alpha(SKColors.White, 90)))
        {
            var streak = new SKRect(top.Left + radius * 0.35f, top.Top + 3, top.Right - radius * 0.35f, top.Top + 9);
            c.DrawRoundRect(streak, 3, 3, shine);
        }
        using var rim = Line(Alpha(Palette.Outline, 200), outline);
        var o = outline / 2;
        c.DrawRoundRect(new SKRect(r.Left + o, r.Top + o, r.Right - o, r.Bottom - o), radius - o, radius - o, rim);
    }

    /// <summary>A glossy disc centred at (cx, cy): dark edge below, body, a light cap at the top.</summary>
    public static void GlossyDisc(SKCanvas c, float cx, float cy, float radius, Palette.Gloss g, float depth = 6, float outline = 4)
    {
        using (var ring = Solid(Palette.Outline))
        {
            c.DrawCircle(cx, cy, radius, ring);
        }
        var r = radius - outline;
        using (var edge = Solid(g.Edge))
        {
            c.DrawCircle(cx, cy, r, edge);
        }
        using (var body = Vertical(g.Light, g.Body, cy - r, cy + r * 0.2f))
        {
            c.DrawCircle(cx, cy - depth / 2, r - depth / 2, body);
        }
        using var cap = Vertical(Alpha(SKColors.White, 120), Alpha(SKColors.White, 0), cy - r, cy - r * 0.1f);
        c.DrawOval(new SKRect(cx - r * 0.62f, cy - r * 0.9f, cx + r * 0.62f, cy - r * 0.12f), cap);
    }

    /// <summary>Fills <paramref name="path"/> with <paramref name="fill"/> inside a bold outline of <paramref name="width"/> pixels.</summary>
    public static void Outlined(SKCanvas c, SKPath path, SKPaint fill, float width = 6, SKColor? outline = null)
    {
        using (var o = Line(outline ?? Palette.Outline, width * 2))
        {
            c.DrawPath(path, o);
        }
        c.DrawPath(path, fill);
    }

    /// <summary>A stroke of the given colour inside an outline, for bold line symbols (a tick, a cross, an arrow).</summary>
    public static void OutlinedStroke(SKCanvas c, SKPath path, SKColor color, float width, float outline = 5)
    {
        using (var o = Line(Palette.Outline, width + outline * 2))
        {
            c.DrawPath(path, o);
        }
        using var s = Line(color, width);
        c.DrawPath(path, s);
    }

    /// <summary>Builds a path with the given moves.</summary>
    public static SKPath Build(Action<SKPathBuilder> moves)
    {
        using var builder = new SKPathBuilder();
        moves(builder);
        return builder.Detach();
    }

    public static SKPath Star(float cx, float cy, float outer, float inner, int points = 5, float turn = 0) => Build(p =>
    {
        for (var i = 0; i < points * 2; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = (turn - 90 + i * 180f / points) * MathF.PI / 180;
            var pt = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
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

    public static SKPath Poly(params SKPoint[] points) => Build(p => p.AddPoly(points, true));

    public static SKPath Round(SKRect r, float radius) => Build(p => p.AddRoundRect(r, radius, radius));

    public static SKPath Circle(float cx, float cy, float r) => Build(p => p.AddCircle(cx, cy, r));

    /// <summary>A small white shine on a surface: an oval highlight at the given spot.</summary>
    public static void Highlight(SKCanvas c, float cx, float cy, float rx, float ry, byte alpha = 150)
    {
        using var p = Solid(Alpha(SKColors.White, alpha));
        c.DrawOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry), p);
    }
}
