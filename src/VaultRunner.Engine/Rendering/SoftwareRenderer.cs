using System.Numerics;
using SkiaSharp;

namespace VaultRunner.Engine;

/// <summary>
/// Draws one world into a texture with SkiaSharp. The picture is the screen (width × height in
/// screen pixels, origin lower left) stretched to the texture; the world comes first, canvases
/// over it in sorting order. A frame is recorded first (<see cref="DrawList"/>), then played onto
/// the target, so a front-end can tell from the record alone that a frame would look as the last
/// one did. Paints and fonts are kept between frames; one renderer per world.
/// </summary>
internal sealed partial class SoftwareRenderer : IDisposable
{
    private readonly SKPaint fill = new() { IsAntialias = false, Style = SKPaintStyle.Fill };
    private readonly SKPaint imagePaint = new() { IsAntialias = false };
    private readonly SKPaint textPaint = new() { IsAntialias = true };
    private const int MaxTintedImages = 512;
    private const int MaxTintedPixels = 256 * 256;

    private readonly Dictionary<uint, SKColorFilter> tints = new();
    // what a recorded frame's filters and typefaces stand for, to tell the frame to another drawer
    private readonly Dictionary<SKColorFilter, uint> tintColours = new();
    private readonly Dictionary<SKTypeface, Font> fonts = new();
    private readonly Dictionary<(SKImage image, uint rgb), SKImage> tintedImages = new();
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Sprite, Tuple<SKImage, Color?>> flatCentres = new();
    // sprites are pixel art: nearest sampling keeps their pixels crisp; raw images (pictures) are smoothed
    private readonly SKSamplingOptions sampling = new(SKFilterMode.Linear);
    private readonly SKSamplingOptions pixelSampling = new(SKFilterMode.Nearest);
    private readonly DrawList scratch = new();
    // pictures dropped from a cache while a frame is recorded: the record may still draw them
    private readonly List<SKImage> retired = new();
    private SKFont? font;
    private SKMatrix screenToTarget;

    public void Draw(World world, int screenWidth, int screenHeight, Texture2D target, Color clear)
    {
        Record(world, screenWidth, screenHeight, target.Width, target.Height, clear, scratch);
        Replay(scratch, target);
    }

    /// <summary>Records the frame for a target of the given size into <paramref name="into"/>, drawing nothing yet.</summary>
    public void Record(World world, int screenWidth, int screenHeight, int targetWidth, int targetHeight, Color clear, DrawList into)
    {
        into.Begin(targetWidth, targetHeight);
        // the main camera's background where there is one, else the service's clear colour
        into.Clear(ToSk(world.GetService<CameraRegistry>().Main?.BackgroundColor ?? clear));
        // screen space (y up) to the target's rows (top first), stretched to the target's size
        var sx = targetWidth / (float)screenWidth;
        var sy = targetHeight / (float)screenHeight;
        screenToTarget = new SKMatrix(sx, 0, 0, 0, -sy, targetHeight, 0, 0, 1);
        DrawWorld(world, into, screenWidth, screenHeight);
        DrawCanvases(world, into);
        DrawOverlay(world, into, sx, sy);
    }

    /// <summary>Draws a frame recorded for a target of <paramref name="target"/>'s size into it.</summary>
    public void Replay(DrawList list, Texture2D target)
    {
        using (var canvas = RenderCanvas.On(target.Bitmap))
        {
            list.Replay(canvas, fill, imagePaint, textPaint, linePaint, font ??= NewFont(null, 14));
            canvas.Flush();
        }
        target.Invalidate();
        ReleaseRetired();
    }

    /// <summary>Frees the pictures caches dropped; call once the frame recorded last is drawn or dropped.</summary>
    public void ReleaseRetired()
    {
        foreach (var image in retired)
        {
            image.Dispose();
        }
        retired.Clear();
    }

    private static SKFont NewFont(SKTypeface? typeface, float size) => new(typeface ?? SKTypeface.Default, size) { Subpixel = true, Edging = SKFontEdging.Antialias };

