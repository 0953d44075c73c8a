using Microsoft.Playwright;
using SkiaSharp;
using Op = VaultRunner.Engine.DrawList.Op;

namespace VaultRunner.Player.Tests;

/// <summary>
/// What each call draws, pixel by pixel, against the numbers of its fields: smoothing, the matrix
/// a reset leaves, a quad's corners in their order, and the tiles a change near a tile's edge
/// draws again.
/// </summary>
public partial class DrawListPageTests
{
    /// <summary>
    /// Two texels, black then white, drawn 200 px wide: smoothed, a pixel is the bilinear mix of the
    /// texels around its centre (texel centres 50 and 150 px in), so it climbs from black at 50 to
    /// white at 150; not smoothed, it is the texel it falls in, black to 100 and white from there.
    /// </summary>
    [ChromiumFact]
    public async Task APictureWithVisibleTexelsIsSmoothedOnlyWhenItsCallSaysSo()
    {
        var texels = new Pic(5001, SKColors.Empty);
        await using var play = await OpenWithPicturesAsync(new() { [texels.Id] = Picture(2, 1, (x, _) => x == 0 ? SKColors.Black : SKColors.White) });
        var drawn = await ShowAsync(play, [texels], [new Clear(), new Texels(texels, 2, 1, 0, 0, 200, 100, Smooth: true), new Texels(texels, 2, 1, 0, 200, 200, 300, Smooth: false)]);
        var wrong = new List<string>();
        for (var x = 30; x < 170; x++)
        {
            var smoothed = (int)Math.Round(255 * Math.Clamp(((x + 0.5) / 100) - 0.5, 0, 1));
            var sharp = x < 100 ? 0 : 255;
            var (s, n) = (Red(drawn, x, 50), Red(drawn, x, 250));
            // a software rasteriser's bilinear weights come in sixteenths
            if (Math.Abs(s - smoothed) > (255 / 16) + 2)
            {
                wrong.Add($"smoothed x {x}: {s}, not {smoothed}");
            }
            if (n != sharp)
            {
                wrong.Add($"not smoothed x {x}: {n}, not {sharp}");
            }
        }
        Assert.True(wrong.Count == 0, $"{wrong.Count} pixels of 280 wrong: " + string.Join("; ", wrong.Take(8)));
    }

    /// <summary>A sprite drawn after a matrix and a reset of it is drawn where its own box is; one drawn under the matrix is moved by it.</summary>
    [ChromiumFact]
    public async Task ASpriteAfterAMatrixAndItsResetIsDrawnInThePlainMatrix()
    {
        var (red, green) = (new Pic(5101, SKColors.Red), new Pic(5102, SKColors.Lime));
        await using var play = await OpenWithPicturesAsync(new() { [red.Id] = Solid(SKColors.Red), [green.Id] = Solid(SKColors.Lime) });
        var drawn = await ShowAsync(play, [red, green],
            [new Clear(), new Matrix(1, 0, 0, 1, 200, 0), new Sprite(red, 20, 20, 120, 120), new ResetMatrix(), new Sprite(green, 20, 200, 120, 300)]);
        Assert.Equal(
            ["255,0,0", "0,0,0", "0,255,0", "0,0,0"],
            [Rgb(drawn, 270, 70), Rgb(drawn, 70, 70), Rgb(drawn, 70, 250), Rgb(drawn, 270, 250)]);
    }

