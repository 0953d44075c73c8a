/*
 * Checks that a number stamped into a JPEG reads back unchanged and leaves the decoded pixels
 * alone, and that Read gives null for a buffer holding no complete stamp.
 */
using SkiaSharp;

namespace VaultRunner.Player.Tests;

public sealed class JpegFrameNumberTests
{
    /// <summary>
    /// 4,000,000,000 does not fit in 32 signed bits, so a number narrowed to int would fail here.
    /// </summary>
    [Theory]
    [InlineData(1L)]
    [InlineData(4_000_000_000L)]
    [InlineData(long.MaxValue)]
    public void StampedPictureDecodesAsBeforeAndGivesItsNumberBack(long number)
    {
        var plain = Jpeg();
        var stamped = JpegFrameNumber.Stamp(plain, number);

        Assert.Equal(number, JpegFrameNumber.Read(stamped));
        using var before = SKBitmap.Decode(plain);
        using var after = SKBitmap.Decode(stamped);
        Assert.NotNull(after);
        Assert.Equal(before.Bytes, after.Bytes);
    }

    [Theory]
    [InlineData("plain")]
    [InlineData("cut short")]
    [InlineData("not a picture")]
    public void BufferWithoutAStampHasNoNumberAndOneThatIsNoPictureIsNotStamped(string kind)
    {
        // The cut keeps 12 bytes of a stamped picture: Read must return null, not throw, when the
        // data ends early.
        var bytes = kind switch
        {
            "plain" => Jpeg(),
            "cut short" => JpegFrameNumber.Stamp(Jpeg(), 7)[..12],
            _ => "not a picture"u8.ToArray(),
        };

        Assert.Null(JpegFrameNumber.Read(bytes));
        if (kind == "not a picture")
        {
            // Same compares references, so an equal copy would fail.
            Assert.Same(bytes, JpegFrameNumber.Stamp(bytes, 7));
        }
    }

    private static byte[] Jpeg()
    {
        using var bitmap = new SKBitmap(16, 16);
        bitmap.Erase(new SKColor(200, 40, 90));
        bitmap.SetPixel(3, 5, SKColors.White);
        using var picture = new BitmapPicture(bitmap.Copy());
        return picture.EncodeJpeg(90);
    }
}
