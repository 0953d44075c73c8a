using SkiaSharp;

namespace VaultRunner.Engine;

/// <summary>
/// One frame's drawing as a list of canvas calls, recorded first and played onto a canvas after.
/// Every input of a call is in its entry (pictures by reference: a texture's picture is an
/// immutable snapshot, replaced when its pixels change), so two frames whose lists are equal
/// draw the same pixels: that is how a front-end learns that nothing visible changed.
/// </summary>
internal sealed class DrawList
{
    private enum Op : byte
    {
        Target,
        Clear,
        Save,
        Restore,
        SetMatrix,
        ResetMatrix,
        ClipRect,
        ClipArc,
        DrawRect,
        DrawImage,
        DrawText,
        DrawQuad,
    }

    /// <summary>One call. Fields not used by an op stay default, so whole entries compare.</summary>
    private struct Entry
    {
        public Op Op;
        public SKRect A;
        public SKRect B;
        public SKMatrix Matrix;
        public SKColor Color;
        public object? Thing;
        public object? Other;
        public float Size;
        public bool Flag;

        public readonly bool SameAs(in Entry e) =>
            Op == e.Op && A == e.A && B == e.B && Matrix == e.Matrix && Color == e.Color && Size == e.Size && Flag == e.Flag
            && ReferenceEquals(Other, e.Other)
            && (ReferenceEquals(Thing, e.Thing) || (Thing is string s && e.Thing is string t && string.Equals(s, t, StringComparison.Ordinal)));
    }

    private static readonly SKSamplingOptions smooth = new(SKFilterMode.Linear);
    private static readonly SKSamplingOptions nearest = new(SKFilterMode.Nearest);
    private readonly List<Entry> entries = new();

    public int Count => entries.Count;

    /// <summary>Starts a new frame for a target of this size.</summary>
    public void Begin(int width, int height)
    {
        entries.Clear();
        entries.Add(new Entry { Op = Op.Target, A = new SKRect(0, 0, width, height) });
    }

    public bool SameAs(DrawList other)
    {
        if (other.entries.Count != entries.Count)
        {
            return false;
        }
        for (var i = 0; i < entries.Count; i++)
        {
            if (!entries[i].SameAs(other.entries[i]))
            {
                return false;
            }
        }
        return true;
    }

    public void Clear(SKColor color) => entries.Add(new Entry { Op = Op.Clear, Color = color });

    public void Save() => entries.Add(new Entry { Op = Op.Save });

    public void Restore() => entries.Add(new Entry { Op = Op.Restore });

    public void SetMatrix(SKMatrix m) => entries.Add(new Entry { Op = Op.SetMatrix, Matrix = m });

    public void ResetMatrix() => entries.Add(new Entry { Op = Op.ResetMatrix });

    public void ClipRect(SKRect r) => entries.Add(new Entry { Op = Op.ClipRect, A = r });

    /// <summary>Clips to the pie slice from straight up, clockwise by <paramref name="sweep"/> degrees.</summary>
    public void ClipArc(SKPoint centre, float radius, float sweep) =>
        entries.Add(new Entry { Op = Op.ClipArc, A = new SKRect(centre.X - radius, centre.Y - radius, centre.X + radius, centre.Y + radius), Size = sweep });

    public void DrawRect(SKRect r, SKPaint paint) => entries.Add(new Entry { Op = Op.DrawRect, A = r, Color = paint.Color });

    /// <summary>The paint's colour and colour filter are what the call keeps of it.</summary>
    public void DrawImage(SKImage image, SKRect src, SKRect dst, SKSamplingOptions sampling, SKPaint paint) =>
        entries.Add(new Entry { Op = Op.DrawImage, Thing = image, A = src, B = dst, Color = paint.Color, Other = paint.ColorFilter, Flag = sampling.Equals(smooth) });

    public void DrawImage(SKImage image, SKRect dst, SKSamplingOptions sampling, SKPaint paint) =>
        DrawImage(image, SKRect.Create(0, 0, image.Width, image.Height), dst, sampling, paint);

    /// <summary>Left-aligned text at its baseline; the font's typeface, size and emboldening are kept.</summary>
    public void DrawText(string text, float x, float y, SKFont font, SKPaint paint) =>
        entries.Add(new Entry { Op = Op.DrawText, Thing = text, A = new SKRect(x, y, 0, 0), Other = font.Typeface, Size = font.Size, Flag = font.Embolden, Color = paint.Color });

    /// <summary>A filled four-cornered shape, corners in order.</summary>
    public void DrawQuad(SKPoint a, SKPoint b, SKPoint c, SKPoint d, SKPaint paint) =>
        entries.Add(new Entry { Op = Op.DrawQuad, A = new SKRect(a.X, a.Y, b.X, b.Y), B = new SKRect(c.X, c.Y, d.X, d.Y), Color = paint.Color });

    /// <summary>Plays the list onto <paramref name="canvas"/> with the renderer's paints (their colours are set per call).</summary>
    public void Replay(SKCanvas canvas, SKPaint fill, SKPaint image, SKPaint text, SKPaint shape, SKFont font)
    {
        foreach (var e in entries)
        {
            switch (e.Op)
            {
                case Op.Clear:
                    canvas.Clear(e.Color);
                    break;
                case Op.Save:
                    canvas.Save();
                    break;
                case Op.Restore:
                    canvas.Restore();
                    break;
                case Op.SetMatrix:
                    canvas.SetMatrix(e.Matrix);
                    break;
                case Op.ResetMatrix:
                    canvas.ResetMatrix();
                    break;
                case Op.ClipRect:
                    canvas.ClipRect(e.A);
                    break;
                case Op.ClipArc:
                    ClipArc(canvas, e.A, e.Size);
                    break;
                case Op.DrawRect:
                    fill.Color = e.Color;
                    canvas.DrawRect(e.A, fill);
                    break;
                case Op.DrawImage:
                    image.Color = e.Color;
                    image.ColorFilter = (SKColorFilter?)e.Other;
                    canvas.DrawImage((SKImage)e.Thing!, e.A, e.B, e.Flag ? smooth : nearest, image);
                    break;
                case Op.DrawText:
                    font.Typeface = (SKTypeface?)e.Other;
                    font.Size = e.Size;
                    font.Embolden = e.Flag;
                    text.Color = e.Color;
                    canvas.DrawText((string)e.Thing!, e.A.Left, e.A.Top, SKTextAlign.Left, font, text);
                    break;
                case Op.DrawQuad:
                    DrawQuad(canvas, e, shape);
                    break;
            }
        }
    }

    private static void ClipArc(SKCanvas canvas, SKRect bounds, float sweep)
    {
        using var builder = new SKPathBuilder();
        builder.MoveTo(new SKPoint(bounds.MidX, bounds.MidY));
        builder.ArcTo(bounds, -90, sweep, false);
        builder.Close();
        using var path = builder.Detach();
        canvas.ClipPath(path, SKClipOperation.Intersect, true);
    }

    private static void DrawQuad(SKCanvas canvas, in Entry e, SKPaint paint)
    {
        using var builder = new SKPathBuilder();
        builder.MoveTo(new SKPoint(e.A.Left, e.A.Top));
        builder.LineTo(new SKPoint(e.A.Right, e.A.Bottom));
        builder.LineTo(new SKPoint(e.B.Left, e.B.Top));
        builder.LineTo(new SKPoint(e.B.Right, e.B.Bottom));
        builder.Close();
        using var path = builder.Detach();
        paint.Color = e.Color;
        canvas.DrawPath(path, paint);
    }
}