    /// <summary>
    /// Translucent colours of several hues, filled and as overlay boxes, over opaque ground of two
    /// colours and over each other: each pixel is the colour laid over what lies under it by the
    /// colour's alpha (source over: a channel is colour × alpha + ground × (1 − alpha)), as the
    /// engine draws the same calls. A colour whose channels were multiplied by its alpha before the
    /// blend comes out darker by as much again: red at alpha 128 over white is 255,127,127, and
    /// 191,127,127 so.
    /// </summary>
    [ChromiumFact]
    public async Task TranslucentColoursOfEveryHueAreLaidOverWhatLiesUnderThemByTheirAlpha()
    {
        const uint white = 0xFFFFFFFF;
        const uint teal = 0xFF208080;
        uint[] rows = [0x80FF0000, 0x4000C000, 0xC00040FF, 0x80FFFF00, 0x20FFFFFF, 0xE0FF8000];
        uint[] overlays = [0x6000FFFF, 0xA0FF00FF];
        var boxes = new List<(SKRect Box, uint Argb, bool Overlay)>
        {
            (new SKRect(0, 0, 240, Height), white, false),
            (new SKRect(240, 0, Width, Height), teal, false),
        };
        // each row straddles the two grounds: its left part over white, its right over teal
        boxes.AddRange(rows.Select((argb, k) => (new SKRect(140, 20 + (50 * k), 340, 60 + (50 * k)), argb, false)));
        boxes.AddRange(overlays.Select((argb, k) => (new SKRect(140, 320 + (50 * k), 340, 360 + (50 * k)), argb, true)));
        // two translucent colours over each other
        boxes.Add((new SKRect(100, 460, 300, 560), 0x80FF0000, false));
        boxes.Add((new SKRect(200, 500, 400, 600), 0x800000FF, false));

        await using var play = await PlayerPage.OpenAsync(new TestGameFactory());
        Call[] calls = [new Clear(), .. boxes.Select(b => b.Overlay
            ? new Box(Op.OverlayBox, b.Box.Left, b.Box.Top, b.Box.Right, b.Box.Bottom, b.Argb)
            : new Box(Op.DrawRect, b.Box.Left, b.Box.Top, b.Box.Right, b.Box.Bottom, b.Argb))];
        using var drawn = await ShowAsync(play, [], calls);

        // by the rule's numbers, where a colour lies over ground alone
        var wrong = new List<string>();
        foreach (var (box, argb, _) in boxes.Skip(2).Take(rows.Length + overlays.Length))
        {
            foreach (var (x, ground) in new[] { (190, white), (290, teal) })
            {
                var y = (int)box.MidY;
                var expected = Over(argb, ground);
                var c = drawn.GetPixel(x, y);
                if (Math.Abs(c.Red - expected.R) > 1 || Math.Abs(c.Green - expected.G) > 1 || Math.Abs(c.Blue - expected.B) > 1)
                {
                    wrong.Add($"{argb:X8} over {ground:X8} at ({x}, {y}): {c.Red},{c.Green},{c.Blue}, not {expected.R},{expected.G},{expected.B}");
                }
            }
        }
        Assert.True(wrong.Count == 0, string.Join("; ", wrong));

        // and every pixel as the engine draws the same calls (a canvas rounds a channel at most one off)
        var list = new VaultRunner.Engine.DrawList();
        list.Begin(Width, Height);
        list.Clear(SKColors.Black);
        foreach (var (box, argb, overlay) in boxes)
        {
            if (overlay)
            {
                list.OverlayBox(box, new SKColor(argb));
            }
            else
            {
                list.DrawRect(box, new SKColor(argb));
            }
        }
        using var engine = new SKBitmap(Width, Height);
        using (var canvas = new SKCanvas(engine))
        using (var fill = new SKPaint { IsAntialias = false, Style = SKPaintStyle.Fill })
        using (var image = new SKPaint())
        using (var text = new SKPaint())
        using (var shape = new SKPaint())
        using (var font = new SKFont())
        {
            list.Replay(canvas, fill, image, text, shape, font);
        }
        var (worst, at, off) = Difference(engine, drawn, 1);
        Assert.True(worst <= 1, $"{off} pixels differ from the engine's by more than one, the most by {worst} at ({at.X}, {at.Y}): page {drawn.GetPixel(at.X, at.Y)}, engine {engine.GetPixel(at.X, at.Y)}");
    }