    private void DrawCanvases(World world, DrawList canvas)
    {
        var ui = world.GetService<UIEventSystem>();
        ui.UpdateLayout();
        var order = ui.RootCanvasesFrontToBack();
        for (var i = order.Count - 1; i >= 0; i--)
        {
            DrawNode(canvas, order[i].RectTransform, 1);
        }
    }

    private void DrawNode(DrawList canvas, Transform t, float alpha)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy)
        {
            return;
        }
        // the node's first group, mask and graphic in one look at its components (each node, each frame)
        CanvasGroup? group = null;
        Mask? mask = null;
        Graphic? graphic = null;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed)
            {
                continue;
            }
            if (c is CanvasGroup cg)
            {
                group ??= cg;
            }
            else if (c is Mask m)
            {
                mask ??= m;
            }
            else if (c is Graphic gr)
            {
                graphic ??= gr;
            }
        }
        if (group is { IsActiveAndEnabled: true })
        {
            alpha *= group.Alpha;
            if (alpha <= 0)
            {
                return;
            }
        }
        var rt = t as RectTransform;
        if (rt is null)
        {
            mask = null;
        }
        var masked = mask is { IsActiveAndEnabled: true };
        if (masked)
        {
            canvas.Save();
            var r = rt!.Rect;
            canvas.SetMatrix(NodeMatrix(rt));
            canvas.ClipRect(SKRect.Create(r.X, r.Y, r.Width, r.Height));
        }
        if (rt is not null && graphic is { IsActiveAndEnabled: true } g && !(masked && !mask!.ShowMaskGraphic))
        {
            DrawGraphic(canvas, rt, g, alpha);
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            DrawNode(canvas, children[i], alpha);
        }
        if (masked)
        {
            canvas.Restore();
        }
    }

    private SKMatrix NodeMatrix(Transform t) => screenToTarget.PreConcat(ToSk(t.LocalToWorldMatrix));

    /// <summary>Sets the matrix so the rectangle is drawn with its top at <c>r.Y</c> and rows going down.</summary>
    private void SetRectMatrix(DrawList canvas, RectTransform rt, Rect r)
    {
        var m = NodeMatrix(rt).PreConcat(new SKMatrix(1, 0, 0, 0, -1, r.YMin + r.YMax, 0, 0, 1));
        canvas.SetMatrix(m);
    }

    private void DrawGraphic(DrawList canvas, RectTransform rt, Graphic g, float alpha)
    {
        var color = g.Color;
        if (g.GetComponent<Selectable>() is { } sel && ReferenceEquals(sel.TargetGraphic, g))
        {
            color *= sel.StateTint;
        }
        color = color.WithAlpha(color.A * alpha);
        if (color.A <= 0)
        {
            return;
        }
        var r = rt.Rect;
        if (r.Width <= 0 || r.Height <= 0)
        {
            return;
        }
        canvas.Save();
        SetRectMatrix(canvas, rt, r);
        var dst = SKRect.Create(r.X, r.Y, r.Width, r.Height);
        var saturation = g.Material?.Saturation ?? 1;
        if (saturation < 1)
        {
            canvas.SetSaturation(saturation);
        }
        switch (g)
        {
            case Image image:
                DrawImage(canvas, image, dst, color);
                break;
            case RawImage raw:
                DrawRaw(canvas, raw, dst, color);
                break;
            case Text text:
                DrawText(canvas, text, dst, color);
                break;
        }
        if (saturation < 1)
        {
            canvas.SetSaturation(1);
        }
        canvas.Restore();
    }

    /// <summary>The overlay's last pass, over everything, scaled from screen pixels to the target's.</summary>
    private static void DrawOverlay(World world, DrawList canvas, float sx, float sy)
    {
        if (!world.TryGetService<Overlay>(out var overlay) || overlay!.Commands.Count == 0)
        {
            return;
        }
        var typeface = Font.Default.Typeface;
        foreach (var c in overlay.Commands)
        {
            var box = SKRect.Create(c.Box.X * sx, c.Box.Y * sy, c.Box.Width * sx, c.Box.Height * sy);
            if (c.Kind == OverlayCommandKind.Box)
            {
                canvas.OverlayBox(box, ToSk(c.Color));
            }
            else
            {
                canvas.OverlayText(c.Text, box, c.FontSize * sy, ToSk(c.Color), c.Centred, typeface);
            }
        }
    }

    private void DrawImage(DrawList canvas, Image image, SKRect dst, Color color)
    {
        var sprite = image.Sprite;
        if (image.Type == ImageType.Filled)
        {
            if (image.FillAmount <= 0)
            {
                return;
            }
            ClipFill(canvas, image, dst);
        }
        if (sprite is null)
        {
            canvas.DrawRect(dst, ToSk(color));
            return;
        }
        var src = SourceRect(sprite);
        if (image.PreserveAspect && image.Type != ImageType.Sliced)
        {
            dst = FitAspect(dst, src.Width / src.Height);
        }
        var picture = Tinted(sprite.Texture.Image, color, out var tint);
        if (image.Type == ImageType.Sliced && sprite.HasBorder)
        {
            DrawSliced(canvas, picture, sprite, src, dst, tint, color);
            return;
        }
        canvas.DrawImage(picture, src, dst, pixelSampling, tint);
    }

    private void ClipFill(DrawList canvas, Image image, SKRect dst)
    {
        var f = image.FillAmount;
        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
                canvas.ClipRect(image.FillOrigin == 0
                    ? new SKRect(dst.Left, dst.Top, dst.Left + dst.Width * f, dst.Bottom)
                    : new SKRect(dst.Right - dst.Width * f, dst.Top, dst.Right, dst.Bottom));
                break;
            case FillMethod.Vertical:
                // rows go down here: origin 0 (bottom) keeps the lower part
                canvas.ClipRect(image.FillOrigin == 0
                    ? new SKRect(dst.Left, dst.Bottom - dst.Height * f, dst.Right, dst.Bottom)
                    : new SKRect(dst.Left, dst.Top, dst.Right, dst.Top + dst.Height * f));
                break;
            case FillMethod.Radial360:
                if (f >= 1)
                {
                    return;
                }
                canvas.ClipArc(new SKPoint(dst.MidX, dst.MidY), MathF.Sqrt(dst.Width * dst.Width + dst.Height * dst.Height), 360 * f);
                break;
        }
    }

    private void DrawSliced(DrawList canvas, SKImage image, Sprite sprite, SKRect src, SKRect dst, ImageTint paint, Color tint)
    {
        var b = sprite.Border; // left, bottom, right, top in texture pixels
        var unit = 100f / sprite.PixelsPerUnit;
        float l = b.X * unit, bo = b.Y * unit, ri = b.Z * unit, to = b.W * unit;
        // shrink the borders together when the rectangle is smaller than they are
        var kx = l + ri > dst.Width && l + ri > 0 ? dst.Width / (l + ri) : 1;
        var ky = to + bo > dst.Height && to + bo > 0 ? dst.Height / (to + bo) : 1;
        l *= kx; ri *= kx; to *= ky; bo *= ky;
        ReadOnlySpan<float> sxs = [src.Left, src.Left + b.X, src.Right - b.Z, src.Right];
        ReadOnlySpan<float> sys = [src.Top, src.Top + b.W, src.Bottom - b.Y, src.Bottom];
        ReadOnlySpan<float> dxs = [dst.Left, dst.Left + l, dst.Right - ri, dst.Right];
        ReadOnlySpan<float> dys = [dst.Top, dst.Top + to, dst.Bottom - bo, dst.Bottom];
        var flatCentre = FlatCentre(sprite);
        for (var y = 0; y < 3; y++)
        {
            for (var x = 0; x < 3; x++)
            {
                var s = new SKRect(sxs[x], sys[y], sxs[x + 1], sys[y + 1]);
                var d = new SKRect(dxs[x], dys[y], dxs[x + 1], dys[y + 1]);
                if (s.Width <= 0 || s.Height <= 0 || d.Width <= 0 || d.Height <= 0)
                {
                    continue;
                }
                if (x == 1 && y == 1 && flatCentre is { } flat)
                {
                    // a one-colour centre (the usual panel) is a plain fill, far cheaper than stretching pixels
                    canvas.DrawRect(d, ToSk(flat * tint));
                    continue;
                }
                canvas.DrawImage(image, s, d, pixelSampling, paint);
            }
        }
    }

    private void DrawRaw(DrawList canvas, RawImage raw, SKRect dst, Color color)
    {
        if (raw.Texture is null)
        {
            canvas.DrawRect(dst, ToSk(color));
            return;
        }
        var tex = raw.Texture;
        var uv = raw.UvRect;
        var src = new SKRect(uv.X * tex.Width, (1 - uv.YMax) * tex.Height, uv.XMax * tex.Width, (1 - uv.Y) * tex.Height);
        canvas.DrawImage(tex.Image, src, dst, sampling, Tint(color));
    }

    private void DrawText(DrawList canvas, Text text, SKRect dst, Color color)
    {
        if (text.Value.Length == 0)
        {
            return;
        }
        var layout = text.GetLayout(dst.Width);
        var typeface = text.Font.Typeface;
        fonts.TryAdd(typeface, text.Font);
        var a = (int)text.Alignment;
        var vertical = a / 3;
        var horizontal = a % 3;
        var y = dst.Top + vertical switch
        {
            0 => 0,
            1 => (dst.Height - layout.Height) / 2,
            _ => dst.Height - layout.Height,
        };
        foreach (var line in layout.Lines)
        {
            var x = dst.Left + horizontal switch
            {
                0 => 0,
                1 => (dst.Width - line.Width) / 2,
                _ => dst.Width - line.Width,
            };
            var baseline = y + line.Ascent + (line.Height - line.Height / MathF.Max(text.LineSpacing, 0.01f)) / 2;
            foreach (var p in line.Pieces)
            {
                if (p.Text[0] == ' ')
                {
                    continue;
                }
                var c = p.Color is { } tag ? tag.WithAlpha(tag.A * color.A) : color;
                canvas.DrawText(p.Text, x + p.X, baseline, typeface, p.Size, p.Bold, ToSk(c));
            }
            y += line.Height;
        }
    }

    /// <summary>The one colour of a sliced sprite's centre, or null when its centre has several (kept per texture version).</summary>
    private Color? FlatCentre(Sprite sprite)
    {
        var image = sprite.Texture.Image;
        if (flatCentres.TryGetValue(sprite, out var known) && ReferenceEquals(known.Item1, image))
        {
            return known.Item2;
        }
        var b = sprite.Border;
        var r = sprite.Rect;
        var x0 = (int)(r.X + b.X);
        var x1 = (int)(r.XMax - b.Z);
        var top = sprite.Texture.Height - (int)r.YMax;
        var y0 = top + (int)b.W;
        var y1 = top + (int)(r.Height - b.Y);
        Color? colour = null;
        if (x1 > x0 && y1 > y0)
        {
            var bitmap = sprite.Texture.Bitmap;
            var first = bitmap.GetPixel(x0, y0);
            var same = true;
            for (var y = y0; y < y1 && same; y++)
            {
                for (var x = x0; x < x1; x++)
                {
                    if (bitmap.GetPixel(x, y) != first)
                    {
                        same = false;
                        break;
                    }
                }
            }
            colour = same ? Color.FromBytes(first.Red, first.Green, first.Blue, first.Alpha) : null;
        }
        flatCentres.AddOrUpdate(sprite, Tuple.Create(image, colour));
        return colour;
    }

    /// <summary>
    /// The picture to draw for a tint: the image itself for white, else a tinted copy made once
    /// (a colour filter at every draw is many times slower); the paint then carries only the alpha.
    /// Large images keep the filter rather than being copied.
    /// </summary>
    private SKImage Tinted(SKImage image, Color color, out ImageTint paint)
    {
        var (r, g, b, a) = color.ToBytes();
        if ((r & g & b) == 255 || image.Width * image.Height > MaxTintedPixels)
        {
            paint = Tint(color);
            return image;
        }
        var key = (image, (uint)(r << 16 | g << 8 | b));
        if (!tintedImages.TryGetValue(key, out var tinted))
        {
            if (tintedImages.Count >= MaxTintedImages)
            {
                retired.AddRange(tintedImages.Values);
                tintedImages.Clear();
            }
            using var bitmap = new SKBitmap(new SKImageInfo(image.Width, image.Height, SKColorType.Bgra8888, SKAlphaType.Premul));
            using (var c = RenderCanvas.On(bitmap))
            {
                c.Clear(SKColors.Transparent);
                using var p = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(new SKColor(r, g, b, 255), SKBlendMode.Modulate), BlendMode = SKBlendMode.Src };
                c.DrawImage(image, 0, 0, pixelSampling, p);
            }
            tinted = SKImage.FromBitmap(bitmap);
            tintedImages[key] = tinted;
        }
        paint = new ImageTint(new SKColor(255, 255, 255, a), null);
        return tinted;
    }

    /// <summary>A picture's paint for a tint: the alpha as the paint's colour, the colour as a filter (none for white).</summary>
    private ImageTint Tint(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        if (r == 255 && g == 255 && b == 255)
        {
            return new ImageTint(new SKColor(255, 255, 255, a), null);
        }
        var key = (uint)(r << 16 | g << 8 | b);
        if (!tints.TryGetValue(key, out var filter))
        {
            filter = SKColorFilter.CreateBlendMode(new SKColor(r, g, b, 255), SKBlendMode.Modulate);
            tints[key] = filter;
            tintColours[filter] = key;
        }
        return new ImageTint(new SKColor(255, 255, 255, a), filter);
    }

    /// <summary>The shared picture paint set to <see cref="Tint"/>, for drawing straight onto a canvas.</summary>
    private SKPaint TintPaint(Color color)
    {
        var tint = Tint(color);
        imagePaint.Color = tint.Color;
        imagePaint.ColorFilter = tint.Filter;
        return imagePaint;
    }

    private static SKRect SourceRect(Sprite s)
    {
        var h = s.Texture.Height;
        return new SKRect(s.Rect.X, h - s.Rect.YMax, s.Rect.XMax, h - s.Rect.Y);
    }

    private static SKRect FitAspect(SKRect dst, float aspect)
    {
        if (dst.Width / dst.Height > aspect)
        {
            var w = dst.Height * aspect;
            return SKRect.Create(dst.MidX - w / 2, dst.Top, w, dst.Height);
        }
        var h = dst.Width / aspect;
        return SKRect.Create(dst.Left, dst.MidY - h / 2, dst.Width, h);
    }

    /// <summary>A recorded picture filter's tint as 0xRRGGBB; white for none.</summary>
    public uint TintOf(SKColorFilter? filter) => filter is not null && tintColours.TryGetValue(filter, out var rgb) ? rgb : 0xFFFFFF;

    /// <summary>The font a recorded typeface is of; the default font for the overlay's, none for the platform's face.</summary>
    public Font? FontOf(SKTypeface? typeface) =>
        typeface is null ? null : fonts.TryGetValue(typeface, out var f) ? f : ReferenceEquals(typeface, Font.Default.Typeface) ? Font.Default : null;

    internal static SKMatrix ToSk(Matrix4x4 m) => new(m.M11, m.M21, m.M41, m.M12, m.M22, m.M42, 0, 0, 1);

    internal static SKColor ToSk(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new SKColor(r, g, b, a);
    }

    public void Dispose()
    {
        fill.Dispose();
        imagePaint.Dispose();
        textPaint.Dispose();
        font?.Dispose();
        linePaint.Dispose();
        foreach (var entry in tilemapCaches)
        {
            entry.Value.Dispose();
        }
        foreach (var t in tints.Values)
        {
            t.Dispose();
        }
        foreach (var t in tintedImages.Values)
        {
            t.Dispose();
        }
        ReleaseRetired();
    }
}
