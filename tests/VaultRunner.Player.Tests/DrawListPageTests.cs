using System.Text;
using Microsoft.Playwright;
using SkiaSharp;
using Op = VaultRunner.Engine.DrawList.Op;

namespace VaultRunner.Player.Tests;

/// <summary>The page's drawing of draw lists whose pictures come over the network, out of order.</summary>
public partial class DrawListPageTests
{
    [ChromiumFact]
    public async Task AFrameWaitsForThePicturesOfTheFramesBeforeItThatAreStillLoading()
    {
        var game = new TestGameFactory();
        await using var play = await PlayerPage.OpenAsync(game);
        var page = play.Page;
        // the first frame's picture comes only after the second frame's has come in full
        var quickCame = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await page.RouteAsync("**/frame/tex/quick.png", async route =>
        {
            await route.FulfillAsync(new RouteFulfillOptions { Status = 200, ContentType = "image/png", BodyBytes = Solid(SKColors.Lime) });
            quickCame.TrySetResult();
        });
        await page.RouteAsync("**/frame/tex/slow.png", async route =>
        {
            await quickCame.Task;
            await Eventually.True(async () => await page.EvaluateAsync<bool>(
                "() => performance.getEntriesByType('resource').some((e) => e.name.endsWith('/frame/tex/quick.png') && e.responseEnd > 0)"),
                "the page having the second frame's picture");
            await route.FulfillAsync(new RouteFulfillOptions { Status = 200, ContentType = "image/png", BodyBytes = Solid(SKColors.Red) });
        });

        // frame 1: black, the slow picture on the left half; frame 2: frame 1 and the quick one on the right
        game.ListFrames.Enqueue(List(1001, "tex/slow.png", c => { c.Clear(); c.Picture(1001, 0, 50); }));
        game.ListFrames.Enqueue(List(1002, "tex/quick.png", c => { c.Copy(1, 2); c.Picture(1002, 50, 100); }));

        await Eventually.True(async () => await Pixel(page, 25, 50) == "255,0,0" && await Pixel(page, 75, 50) == "0,255,0",
            "the page showing both frames' pictures, red left and green right");
    }