    /// <summary>An ARGB colour laid over an opaque ground by its alpha, each channel rounded.</summary>
    private static (int R, int G, int B) Over(uint argb, uint ground)
    {
        var alpha = (argb >> 24) / 255.0;
        int Channel(int shift) => (int)Math.Round((((argb >> shift) & 255) * alpha) + (((ground >> shift) & 255) * (1 - alpha)));
        return (Channel(16), Channel(8), Channel(0));
    }

    /// <summary>
    /// A quad of four unequal sides filled corner to corner in its order: every pixel whose centre
    /// lies inside it is its colour and every one outside is the clear colour (pixels within 1.5 px
    /// of an edge, which antialiasing mixes, aside). Two neighbouring corners taken in each other's
    /// place make a bow tie that leaves much of the quad empty and fills beyond it.
    /// </summary>
    [ChromiumFact]
    public async Task AQuadIsFilledCornerToCornerInItsOrder()
    {
        (float X, float Y)[] corners = [(40, 40), (440, 110), (360, 600), (70, 430)];
        await using var play = await OpenWithPicturesAsync([]);
        var drawn = await ShowAsync(play, [], [new Clear(), new Quad(corners, 0xFF00FF00)]);
        var (wrong, inside) = (0, 0);
        var first = "";
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var (px, py) = (x + 0.5, y + 0.5);
                if (Enumerable.Range(0, 4).Any(k => DistanceToSegment(px, py, corners[k], corners[(k + 1) % 4]) < 1.5))
                {
                    continue;
                }
                var isInside = Inside(px, py, corners);
                inside += isInside ? 1 : 0;
                var expected = isInside ? "0,255,0" : "0,0,0";
                if (Rgb(drawn, x, y) != expected)
                {
                    first = wrong++ == 0 ? $"({x}, {y}) is {Rgb(drawn, x, y)}, not {expected}" : first;
                }
            }
        }
        Assert.True(wrong == 0, $"{wrong} pixels wrong ({wrong / (double)inside:P1} of the quad's {inside}), the first {first}");
    }

    /// <summary>
    /// A page draws again the tiles under a changed call's box widened by 2 px, as far as an
    /// antialiased edge or a smoothed picture may reach: a call within 2 px of a tile's edge draws
    /// again the tiles on both sides of it. Each such call is drawn, then taken away, each frame
    /// drawn in parts looking as it does drawn whole and drawing again the tiles its box reaches
    /// (the canvas is 8 × 10 tiles of 64 px).
    /// </summary>
    [ChromiumFact]
    public async Task AChangeWithinTwoPixelsOfATileEdgeDrawsTheTilesOnBothSidesAgain()
    {
        var (white, texels) = (new Pic(5201, SKColors.White), new Pic(5202, SKColors.Empty));
        Pic[] pics = [white, texels];
        Dictionary<uint, byte[]> bytes = new()
        {
            [white.Id] = Solid(SKColors.White),
            [texels.Id] = Picture(2, 2, (x, y) => (x + y) % 2 == 0 ? SKColors.White : SKColors.Red),
        };
        (string What, Call[] Calls, int Tiles)[] changes =
        [
            // 20.3 to 62.5 across, 20.3 to 60.2 down: 1.5 px short of x 64, in the first row
            ("a smoothed picture ending 1.5 px short of a tile", [new Texels(texels, 2, 2, 20.3f, 20.3f, 62.5f, 60.2f, Smooth: true)], 2),
            // 270 to 310 across, one column; 129.5 to 180 down, 1.5 px past y 128
            ("a sprite starting 1.5 px past a tile", [new Sprite(white, 270, 129.5f, 310, 180)], 2),
            // 200.2 to 254.8 across, 1.2 px short of x 256; 140.1 to 183.5 down, one row
            ("a quad's corner 1.2 px short of a tile", [new Quad([(200.2f, 140.1f), (254.8f, 150.3f), (230.1f, 180.5f), (205.5f, 183.5f)], 0xFFFF8000)], 2),
            // corners (289.6, 257), (319, 263), (285.6, 276.6), (315, 282.6): 1 px short of x 320 and 1 px past y 256
            ("a turned picture a pixel from two tiles' edges", [new Matrix(0.98f, -0.2f, 0.2f, 0.98f, 289.6f, 257), new Texels(texels, 2, 2, 0, 0, 30, 20, Smooth: true), new ResetMatrix()], 4),
        ];
        // far from the changes, so no frame is drawn whole
        Call anchor = new Sprite(white, 400, 560, 440, 600);
        Call clear = new Clear();

        var (partsGame, wholeGame) = (new TestGameFactory(), new TestGameFactory());
        await using var parts = await OpenWithPicturesAsync(bytes, partsGame);
        await using var whole = await OpenWithPicturesAsync(bytes, wholeGame);
        Call[]? before = null;
        var wrong = new List<string>();
        async Task Show(Call[] frame, string what, int tiles)
        {
            var (a, b) = (await Taken(parts.Page), await Taken(whole.Page));
            var share = await parts.Page.EvaluateAsync<double>("() => DrawList.draws().damagedShare");
            partsGame.ListFrames.Enqueue(Frame(pics, frame, before));
            wholeGame.ListFrames.Enqueue(Frame(pics, frame, null));
            await Eventually.True(async () => await Taken(parts.Page) > a && await Taken(whole.Page) > b, "both pages drawing " + what);
            AssertAlike(await CanvasAsync(whole.Page), await CanvasAsync(parts.Page), what);
            var drawnAgain = (int)Math.Round((await parts.Page.EvaluateAsync<double>("() => DrawList.draws().damagedShare") - share) * 80);
            if (before is not null && drawnAgain != tiles)
            {
                wrong.Add($"{what}: {drawnAgain} tiles drawn again, not {tiles}");
            }
            before = frame;
        }
        await Show([clear, anchor], "the first frame", 0);
        foreach (var (what, calls, tiles) in changes)
        {
            await Show([clear, anchor, .. calls], what, tiles);
            await Show([clear, anchor], what + ", taken away", tiles);
        }
        Assert.True(wrong.Count == 0, string.Join("; ", wrong));
        var draws = await parts.Page.EvaluateAsync<int[]>("() => { const d = DrawList.draws(); return [d.partial, d.whole]; }");
        Assert.True(draws[0] == 2 * changes.Length, $"frames drawn only where they changed: {draws[0]}, whole: {draws[1]}");
    }

    /// <summary>
    /// The page drawn in parts is the page drawn whole, but for antialiased edges, which a rasteriser
    /// may mix a level or two apart under a clip: a pixel left from an earlier frame is off by far more.
    /// </summary>
    private static void AssertAlike(SKBitmap whole, SKBitmap parts, string what)
    {
        var (worst, at, off) = Difference(whole, parts, 0);
        Assert.True(worst <= 4, $"{what}: drawn in parts, {off} pixels differ from the whole drawing, the most by {worst} at ({at.X}, {at.Y})");
    }

    /// <summary>How far two frame-sized pictures lie apart: the most a channel of a pixel differs, where, and how many pixels differ by more than <paramref name="over"/>.</summary>
    private static (int Worst, (int X, int Y) At, int Off) Difference(SKBitmap expected, SKBitmap drawn, int over)
    {
        Assert.Equal((Width, Height), (drawn.Width, drawn.Height));
        var (worst, at, off) = (0, (X: -1, Y: -1), 0);
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var (a, b) = (expected.GetPixel(x, y), drawn.GetPixel(x, y));
                var d = Math.Max(Math.Abs(a.Red - b.Red), Math.Max(Math.Abs(a.Green - b.Green), Math.Abs(a.Blue - b.Blue)));
                off += d > over ? 1 : 0;
                if (d > worst)
                {
                    (worst, at) = (d, (x, y));
                }
            }
        }
        return (worst, at, off);
    }

    private static bool Inside(double x, double y, (float X, float Y)[] corners)
    {
        // a convex polygon: the point is on the same side of every edge
        var sides = Enumerable.Range(0, corners.Length).Select(k =>
        {
            var (a, b) = (corners[k], corners[(k + 1) % corners.Length]);
            return Math.Sign(((b.X - a.X) * (y - a.Y)) - ((b.Y - a.Y) * (x - a.X)));
        }).ToArray();
        return sides.All(static s => s > 0) || sides.All(static s => s < 0);
    }

    private static double DistanceToSegment(double x, double y, (float X, float Y) a, (float X, float Y) b)
    {
        var (dx, dy) = (b.X - a.X, b.Y - a.Y);
        var t = Math.Clamp((((x - a.X) * dx) + ((y - a.Y) * dy)) / ((dx * dx) + (dy * dy)), 0, 1);
        return Math.Sqrt(Math.Pow(x - (a.X + (t * dx)), 2) + Math.Pow(y - (a.Y + (t * dy)), 2));
    }

    /// <summary>A player of its own and a page on it that gets each picture id's bytes as its picture.</summary>
    private static async Task<PlayerPage> OpenWithPicturesAsync(Dictionary<uint, byte[]> pictures, TestGameFactory? game = null)
    {
        var play = await PlayerPage.OpenAsync(game ?? new TestGameFactory());
        await play.Page.RouteAsync("**/frame/tex/pic-*.png", route => route.FulfillAsync(new RouteFulfillOptions
        {
            Status = 200,
            ContentType = "image/png",
            BodyBytes = pictures.Single(p => route.Request.Url.EndsWith($"/pic-{p.Key}.png", StringComparison.Ordinal)).Value,
        }));
        return play;
    }

    /// <summary>The page's canvas, rows from the top.</summary>
    private static async Task<SKBitmap> CanvasAsync(IPage page) => SKBitmap.Decode(await PagePicture.CanvasPngAsync(page));

    /// <summary>Sends one whole frame and returns the page's picture once it has drawn it.</summary>
    private static async Task<SKBitmap> ShowAsync(PlayerPage play, Pic[] pics, Call[] calls)
    {
        var game = (TestGameFactory)play.Server.Game;
        var before = await Taken(play.Page);
        game.ListFrames.Enqueue(Frame(pics, calls, null));
        await Eventually.True(async () => await Taken(play.Page) > before, "the page drawing the frame");
        return await CanvasAsync(play.Page);
    }

    private static byte[] Picture(int width, int height, Func<int, int, SKColor> texel)
    {
        using var bitmap = new SKBitmap(width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                bitmap.SetPixel(x, y, texel(x, y));
            }
        }
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    private static int Red(SKBitmap picture, int x, int y) => picture.GetPixel(x, y).Red;

    private static string Rgb(SKBitmap picture, int x, int y)
    {
        var c = picture.GetPixel(x, y);
        return $"{c.Red},{c.Green},{c.Blue}";
    }

    private sealed record ResetMatrix : Call
    {
        public override void Write(BinaryWriter w) => w.Write((byte)Op.ResetMatrix);
    }

    /// <summary>A whole picture of <paramref name="Wide"/> × <paramref name="High"/> texels drawn into a box, smoothed or not.</summary>
    private sealed record Texels(Pic Pic, float Wide, float High, float L, float T, float R, float B, bool Smooth) : Call
    {
        public override void Write(BinaryWriter w)
        {
            w.Write((byte)Op.DrawImage);
            w.Write(Pic.Id);
            foreach (var v in new[] { 0f, 0f, Wide, High, L, T, R, B })
            {
                w.Write(v);
            }
            w.Write((byte)255);
            w.Write(0xFFFFFFu);
            w.Write((byte)(Smooth ? 1 : 0));
        }
    }

    private sealed record Quad((float X, float Y)[] Corners, uint Colour) : Call
    {
        public override void Write(BinaryWriter w)
        {
            w.Write((byte)Op.DrawQuad);
            foreach (var (x, y) in Corners)
            {
                w.Write(x);
                w.Write(y);
            }
            w.Write(Colour);
        }
    }
}
