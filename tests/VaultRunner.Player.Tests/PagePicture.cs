using System.Text.Json;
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
        /// <summary>The kinds of call the compared frame holds (<see cref="KindsOf"/>); empty where no list was read.</summary>
        public IReadOnlySet<string> Kinds { get; init; } = new HashSet<string>();

        public bool Alike => OffShare <= MaxOffShare && WorstBlock <= MaxBlockDifference;

        public override string ToString() => $"{Width} x {Height}: {OffShare:P2} of pixels off, worst block {WorstBlock:0.0} at ({WorstX}, {WorstY})";
    }

    public static async Task<Comparison> CompareAsync(InPage play, string name)
    {
        await using (await play.HoldFrames())
        {
            var reference = await play.Session.Inspect(w => w.GetService<RenderService>().RenderLastRecorded()!.EncodeToPng());
            var drawn = await CanvasPngAsync(play.Page);
            var calls = await play.Page.EvaluateAsync<JsonElement>("() => DrawList.calls()");
            var folder = play.ShotsFolder;
            Directory.CreateDirectory(folder);
            await File.WriteAllBytesAsync(Path.Combine(folder, name + "-page.png"), drawn);
            await File.WriteAllBytesAsync(Path.Combine(folder, name + "-engine.png"), reference);
            return Compare(Texture2D.Decode(drawn)!, Texture2D.Decode(reference)!) with { Kinds = KindsOf(calls) };
        }
    }

    /// <summary>A picture call's kinds beyond its own: tinted (a tint the page applies) and smoothed.</summary>
    public const string Tinted = "DrawImage tinted";

    public const string Smoothed = "DrawImage smoothed";

    /// <summary>Every kind of call the encoder writes (a copy is no call of a frame: the page has them expanded), each tint and smoothing of a picture among them.</summary>
    public static IReadOnlyList<string> AllKinds { get; } =
        [.. Enum.GetValues<DrawList.Op>().Where(op => op is not (DrawList.Op.Copy or DrawList.Op.Target)).Select(op => op.ToString()), Tinted, Smoothed];

    /// <summary>
    /// The kinds of call in a frame as the page applied it from its messages (<c>DrawList.calls()</c>:
    /// [code, ...fields] each; a picture's fields are id, source, target, alpha, RGB tint, smooth).
    /// </summary>
    public static IReadOnlySet<string> KindsOf(JsonElement calls)
    {
        var kinds = new HashSet<string>();
        foreach (var call in calls.EnumerateArray())
        {
            var op = (DrawList.Op)call[0].GetInt32();
            kinds.Add(op.ToString());
            if (op == DrawList.Op.DrawImage)
            {
                if (call[5].GetUInt32() != 0xFFFFFF)
                {
                    kinds.Add(Tinted);
                }
                if (call[6].GetInt32() == 1)
                {
                    kinds.Add(Smoothed);
                }
            }
        }
        return kinds;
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