    /// <summary>
    /// A page draws a frame again only where it differs from the one before; each frame of a run
    /// that moves, re-orders, re-clips and re-transforms copied calls must look as it does drawn
    /// whole (a second page given each frame in full).
    /// </summary>
    [ChromiumFact]
    public async Task AFrameDrawnOnlyWhereItChangedLooksAsItDoesDrawnWhole()
    {
        var (red, green, blue, white) = (new Pic(2001, SKColors.Red), new Pic(2002, SKColors.Lime), new Pic(2003, SKColors.Blue), new Pic(2004, SKColors.White));
        // a tint, and half a tint's alpha, through the page's tinted copies
        const uint teal = 0x40C0A0;
        Call clear = new Clear();
        Call save = new Save();
        Call restore = new Restore();
        Call left = new Sprite(white, 20, 20, 120, 120, teal);
        Call right = new Sprite(green, 380, 380, 480, 480);
        Call overlay = new Box(Op.OverlayBox, 400, 20, 440, 60, 0xFFFFFF00);
        Call afterOverlay = new Sprite(white, 200, 400, 230, 430);
        Call shift = new Matrix(1, 0, 0, 1, 0, 0);
        Call late = new Matrix(1, 0, 0, 1, 90, 150);
        Call clipped = new Sprite(blue, 20, 260, 200, 330);
        Call clip = new ClipRect(0, 250, 120, 340);
        Call overlap = new Sprite(white, 60, 60, 160, 160, 0xFF8000, 128);
        Call moved = new Sprite(red, 30, 20, 130, 120);
        Call movedRight = new Sprite(green, 370, 380, 470, 480);
        Call backdrop = new Sprite(blue, 0, 0, Width, Height);
        Call[][] frames =
        [
            [clear, left, right, overlay, afterOverlay, save, clip, clipped, restore],
            // a sprite moves: where it was shows what lies under it again
            [clear, moved, right, overlay, afterOverlay, save, clip, clipped, restore],
            // the same: nothing to draw
            [clear, moved, right, overlay, afterOverlay, save, clip, clipped, restore],
            // a copied sprite after a new matrix moves with it; one after the overlay (which draws
            // nowhere near the change) keeps the overlay's plain matrix, where a new one half covers it
            [clear, shift, left, new Matrix(1, 0, 0, 1, 0, 150), right, overlay, afterOverlay, new Sprite(blue, 215, 415, 260, 460), save, clip, clipped, restore],
            // a copied sprite under a new clip shows more of itself
            [clear, left, right, overlay, afterOverlay, save, new ClipRect(0, 250, 180, 340), clipped, restore],
            // two overlapping sprites change places in the order
            [clear, left, overlap, right, overlay, afterOverlay],
            [clear, overlap, left, right, overlay, afterOverlay],
            // a restore with no save open before a backdrop over everything: a change elsewhere
            // leaves the backdrop under the sprites it does not reach; a matrix left set at the
            // end of a frame is not where the next frame starts
            [clear, restore, backdrop, left, right, overlay, afterOverlay, late],
            [clear, restore, backdrop, left, movedRight, overlay, afterOverlay, late],
            // a sprite taken away
            [clear, restore, backdrop, movedRight, overlay, afterOverlay, late],
        ];
        var (partsGame, wholeGame) = (new TestGameFactory(), new TestGameFactory());
        await using var parts = await PlayerPage.OpenAsync(partsGame);
        await using var whole = await PlayerPage.OpenAsync(wholeGame);
        Pic[] pics = [red, green, blue, white];
        foreach (var page in new[] { parts.Page, whole.Page })
        {
            await page.RouteAsync("**/frame/tex/pic-*.png", route => route.FulfillAsync(new RouteFulfillOptions
            {
                Status = 200,
                ContentType = "image/png",
                BodyBytes = Solid(pics.Single(p => route.Request.Url.EndsWith($"/pic-{p.Id}.png", StringComparison.Ordinal)).Colour),
            }));
        }
        Call[]? before = null;
        for (var k = 0; k < frames.Length; k++)
        {
            var (a, b) = (await Taken(parts.Page), await Taken(whole.Page));
            partsGame.ListFrames.Enqueue(Frame(pics, frames[k], before));
            wholeGame.ListFrames.Enqueue(Frame(pics, frames[k], null));
            await Eventually.True(async () => await Taken(parts.Page) > a && await Taken(whole.Page) > b, $"both pages drawing frame {k + 1}");
            var (drawnInParts, drawnWhole) = (await Picture(parts.Page), await Picture(whole.Page));
            AssertSame(drawnWhole, drawnInParts, $"frame {k + 1}");
            before = frames[k];
        }
        var draws = await parts.Page.EvaluateAsync<int[]>("() => { const d = DrawList.draws(); return [d.partial, d.whole]; }");
        // all but the first frame and the one that brings the backdrop
        Assert.True(draws[0] >= frames.Length - 2, $"frames drawn only where they changed: {draws[0]}, whole: {draws[1]}");
    }

    /// <summary>
    /// A tint is the engine's: each pixel's colour times the tint, its alpha kept (a modulate
    /// colour filter). Half-transparent grey 128 tinted red is red 128 at alpha 128; blending the
    /// tint by the pixel's alpha would make it 191. Drawn on a clear canvas, so the canvas holds
    /// the tinted pixel itself.
    /// </summary>
    [ChromiumTheory]
    [InlineData(0xFF0000u, 128, 0, 0)]
    [InlineData(0x80FF40u, 64, 128, 32)]
    [InlineData(0xFFFFFFu, 128, 128, 128)]
    public async Task ATintedPictureIsItsColourTimesTheTintWithItsAlphaKept(uint tint, int red, int green, int blue)
    {
        var game = new TestGameFactory();
        await using var play = await PlayerPage.OpenAsync(game);
        var page = play.Page;
        // larger than the engine tints in advance: the page gets the picture and the tint
        await page.RouteAsync("**/frame/tex/grey.png", route => route.FulfillAsync(new RouteFulfillOptions
        {
            Status = 200,
            ContentType = "image/png",
            BodyBytes = Solid(new SKColor(128, 128, 128, 128), 300),
        }));
        game.ListFrames.Enqueue(List(3001, "tex/grey.png", c => { c.Clear(0x00000000); c.Picture(3001, 0, 100, tint); }));

        string drawn = "";
        await Eventually.True(async () => (drawn = await Rgba(page, 50, 50)).EndsWith(",128", StringComparison.Ordinal) || drawn.EndsWith(",127", StringComparison.Ordinal),
            "the half-transparent picture drawn");
        var channels = drawn.Split(',').Select(int.Parse).ToArray();
        // the canvas keeps its pixels premultiplied by alpha: a channel may come back one or two off
        Assert.True(Math.Abs(channels[0] - red) <= 2 && Math.Abs(channels[1] - green) <= 2 && Math.Abs(channels[2] - blue) <= 2,
            $"tint {tint:X6} over grey 128 at alpha 128: expected {red},{green},{blue}, drawn {drawn}");
    }

