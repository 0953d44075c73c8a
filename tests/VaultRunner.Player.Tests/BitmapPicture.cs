/*
 * Lets a SkiaSharp bitmap serve as a frame picture: it is encoded to JPEG on request and disposed
 * with it.
 */
using SkiaSharp;

namespace VaultRunner.Player.Tests;

/// <summary>A frame drawn straight with SkiaSharp.</summary>
internal sealed class BitmapPicture(SKBitmap bitmap) : IFramePicture
{
    public byte[] EncodeJpeg(int quality)
    {
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, quality);
        return data.ToArray();
    }

    public void Dispose() => bitmap.Dispose();
}
