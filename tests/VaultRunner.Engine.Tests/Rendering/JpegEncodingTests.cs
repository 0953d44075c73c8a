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

    /// <summary>
    /// Each row of 16-pixel blocks is one restart interval: the interval is the row's width in blocks,
    /// and the rows are separated by restart markers counting 0 to 7 and round again, then the end.
    /// </summary>
    [Theory]
    [InlineData(64, 16)]    // one row: no restart marker
    [InlineData(37, 23)]
    [InlineData(40, 300)]   // 19 rows: the count wraps twice
    [InlineData(17, 161)]
    public void RowsAreSeparatedByRestartMarkersCountingRoundByEight(int w, int h)
    {
        using var picture = Picture(w, h);
        var (interval, markers) = RestartLayout(picture.EncodeToJpg(75));

        var rows = (h + 15) / 16;
        Assert.Equal((w + 15) / 16, interval);
        var expected = Enumerable.Range(0, rows - 1).Select(r => 0xD0 + r % 8).Append(0xD9);
        Assert.Equal(expected, markers);
    }

    /// <summary>The restart interval from the header and, in order, every marker after the scan starts.</summary>
    private static (int Interval, List<int> Markers) RestartLayout(byte[] jpg)
    {
        Assert.Equal([0xFF, 0xD8], jpg[..2]);
        var interval = -1;
        var at = 2;
        while (true)
        {
            Assert.Equal(0xFF, jpg[at]);
            var marker = jpg[at + 1];
            var length = (jpg[at + 2] << 8) | jpg[at + 3];
            if (marker == 0xDD)
            {
                interval = (jpg[at + 4] << 8) | jpg[at + 5];
            }
            at += 2 + length;
            if (marker == 0xDA)
            {
                break;
            }
        }

        // in the coded data a 0xFF byte is followed by 0 (a stuffed data byte) or by a marker
        var markers = new List<int>();
        for (; at < jpg.Length - 1; at++)
        {
            if (jpg[at] == 0xFF && jpg[at + 1] != 0)
            {
                markers.Add(jpg[at + 1]);
                at++;
            }
        }
        Assert.Equal([0xFF, 0xD9], jpg[^2..]);
        return (interval, markers);
    }

    [Fact]
    public void LowerQualityGivesASmallerFile()
    {
        using var t = Picture(128, 128);
        Assert.True(t.EncodeToJpg(30).Length < t.EncodeToJpg(95).Length);
        Assert.Equal(t.EncodeToJpg(1).Length, t.EncodeToJpg(-5).Length); // clamped to 1
    }
}