    /// <summary>
    /// A list that comes to an idle page is drawn in the task that brought it. Lists that queue
    /// behind one while the page is busy with it (here: handed to it in the same task, as messages
    /// that came during a long draw all run before the next task), with every picture they draw
    /// already loaded, are every one applied, each copying calls of the one before, and only the
    /// newest is drawn: one draw for them, and a picture equal to the newest frame drawn whole. The
    /// next list, copying from that newest one, draws right too.
    /// </summary>
    [ChromiumFact]
    public async Task ListsThatQueuedAreAllAppliedAndOnlyTheNewestIsDrawn()
    {
        var (red, green, blue, white) = (new Pic(4001, SKColors.Red), new Pic(4002, SKColors.Lime), new Pic(4003, SKColors.Blue), new Pic(4004, SKColors.White));
        Pic[] pics = [red, green, blue, white];
        Call clear = new Clear();
        Call a = new Sprite(red, 20, 20, 120, 120);
        Call b = new Sprite(green, 200, 300, 300, 400, 0x8080FF);
        Call c = new Sprite(blue, 300, 500, 420, 600);
        Call d = new Sprite(white, 100, 200, 160, 260, 0xFF4040, 160);
        Call[][] frames =
        [
            [clear, a, b],
            // each queued one keeps some calls of the one before (copies) and moves or adds others
            [clear, a, new Sprite(green, 210, 300, 310, 400, 0x8080FF), c],
            [clear, new Sprite(red, 40, 20, 140, 120), b, c],
            [clear, a, b, c, d],
            [clear, b, d, new Sprite(blue, 320, 480, 440, 580)],
            // after the queue: from the newest one
            [clear, b, new Sprite(white, 130, 230, 190, 290, 0xFF4040, 160), new Sprite(blue, 320, 480, 440, 580)],
        ];
        var (partsGame, wholeGame) = (new TestGameFactory(), new TestGameFactory());
        await using var parts = await PlayerPage.OpenAsync(partsGame);
        await using var whole = await PlayerPage.OpenAsync(wholeGame);
        foreach (var page in new[] { parts.Page, whole.Page })
        {
            await page.RouteAsync("**/frame/tex/pic-*.png", route => route.FulfillAsync(new RouteFulfillOptions
            {
                Status = 200,
                ContentType = "image/png",
                BodyBytes = Solid(pics.Single(p => route.Request.Url.EndsWith($"/pic-{p.Id}.png", StringComparison.Ordinal)).Colour),
            }));
        }
        var (p0, w0) = (await Taken(parts.Page), await Taken(whole.Page));
        partsGame.ListFrames.Enqueue(Frame(pics, frames[0], null));
        await Eventually.True(async () => await Taken(parts.Page) == p0 + 1, "the first frame drawn");
        var drawsBefore = await Draws(parts.Page);

        var lists = Enumerable.Range(1, 4).Select(k => Convert.ToBase64String(Frame(pics, frames[k], frames[k - 1], announce: false))).ToArray();
        const string take = "(lists) => { const before = DrawList.draws(); for (const l of lists) DrawList.take(Uint8Array.from(atob(l), (ch) => ch.charCodeAt(0)).buffer); const after = DrawList.draws(); return after.partial + after.whole - before.partial - before.whole; }";
        // the newest the page has: drawn at once
        Assert.Equal(1, await parts.Page.EvaluateAsync<int>(take, lists[..1]));
        Assert.Equal(p0 + 2, await Taken(parts.Page));
        // three behind one: it is drawn at once, they wait for a task of their own, and only the newest of them is drawn
        Assert.Equal(1, await parts.Page.EvaluateAsync<int>(take, lists[1..]));
        wholeGame.ListFrames.Enqueue(Frame(pics, frames[4], null));
        await Eventually.True(async () => await Taken(parts.Page) == p0 + 5 && await Taken(whole.Page) == w0 + 1, "the queued lists applied and drawn, and the newest drawn whole");
        Assert.Equal(drawsBefore + 3, await Draws(parts.Page));
        AssertSame(await Picture(whole.Page), await Picture(parts.Page), "the newest of four queued frames");

        partsGame.ListFrames.Enqueue(Frame(pics, frames[5], frames[4], announce: false));
        wholeGame.ListFrames.Enqueue(Frame(pics, frames[5], null));
        await Eventually.True(async () => await Taken(parts.Page) == p0 + 6 && await Taken(whole.Page) == w0 + 2, "the frame after the queue drawn on both pages");
        AssertSame(await Picture(whole.Page), await Picture(parts.Page), "the frame after the queue");
    }

