namespace VaultRunner.Engine.Tests;

public class JpegEncodingTests
{
    /// <summary>Smooth colour ramps with a sharp square: odd sizes leave partial 16 × 16 blocks at the edges.</summary>
    private static Texture2D Picture(int w, int h)
    {
        var t = new Texture2D(w, h, TextureFormat.Rgb24);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var square = x > w / 3 && x < w / 2 && y > h / 3 && y < h / 2;
                t.SetPixel(x, y, square ? Color.White : new Color(x / (float)w, y / (float)h, 0.5f));
            }
        }
        return t;
    }

    [Theory]
    [InlineData(37, 23, 90, 0.03)]
    [InlineData(64, 64, 75, 0.04)]
    [InlineData(101, 17, 50, 0.06)]
    [InlineData(40, 300, 75, 0.04)] // 19 rows of blocks: the restart markers wrap past 7
    public void DecodesBackToThePictureWithinTheQualitysError(int w, int h, int quality, double maxMeanError)
    {
        using var original = Picture(w, h);
        var jpg = original.EncodeToJpg(quality);
        using var decoded = Texture2D.Decode(jpg);
        Assert.NotNull(decoded);
        Assert.Equal((w, h), (decoded!.Width, decoded.Height));
        double error = 0;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var a = original.GetPixel(x, y);
                var b = decoded.GetPixel(x, y);
                error += (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B)) / 3;
            }
        }
        Assert.True(error / (w * h) < maxMeanError, $"mean error {error / (w * h):0.0000}");
    }

    [Fact]
    public void LowerQualityGivesASmallerFile()
    {
        using var t = Picture(128, 128);
        Assert.True(t.EncodeToJpg(30).Length < t.EncodeToJpg(95).Length);
        Assert.Equal(t.EncodeToJpg(1).Length, t.EncodeToJpg(-5).Length); // clamped to 1
    }
}
