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