    private static Task<int> Draws(IPage page) => page.EvaluateAsync<int>("() => { const d = DrawList.draws(); return d.partial + d.whole; }");

    private static Task<string> Rgba(IPage page, int x, int y) => page.EvaluateAsync<string>(
        $"() => {{ const c = document.getElementById('screen'); if (c.width !== 100) return 'size ' + c.width; return Array.from(c.getContext('2d').getImageData({x}, {y}, 1, 1).data).join(','); }}");

    // not square: a width read for a height (or the other way round) shows
    private const int Width = 480;
    private const int Height = 640;

    private static void AssertSame(VaultRunner.Engine.Texture2D expected, VaultRunner.Engine.Texture2D drawn, string what)
    {
        Assert.Equal((Width, Height), (drawn.Width, drawn.Height));
        var differ = Enumerable.Range(0, Width * Height).FirstOrDefault(i => drawn.GetPixel(i % Width, i / Width) != expected.GetPixel(i % Width, i / Width), -1);
        Assert.True(differ < 0, $"{what} differs from the whole drawing at ({differ % Width}, {differ / Width})");
    }

    private static Task<int> Taken(IPage page) => page.EvaluateAsync<int>("() => { const s = DrawList.state(); return s.drawnTaken === s.taken ? s.taken : -1; }");

    private static async Task<VaultRunner.Engine.Texture2D> Picture(IPage page) => VaultRunner.Engine.Texture2D.Decode(await PagePicture.CanvasPngAsync(page))!;

    private sealed record Pic(uint Id, SKColor Colour);

    private abstract record Call
    {
        public abstract void Write(BinaryWriter w);
    }

    private sealed record Clear : Call
    {
        public override void Write(BinaryWriter w)
        {
            w.Write((byte)Op.Clear);
            w.Write(0xFF000000u);
        }
    }

    private sealed record Save : Call
    {
        public override void Write(BinaryWriter w) => w.Write((byte)Op.Save);
    }

    private sealed record Restore : Call
    {
        public override void Write(BinaryWriter w) => w.Write((byte)Op.Restore);
    }

    private sealed record Matrix(float ScaleX, float SkewX, float SkewY, float ScaleY, float X, float Y) : Call
    {
        public override void Write(BinaryWriter w)
        {
            w.Write((byte)Op.SetMatrix);
            foreach (var v in new[] { ScaleX, SkewX, X, SkewY, ScaleY, Y })
            {
                w.Write(v);
            }
        }
    }

    private sealed record ClipRect(float L, float T, float R, float B) : Call
    {
        public override void Write(BinaryWriter w)
        {
            w.Write((byte)Op.ClipRect);
            foreach (var v in new[] { L, T, R, B })
            {
                w.Write(v);
            }
        }
    }

    /// <summary>A box filled with an ARGB colour: a call's own (<see cref="Op.DrawRect"/>) or an overlay's (<see cref="Op.OverlayBox"/>, in the plain matrix).</summary>
    private sealed record Box(Op Op, float L, float T, float R, float B, uint Colour) : Call
    {
        public override void Write(BinaryWriter w)
        {
            w.Write((byte)Op);
            foreach (var v in new[] { L, T, R, B })
            {
                w.Write(v);
            }
            w.Write(Colour);
        }
    }

