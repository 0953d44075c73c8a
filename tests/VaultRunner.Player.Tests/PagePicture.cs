using Microsoft.Playwright;
using VaultRunner.Engine;

namespace VaultRunner.Player.Tests;

/// <summary>
/// The page's picture against the engine's own rendering of the same frame: the game holds its
/// frames (<see cref="GameSession.FramesHeld"/>), the page draws the last one it was sent, and the
/// engine draws that frame's list itself at the same size.
/// </summary>
internal static class PagePicture
{
    /// <summary>A pixel is off when a channel differs by more than this (antialiased edges and text drawn by two rasterisers differ by less).</summary>
    public const int PixelTolerance = 64;

    /// <summary>At most this share of the pixels may be off ...</summary>
    public const double MaxOffShare = 0.02;

    /// <summary>... and no 16 × 16 block's mean colour may differ by more than this, so a small wrong sprite, tint, clip or line of text fails too.</summary>
    public const double MaxBlockDifference = 40;

    public sealed record Comparison(int Width, int Height, double OffShare, double WorstBlock, int WorstX, int WorstY)
    {
        public bool Alike => OffShare <= MaxOffShare && WorstBlock <= MaxBlockDifference;

        public override string ToString() => $"{Width} x {Height}: {OffShare:P2} of pixels off, worst block {WorstBlock:0.0} at ({WorstX}, {WorstY})";
    }

    public static async Task<Comparison> CompareAsync(InPage play, string name)
    {
        await using (await play.HoldFrames())
        {
            var reference = await play.Session.Inspect(w => w.GetService<RenderService>().RenderLastRecorded()!.EncodeToPng());
            var drawn = await CanvasPngAsync(play.Page);
            var folder = play.ShotsFolder;
            Directory.CreateDirectory(folder);
            await File.WriteAllBytesAsync(Path.Combine(folder, name + "-page.png"), drawn);
            await File.WriteAllBytesAsync(Path.Combine(folder, name + "-engine.png"), reference);
            return Compare(Texture2D.Decode(drawn)!, Texture2D.Decode(reference)!);
        }
    }

    /// <summary>The page's canvas as it stands, in its own pixels, as PNG.</summary>
    public static async Task<byte[]> CanvasPngAsync(IPage page)
    {
        var dataUrl = await page.EvaluateAsync<string>("() => document.getElementById('screen').toDataURL('image/png')");
        return Convert.FromBase64String(dataUrl[(dataUrl.IndexOf(',', StringComparison.Ordinal) + 1)..]);
    }

    public static Comparison Compare(Texture2D page, Texture2D engine)
    {
        Assert.Equal((engine.Width, engine.Height), (page.Width, page.Height));
        const int block = 16;
        var off = 0;
        var (worst, worstX, worstY) = (0.0, 0, 0);
        for (var by = 0; by < engine.Height; by += block)
        {
            for (var bx = 0; bx < engine.Width; bx += block)
            {
                double dr = 0, dg = 0, db = 0;
                var n = 0;
                for (var y = by; y < Math.Min(by + block, engine.Height); y++)
                {
                    for (var x = bx; x < Math.Min(bx + block, engine.Width); x++)
                    {
                        var (a, b) = (page.GetPixel(x, y), engine.GetPixel(x, y));
                        var (r, g, bl) = ((a.R - b.R) * 255, (a.G - b.G) * 255, (a.B - b.B) * 255);
                        if (Math.Max(Math.Abs(r), Math.Max(Math.Abs(g), Math.Abs(bl))) > PixelTolerance)
                        {
                            off++;
                        }
                        dr += r;
                        dg += g;
                        db += bl;
                        n++;
                    }
                }
                var d = Math.Max(Math.Abs(dr), Math.Max(Math.Abs(dg), Math.Abs(db))) / n;
                if (d > worst)
                {
                    (worst, worstX, worstY) = (d, bx, by);
                }
            }
        }
        return new Comparison(engine.Width, engine.Height, off / (double)(engine.Width * engine.Height), worst, worstX, worstY);
    }
}
