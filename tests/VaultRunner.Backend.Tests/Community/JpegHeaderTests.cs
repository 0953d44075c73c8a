/*
 * Checks that JpegHeader gives the same verdict on a picture's bytes and on their Base64 text. The
 * cases start from a valid one-pixel JPEG and alter it in one respect each, through Changed; a
 * separate test covers text that is not plain, complete Base64.
 */
using VaultRunner.Backend.Community;
using VaultRunner.Backend.Tests.Support;

namespace VaultRunner.Backend.Tests.Community;

public class JpegHeaderTests
{
    private static readonly byte[] pixel = OnePixelJpeg.Bytes();

    /// <summary>
    /// Works on a copy, so the shared pixel stays intact for the other cases.
    /// </summary>
    private static byte[] Changed(Action<List<byte>> change)
    {
        var bytes = pixel.ToList();
        change(bytes);
        return [.. bytes];
    }

    /// <summary>Pictures and near-pictures, each with whether its header reads as a JPEG's.</summary>
    public static TheoryData<string, byte[], bool> Pictures => new()
    {
        { "the pixel", pixel, true },
        { "its scan data run on to 750 kB", Changed(b => b.InsertRange(b.Count - 2, new byte[750_000])), true },
        { "two bytes of scan data (no pad in the last quad)", Changed(b => b.Insert(b.Count - 2, 0x00)), true },
        { "no end marker", Changed(b => b.RemoveRange(b.Count - 2, 2)), false },
        { "no start marker", Changed(b => b[1] = 0xD9), false },
        { "a frame 0 pixels wide", Changed(b => b[28] = 0x00), false },
        { "a frame of two components for one", Changed(b => b[29] = 0x02), false },
        { "a segment running past the end", Changed(b => b[5] = 0xFF), false },
        { "a scan before any frame", Changed(b => b.RemoveRange(20, 13)), false },
        { "the start marker alone", [0xFF, 0xD8, 0xFF, 0xD9], false },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void ThePictureReadAsBase64QuadsByQuadTellsWhatItsBytesTell(string what, byte[] picture, bool isJpeg)
    {
        // Both readings are held to the same expected value, and the case's description names the
        // one that failed.
        Assert.True(JpegHeader.IsJpeg(picture) == isJpeg, what);
        Assert.True(JpegHeader.IsJpegBase64(Convert.ToBase64String(picture)) == isJpeg, what + ", as Base64");
    }

    [Theory]
    [InlineData(" ")]
    [InlineData("\r\n")]
    public void Base64WithWhiteSpaceAmongItsQuadsIsNoPicture(string space)
    {
        var text = Convert.ToBase64String(pixel);
        // Eight characters are two whole quads, so the white space falls between quads and splits
        // none.
        Assert.False(JpegHeader.IsJpegBase64(text[..8] + space + text[8..]));
        // Base64 with its padding has a length divisible by four; one character less leaves the
        // last quad incomplete.
        Assert.False(JpegHeader.IsJpegBase64(text.AsSpan(0, text.Length - 1)));
        // Empty text holds no start marker and must give false rather than throw.
        Assert.False(JpegHeader.IsJpegBase64(""));
    }
}
