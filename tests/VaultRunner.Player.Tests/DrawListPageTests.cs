using System.Text;
using Microsoft.Playwright;
using SkiaSharp;

namespace VaultRunner.Player.Tests;

/// <summary>The page's drawing of draw lists whose pictures come over the network, out of order.</summary>
public class DrawListPageTests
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
        Call clear = new Clear();
        Call save = new Save();
        Call restore = new Restore();
        Call left = new Sprite(red, 20, 20, 120, 120);
        Call right = new Sprite(green, 380, 380, 480, 480);
        Call overlay = new Overlay(400, 20, 440, 60, 0xFFFFFF00);
        Call afterOverlay = new Sprite(white, 200, 400, 230, 430);
        Call shift = new Matrix(1, 0, 0, 1, 0, 0);
        Call late = new Matrix(1, 0, 0, 1, 90, 150);
        Call clipped = new Sprite(blue, 20, 260, 200, 330);
        Call clip = new ClipRect(0, 250, 120, 340);
        Call overlap = new Sprite(white, 60, 60, 160, 160);
        Call moved = new Sprite(red, 30, 20, 130, 120);
        Call movedRight = new Sprite(green, 370, 380, 470, 480);
        Call backdrop = new Sprite(blue, 0, 0, Size, Size);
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
            var differ = Enumerable.Range(0, Size * Size).FirstOrDefault(i => drawnInParts.GetPixel(i % Size, i / Size) != drawnWhole.GetPixel(i % Size, i / Size), -1);
            Assert.True(differ < 0, $"frame {k + 1} differs from the whole drawing at ({differ % Size}, {differ / Size})");
            before = frames[k];
        }
        var draws = await parts.Page.EvaluateAsync<int[]>("() => { const d = DrawList.draws(); return [d.partial, d.whole]; }");
        // all but the first frame and the one that brings the backdrop
        Assert.True(draws[0] >= frames.Length - 2, $"frames drawn only where they changed: {draws[0]}, whole: {draws[1]}");
    }

    private const int Size = 512;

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
            w.Write((byte)1);
            w.Write(0xFF000000u);
        }
    }

    private sealed record Save : Call
    {
        public override void Write(BinaryWriter w) => w.Write((byte)2);
    }

    private sealed record Restore : Call
    {
        public override void Write(BinaryWriter w) => w.Write((byte)3);
    }

    private sealed record Matrix(float ScaleX, float SkewX, float SkewY, float ScaleY, float X, float Y) : Call
    {
        public override void Write(BinaryWriter w)
        {
            w.Write((byte)4);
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
            w.Write((byte)6);
            foreach (var v in new[] { L, T, R, B })
            {
                w.Write(v);
            }
        }
    }

    private sealed record Overlay(float L, float T, float R, float B, uint Colour) : Call
    {
        public override void Write(BinaryWriter w)
        {
            w.Write((byte)13);
            foreach (var v in new[] { L, T, R, B })
            {
                w.Write(v);
            }
            w.Write(Colour);
        }
    }

    private sealed record Sprite(Pic Pic, float L, float T, float R, float B) : Call
    {
        public override void Write(BinaryWriter w)
        {
            w.Write((byte)9);
            w.Write(Pic.Id);
            foreach (var v in new[] { 0f, 0f, 8f, 8f, L, T, R, B })
            {
                w.Write(v);
            }
            w.Write((byte)255);
            w.Write(0xFFFFFFu);
            w.Write((byte)0);
        }
    }

    /// <summary>
    /// A <see cref="Size"/>-square frame bringing every picture: each call that is the same object
    /// as one of the frame before is copied from there (when one is given), the rest written out.
    /// </summary>
    private static byte[] Frame(Pic[] pics, Call[] calls, Call[]? before)
    {
        using var message = new MemoryStream();
        using (var w = new BinaryWriter(message))
        {
            w.Write((byte)'D');
            w.Write((ushort)Size);
            w.Write((ushort)Size);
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
                    w.Write((byte)0);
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

    private static byte[] Solid(SKColor colour)
    {
        using var bitmap = new SKBitmap(8, 8);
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

        public void Clear()
        {
            w.Write((byte)1);
            w.Write(0xFF000000u);
            Count++;
        }

        /// <summary>The last frame's calls from <paramref name="first"/> (counted from 1) on.</summary>
        public void Copy(uint first, uint count)
        {
            w.Write((byte)0);
            w.Write(first);
            w.Write(count);
            Count++;
        }

        /// <summary>The whole 8 × 8 picture over the frame's height, from x <paramref name="left"/> to <paramref name="right"/>.</summary>
        public void Picture(uint id, float left, float right)
        {
            w.Write((byte)9);
            w.Write(id);
            foreach (var v in new[] { 0f, 0f, 8f, 8f, left, 0f, right, 100f })
            {
                w.Write(v);
            }
            w.Write((byte)255);
            w.Write(0xFFFFFFu);
            w.Write((byte)0);
            Count++;
        }
    }
}
