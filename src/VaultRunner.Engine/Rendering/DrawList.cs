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
    /// <summary>The first byte of every message, 'D': the page drops a message that does not start with it.</summary>
    internal const byte MessageHead = (byte)'D';

    /// <summary>What a message's new asset is, by the byte before its id (the page's <c>Asset</c>).</summary>
    internal enum Asset : byte
    {
        Picture = 0,
        Font = 1,
    }

    /// <summary>
    /// The calls, each by its code in the message <see cref="DrawListEncoder"/> writes: the one
    /// table of codes the encoder, the page's drawer (drawlist.js, its <c>Code</c>) and the tests'
    /// reader follow.
    /// </summary>
    internal enum Op : byte
    {
        /// <summary>A run of the last frame's calls: a record of the message only, never an entry of a list.</summary>
        Copy = 0,
        Clear = 1,
        Save = 2,
        Restore = 3,
        SetMatrix = 4,
        ResetMatrix = 5,
        ClipRect = 6,
        ClipArc = 7,
        DrawRect = 8,
        DrawImage = 9,
        DrawText = 10,
        DrawQuad = 11,
        SetSaturation = 12,
        OverlayBox = 13,
        OverlayText = 14,

        /// <summary>A list's first entry, the target's size: written in the message's head, never as a record.</summary>
        Target = 255,
    }

    /// <summary>One call. Fields not used by an op stay default, so whole entries compare.</summary>
    internal struct Entry
    {
        public Op op;
        public SKRect a;
        public SKRect b;
        public SKMatrix matrix;
        public SKColor color;
        public object? thing;
        public object? other;
        public float size;
        public bool flag;

        public readonly bool SameAs(in Entry e) =>
            op == e.op && a == e.a && b == e.b && matrix == e.matrix && color == e.color && size == e.size && flag == e.flag
            && ReferenceEquals(other, e.other)
            && (ReferenceEquals(thing, e.thing) || (thing is string s && e.thing is string t && string.Equals(s, t, StringComparison.Ordinal)));
    }

    private static readonly SKSamplingOptions smooth = new(SKFilterMode.Linear);
    private static readonly SKSamplingOptions nearest = new(SKFilterMode.Nearest);
    private readonly List<Entry> entries = new();

    public int Count => entries.Count;

    public ref readonly Entry this[int index] => ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(entries)[index];

    /// <summary>Starts a new frame for a target of this size.</summary>
    public void Begin(int width, int height)
    {
        entries.Clear();
        entries.Add(new Entry { op = Op.Target, a = new SKRect(0, 0, width, height) });
    }

    public bool SameAs(DrawList other) => FirstDifference(other) < 0;

    /// <summary>
    /// The index of the first call that differs from <paramref name="other"/>'s at the same place
    /// (the shorter list's length when one list runs on past the other); -1 when the lists are equal.
    /// </summary>
    public int FirstDifference(DrawList other)
    {
        // entries are large: compared where they lie, never copied out of the lists
        var mine = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(entries);
        var theirs = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(other.entries);
        var common = Math.Min(mine.Length, theirs.Length);
        for (var i = 0; i < common; i++)
        {
            if (!mine[i].SameAs(theirs[i]))
            {
                return i;
            }
        }
        return mine.Length == theirs.Length ? -1 : common;
    }

    public void Clear(SKColor color) => entries.Add(new Entry { op = Op.Clear, color = color });

    public void Save() => entries.Add(new Entry { op = Op.Save });

    public void Restore() => entries.Add(new Entry { op = Op.Restore });

    public void SetMatrix(SKMatrix m) => entries.Add(new Entry { op = Op.SetMatrix, matrix = m });

    public void ResetMatrix() => entries.Add(new Entry { op = Op.ResetMatrix });

    public void ClipRect(SKRect r) => entries.Add(new Entry { op = Op.ClipRect, a = r });

    /// <summary>Clips to the pie slice from straight up, clockwise by <paramref name="sweep"/> degrees.</summary>
    public void ClipArc(SKPoint centre, float radius, float sweep) =>
        entries.Add(new Entry { op = Op.ClipArc, a = new SKRect(centre.X - radius, centre.Y - radius, centre.X + radius, centre.Y + radius), size = sweep });

    public void DrawRect(SKRect r, SKPaint paint) => DrawRect(r, paint.Color);

    /// <summary>As <see cref="DrawRect(SKRect, SKPaint)"/>, given the colour itself (no paint read back through the native library).</summary>
    public void DrawRect(SKRect r, SKColor color) => entries.Add(new Entry { op = Op.DrawRect, a = r, color = color });

    /// <summary>The paint's colour and colour filter are what the call keeps of it.</summary>
    public void DrawImage(SKImage image, SKRect src, SKRect dst, SKSamplingOptions sampling, SKPaint paint) =>
        DrawImage(image, src, dst, sampling, new ImageTint(paint.Color, paint.ColorFilter));

    /// <summary>As the paint's overload, given what it would keep of the paint.</summary>
    public void DrawImage(SKImage image, SKRect src, SKRect dst, SKSamplingOptions sampling, ImageTint tint) =>
        entries.Add(new Entry { op = Op.DrawImage, thing = image, a = src, b = dst, color = tint.Color, other = tint.Filter, flag = sampling.Equals(smooth) });

    public void DrawImage(SKImage image, SKRect dst, SKSamplingOptions sampling, SKPaint paint) =>
        DrawImage(image, SKRect.Create(0, 0, image.Width, image.Height), dst, sampling, paint);

    /// <summary>Left-aligned text at its baseline; the font's typeface, size and emboldening are kept.</summary>
    public void DrawText(string text, float x, float y, SKFont font, SKPaint paint) =>
        DrawText(text, x, y, font.Typeface, font.Size, font.Embolden, paint.Color);

    /// <summary>As the font's overload, given the typeface, size, emboldening and colour themselves.</summary>
    public void DrawText(string text, float x, float y, SKTypeface typeface, float size, bool bold, SKColor color) =>
        entries.Add(new Entry { op = Op.DrawText, thing = text, a = new SKRect(x, y, 0, 0), other = typeface, size = size, flag = bold, color = color });

    /// <summary>A filled four-cornered shape, corners in order.</summary>
    public void DrawQuad(SKPoint a, SKPoint b, SKPoint c, SKPoint d, SKPaint paint) =>
        entries.Add(new Entry { op = Op.DrawQuad, a = new SKRect(a.X, a.Y, b.X, b.Y), b = new SKRect(c.X, c.Y, d.X, d.Y), color = paint.Color });

    /// <summary>
    /// The saturation of every rect, image and text drawn after it until the next one (a material's
    /// "_Saturation": 1 the own colours, 0 grey); a frame starts at 1.
    /// </summary>
    public void SetSaturation(float saturation) => entries.Add(new Entry { op = Op.SetSaturation, size = saturation });

    /// <summary>An overlay box, in target pixels from the top left, drawn over everything before it.</summary>
    public void OverlayBox(SKRect r, SKColor color) => entries.Add(new Entry { op = Op.OverlayBox, a = r, color = color });

    /// <summary>One line of overlay text in its box (target pixels from the top left), left-aligned or centred, in the typeface given.</summary>
    public void OverlayText(string text, SKRect box, float size, SKColor color, bool centred, SKTypeface? typeface) =>
        entries.Add(new Entry { op = Op.OverlayText, thing = text, a = box, size = size, color = color, flag = centred, other = typeface });

    /// <summary>The colour as drawn at a saturation: mixed towards its luminance.</summary>
    internal static SKColor Saturate(SKColor c, float saturation)
    {
        if (saturation >= 1)
        {
            return c;
        }
        var grey = 0.299f * c.Red + 0.587f * c.Green + 0.114f * c.Blue;
        byte Mix(byte v) => (byte)Math.Clamp(MathF.Round(grey + (v - grey) * saturation), 0, 255);
        return new SKColor(Mix(c.Red), Mix(c.Green), Mix(c.Blue), c.Alpha);
    }

    private static SKColorFilter SaturationFilter(float s)
    {
        // the luminance-preserving saturation matrix
        float r = 0.299f * (1 - s), g = 0.587f * (1 - s), b = 0.114f * (1 - s);
        return SKColorFilter.CreateColorMatrix(
        [
            r + s, g, b, 0, 0,
            r, g + s, b, 0, 0,
            r, g, b + s, 0, 0,
            0, 0, 0, 1, 0,
        ]);
    }

    /// <summary>Plays the list onto <paramref name="canvas"/> with the renderer's paints (their colours are set per call).</summary>
    public void Replay(SKCanvas canvas, SKPaint fill, SKPaint image, SKPaint text, SKPaint shape, SKFont font)
    {
        var saturation = 1f;
        SKColorFilter? grey = null;
        try
        {
            foreach (var e in entries)
            {
                if (e.op == Op.SetSaturation)
                {
                    saturation = Math.Clamp(e.size, 0, 1);
                    grey?.Dispose();
                    grey = saturation < 1 ? SaturationFilter(saturation) : null;
                    continue;
                }
                Play(canvas, e, saturation, grey, fill, image, text, shape, font);
            }
        }
        finally
        {
            grey?.Dispose();
            image.ColorFilter = null;
        }
    }

    private static void Play(SKCanvas canvas, in Entry e, float saturation, SKColorFilter? grey, SKPaint fill, SKPaint image, SKPaint text, SKPaint shape, SKFont font)
    {
        switch (e.op)
        {
            case Op.Clear:
                canvas.Clear(e.color);
                break;
            case Op.Save:
                canvas.Save();
                break;
            case Op.Restore:
                canvas.Restore();
                break;
            case Op.SetMatrix:
                canvas.SetMatrix(e.matrix);
                break;
            case Op.ResetMatrix:
                canvas.ResetMatrix();
                break;
            case Op.ClipRect:
                canvas.ClipRect(e.a);
                break;
            case Op.ClipArc:
                ClipArc(canvas, e.a, e.size);
                break;
            case Op.DrawRect:
                fill.Color = Saturate(e.color, saturation);
                canvas.DrawRect(e.a, fill);
                break;
            case Op.DrawImage:
                image.Color = e.color;
                var tint = (SKColorFilter?)e.other;
                if (grey is null)
                {
                    image.ColorFilter = tint;
                    canvas.DrawImage((SKImage)e.thing!, e.a, e.b, e.flag ? smooth : nearest, image);
                    break;
                }
                // the tint first, then the grey, as a material's shader sees the tinted texel
                using (var both = tint is null ? null : SKColorFilter.CreateCompose(grey, tint))
                {
                    image.ColorFilter = both ?? grey;
                    canvas.DrawImage((SKImage)e.thing!, e.a, e.b, e.flag ? smooth : nearest, image);
                }
                image.ColorFilter = null;
                break;
            case Op.DrawText:
                font.Typeface = (SKTypeface?)e.other;
                font.Size = e.size;
                font.Embolden = e.flag;
                text.Color = Saturate(e.color, saturation);
                canvas.DrawText((string)e.thing!, e.a.Left, e.a.Top, SKTextAlign.Left, font, text);
                break;
            case Op.DrawQuad:
                DrawQuad(canvas, e, shape);
                break;
            case Op.OverlayBox:
                canvas.ResetMatrix();
                fill.Color = e.color;
                canvas.DrawRect(e.a, fill);
                break;
            case Op.OverlayText:
                canvas.ResetMatrix();
                DrawOverlayText(canvas, e, text, font);
                break;
        }
    }

    private static void DrawOverlayText(SKCanvas canvas, in Entry e, SKPaint paint, SKFont font)
    {
        var line = (string)e.thing!;
        if (line.Length == 0)
        {
            return;
        }
        font.Typeface = (SKTypeface?)e.other;
        font.Size = e.size;
        font.Embolden = false;
        paint.Color = e.color;
        var width = font.MeasureText(line);
        var x = e.flag ? e.a.MidX - width / 2 : e.a.Left;
        // one line: centred boxes centre it vertically, others hang it from the top
        var metrics = font.Metrics;
        var y = e.flag ? e.a.MidY - (metrics.Ascent + metrics.Descent) / 2 : e.a.Top - metrics.Ascent;
        canvas.Save();
        canvas.ClipRect(e.a);
        canvas.DrawText(line, x, y, SKTextAlign.Left, font, paint);
        canvas.Restore();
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
        builder.MoveTo(new SKPoint(e.a.Left, e.a.Top));
        builder.LineTo(new SKPoint(e.a.Right, e.a.Bottom));
        builder.LineTo(new SKPoint(e.b.Left, e.b.Top));
        builder.LineTo(new SKPoint(e.b.Right, e.b.Bottom));
        builder.Close();
        using var path = builder.Detach();
        paint.Color = e.color;
        canvas.DrawPath(path, paint);
    }
}