    private sealed record Sprite(Pic Pic, float L, float T, float R, float B, uint Tint = 0xFFFFFF, byte Alpha = 255) : Call
    {
        public override void Write(BinaryWriter w)
        {
            w.Write((byte)Op.DrawImage);
            w.Write(Pic.Id);
            foreach (var v in new[] { 0f, 0f, 8f, 8f, L, T, R, B })
            {
                w.Write(v);
            }
            w.Write(Alpha);
            w.Write(Tint);
            w.Write((byte)0);
        }
    }

    /// <summary>
    /// A <see cref="Width"/> × <see cref="Height"/> frame bringing every picture (none when not
    /// <paramref name="announce"/>: the page has them from an earlier frame): each call that is the same object
    /// as one of the frame before is copied from there (when one is given), the rest written out.
    /// </summary>
    private static byte[] Frame(Pic[] pics, Call[] calls, Call[]? before, bool announce = true)
    {
        pics = announce ? pics : [];
        using var message = new MemoryStream();
        using (var w = new BinaryWriter(message))
        {
            w.Write((byte)'D');
            w.Write((ushort)Width);
            w.Write((ushort)Height);
            w.Write((ushort)pics.Length);
            foreach (var p in pics)
            {
                var name = $"tex/pic-{p.Id}.png";
                w.Write((byte)0);
                w.Write(p.Id);
                w.Write((ushort)name.Length);
                w.Write(Encoding.ASCII.GetBytes(name));
            }
            w.Write((uint)calls.Length);
            foreach (var call in calls)
            {
                var from = before is null ? -1 : Array.FindIndex(before, c => ReferenceEquals(c, call));
                if (from >= 0)
                {
                    w.Write((byte)Op.Copy);
                    w.Write((uint)from + 1);
                    w.Write(1u);
                }
                else
                {
                    call.Write(w);
                }
            }
        }
        return message.ToArray();
    }

    private static Task<string> Pixel(IPage page, int x, int y) => page.EvaluateAsync<string>(
        $"() => {{ const c = document.getElementById('screen'); if (c.width !== 100) return 'size ' + c.width; return Array.from(c.getContext('2d').getImageData({x}, {y}, 1, 1).data.slice(0, 3)).join(','); }}");

    private static byte[] Solid(SKColor colour, int size = 8)
    {
        using var bitmap = new SKBitmap(size, size);
        bitmap.Erase(colour);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>A 100 × 100 frame bringing one picture, with the calls <paramref name="write"/> adds.</summary>
    private static byte[] List(uint pictureId, string name, Action<Calls> write)
    {
        var calls = new Calls();
        write(calls);
        using var message = new MemoryStream();
        using (var w = new BinaryWriter(message))
        {
            w.Write((byte)'D');
            w.Write((ushort)100);
            w.Write((ushort)100);
            w.Write((ushort)1);
            w.Write((byte)0);
            w.Write(pictureId);
            w.Write((ushort)name.Length);
            w.Write(Encoding.ASCII.GetBytes(name));
            w.Write(calls.Count);
            w.Write(calls.Bytes());
        }
        return message.ToArray();
    }

    /// <summary>A frame's calls as the page reads them.</summary>
    private sealed class Calls
    {
        private readonly MemoryStream bytes = new();
        private readonly BinaryWriter w;

        public Calls() => w = new BinaryWriter(bytes);

        public uint Count { get; private set; }

        public byte[] Bytes()
        {
            w.Flush();
            return bytes.ToArray();
        }

        public void Clear(uint argb = 0xFF000000u)
        {
            w.Write((byte)Op.Clear);
            w.Write(argb);
            Count++;
        }

        /// <summary>The last frame's calls from <paramref name="first"/> (counted from 1) on.</summary>
        public void Copy(uint first, uint count)
        {
            w.Write((byte)Op.Copy);
            w.Write(first);
            w.Write(count);
            Count++;
        }

        /// <summary>The whole 8 × 8 picture over the frame's height, from x <paramref name="left"/> to <paramref name="right"/>.</summary>
        public void Picture(uint id, float left, float right, uint tint = 0xFFFFFF)
        {
            w.Write((byte)Op.DrawImage);
            w.Write(id);
            foreach (var v in new[] { 0f, 0f, 8f, 8f, left, 0f, right, 100f })
            {
                w.Write(v);
            }
            w.Write((byte)255);
            w.Write(tint);
            w.Write((byte)0);
            Count++;
        }
    }
}
