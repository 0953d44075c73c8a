using SkiaSharp;

namespace VaultRunner.Engine;

/// <summary>
/// A picture in memory. Pixel coordinates have their origin at the lower-left corner, y up, as the
/// screen's do; the bitmap underneath stores rows top first.
/// </summary>
public sealed class Texture2D : IDisposable
{
    private SKBitmap bitmap;
    private SKImage? image;
    // the bitmap's size, read once: asking the bitmap crosses into the native library each time
    private int width;
    private int height;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.Rgba32)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"a texture needs a positive size, not {width} x {height}");
        }
        Format = format;
        bitmap = new SKBitmap(new SKImageInfo(width, height, PixelOrder, format == TextureFormat.Rgb24 ? SKAlphaType.Opaque : SKAlphaType.Premul));
        bitmap.Erase(format == TextureFormat.Rgb24 ? SKColors.Black : SKColors.Transparent);
        (this.width, this.height) = (width, height);
    }

    internal Texture2D(SKBitmap bitmap, TextureFormat format)
    {
        this.bitmap = bitmap;
        Format = format;
        (width, height) = (bitmap.Width, bitmap.Height);
    }

    public string Name { get; set; } = "";

    public int Width => width;

    public int Height => height;

    public TextureFormat Format { get; private set; }

    internal SKBitmap Bitmap => bitmap;

    /// <summary>An immutable snapshot for drawing; rebuilt after the pixels change.</summary>
    internal SKImage Image => image ??= SKImage.FromBitmap(bitmap);

    /// <summary>
    /// The largest side <see cref="Decode(ReadOnlySpan{byte})"/> builds (a picture of 16384 x 16384 is
    /// already 1 GiB of pixels): a larger claim in a header is refused before any pixel memory is taken.
    /// </summary>
    public const int MaxDecodeSide = 16384;

    /// <summary>
    /// Decodes PNG or JPG bytes; null when the bytes are not a picture this engine reads or claim a side
    /// over <see cref="MaxDecodeSide"/>. A truncated picture keeps what arrived (the rest is blank).
    /// </summary>
    public static Texture2D? Decode(ReadOnlySpan<byte> data) => Decode(data, MaxDecodeSide, true, out _);

    /// <summary>
    /// Decodes PNG or JPG bytes of at most <paramref name="maxSide"/> pixels wide and high; null, with
    /// the reason in <paramref name="problem"/>, when the bytes are not a picture, claim a larger size,
    /// or, unless <paramref name="acceptTruncated"/>, end before the picture does.
    /// </summary>
    public static Texture2D? Decode(ReadOnlySpan<byte> data, int maxSide, bool acceptTruncated, out string? problem)
    {
        problem = null;
        if (data.IsEmpty)
        {
            problem = "no bytes";
            return null;
        }
        using var skData = SKData.CreateCopy(data);
        using var codec = SKCodec.Create(skData);
        if (codec is null)
        {
            problem = "not a PNG or JPG picture";
            return null;
        }
        var (width, height) = (codec.Info.Width, codec.Info.Height);
        var side = Math.Min(maxSide, MaxDecodeSide);
        if (width <= 0 || height <= 0 || width > side || height > side)
        {
            problem = $"a picture of {width} x {height} pixels is larger than {side} x {side}";
            return null;
        }
        var info = new SKImageInfo(width, height, PixelOrder, SKAlphaType.Premul);
        var bmp = new SKBitmap(info);
        if (bmp.GetPixels() == IntPtr.Zero)
        {
            bmp.Dispose();
            problem = $"no memory for a picture of {width} x {height} pixels";
            return null;
        }
        var result = codec.GetPixels(info, bmp.GetPixels());
        if (result != SKCodecResult.Success && !(acceptTruncated && result == SKCodecResult.IncompleteInput))
        {
            bmp.Dispose();
            problem = result == SKCodecResult.IncompleteInput ? "the picture is truncated" : $"the picture cannot be decoded ({result})";
            return null;
        }
        return new Texture2D(bmp, TextureFormat.Rgba32);
    }

    /// <summary>Replaces the picture with decoded PNG or JPG bytes; false (picture unchanged) when they cannot be read.</summary>
    public bool LoadImage(ReadOnlySpan<byte> data)
    {
        var decoded = Decode(data);
        if (decoded is null)
        {
            return false;
        }
        ReplaceBitmap(decoded.bitmap);
        Format = TextureFormat.Rgba32;
        return true;
    }

    /// <summary>JPG at the given quality, 1 to 100 (4:2:0 chroma; alpha is dropped).</summary>
    public byte[] EncodeToJpg(int quality = 75) => JpegEncoder.Encode(bitmap.GetPixels(), Width, Height, bitmap.RowBytes, quality);

    public byte[] EncodeToPng()
    {
        using var pixels = bitmap.PeekPixels();
        using var data = pixels.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 6));
        return data?.ToArray() ?? throw new InvalidOperationException($"texture {Name}: PNG encoding failed");
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        var c = bitmap.GetPixel(x, Height - 1 - y);
        return Color.FromBytes(c.Red, c.Green, c.Blue, c.Alpha);
    }

    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return;
        }
        var (r, g, b, a) = color.ToBytes();
        bitmap.SetPixel(x, Height - 1 - y, new SKColor(r, g, b, Format == TextureFormat.Rgb24 ? (byte)255 : a));
        Invalidate();
    }

    /// <summary>Fills the whole texture with one colour.</summary>
    public void Fill(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        bitmap.Erase(new SKColor(r, g, b, a));
        Invalidate();
    }

    /// <summary>
    /// Copies a region of the world's last screen picture (screen pixels, origin lower left) into this
    /// texture at (<paramref name="destX"/>, <paramref name="destY"/>). The screen is drawn first when
    /// this frame has not been drawn yet. Parts of the region outside the screen read as black.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        var screen = World.Current.GetService<RenderService>().CaptureScreen();
        CopyFrom(screen, source, destX, destY);
    }

    /// <summary>Copies a region of another texture (its pixels, origin lower left) into this one.</summary>
    public void CopyFrom(Texture2D src, Rect source, int destX, int destY)
    {
        var sx = (int)MathF.Round(source.X);
        var sy = (int)MathF.Round(source.Y);
        var w = (int)MathF.Round(source.Width);
        var h = (int)MathF.Round(source.Height);
        using (var canvas = RenderCanvas.On(bitmap))
        {
            // destination rectangle in this bitmap's top-first rows
            var dst = SKRect.Create(destX, Height - destY - h, w, h);
            canvas.Save();
            canvas.ClipRect(dst);
            canvas.Clear(Format == TextureFormat.Rgb24 ? SKColors.Black : SKColors.Transparent);
            var srcTop = src.Height - sy - h;
            var srcRect = SKRect.Create(sx, srcTop, w, h);
            var visible = SKRect.Intersect(srcRect, SKRect.Create(0, 0, src.Width, src.Height));
            if (!visible.IsEmpty)
            {
                var visDst = SKRect.Create(dst.Left + (visible.Left - srcRect.Left), dst.Top + (visible.Top - srcRect.Top), visible.Width, visible.Height);
                using var paint = new SKPaint { BlendMode = SKBlendMode.Src };
                canvas.DrawImage(src.Image, visible, visDst, new SKSamplingOptions(SKFilterMode.Nearest), paint);
            }
            canvas.Restore();
        }
        Invalidate();
    }

    /// <summary>The pixels as tightly packed rows, lowest row first: 3 bytes per pixel for RGB24, 4 for RGBA32.</summary>
    public byte[] GetRawTextureData()
    {
        var bpp = Format == TextureFormat.Rgb24 ? 3 : 4;
        var result = new byte[Width * Height * bpp];
        var i = 0;
        if (Format == TextureFormat.Rgb24)
        {
            // opaque rows of B, G, R, unused: no alpha to undo
            var src = bitmap.GetPixelSpan();
            var stride = bitmap.RowBytes;
            for (var y = 0; y < Height; y++)
            {
                var row = src.Slice((Height - 1 - y) * stride, Width * 4);
                for (var x = 0; x < row.Length; x += 4)
                {
                    result[i++] = row[x + 2];
                    result[i++] = row[x + 1];
                    result[i++] = row[x];
                }
            }
            return result;
        }
        for (var y = 0; y < Height; y++)
        {
            var row = Height - 1 - y;
            for (var x = 0; x < Width; x++)
            {
                var c = bitmap.GetPixel(x, row);
                result[i++] = c.Red;
                result[i++] = c.Green;
                result[i++] = c.Blue;
                result[i++] = c.Alpha;
            }
        }
        return result;
    }

    /// <summary>Kept for callers that upload after writing pixels; drawing reads the pixels directly.</summary>
    public void Apply() => Invalidate();

    internal void Invalidate()
    {
        image?.Dispose();
        image = null;
    }

    internal void ReplaceBitmap(SKBitmap next)
    {
        Invalidate();
        bitmap.Dispose();
        bitmap = next;
        (width, height) = (next.Width, next.Height);
    }

    // pixels are kept in the platform's native 32-bit order whatever the format: Skia's fast paths
    // draw and blend only that order; an RGB24 texture is the same rows marked opaque
    private const SKColorType PixelOrder = SKColorType.Bgra8888;

    public void Dispose()
    {
        Invalidate();
        bitmap.Dispose();
    }
}
