using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using SkiaSharp;

namespace VaultRunner.Engine.Tests;

/// <summary>
/// <see cref="RenderService.RecordChanged"/> and <see cref="DrawListEncoder"/>: a changed frame goes
/// out as the calls that changed and copies of the rest; a picture and a font are announced once,
/// by content address, and the bytes behind the address are the picture's.
/// </summary>
public class DrawListEncoderTests
{
    private sealed class Store : IFrameAssets
    {
        public Dictionary<string, byte[]> Put { get; } = new();

        public bool Has(string name) => Put.ContainsKey(name);

        void IFrameAssets.Put(string name, byte[] bytes) => Put.Add(name, bytes);
    }

    /// <summary>What a drawer reads of a message: its size, the addresses it announces and its record codes.</summary>
    private static (int w, int h, List<string> assets, List<byte> codes) Read(byte[] m)
    {
        Assert.Equal((byte)'D', m[0]);
        var (w, h) = (BinaryPrimitives.ReadUInt16LittleEndian(m.AsSpan(1)), BinaryPrimitives.ReadUInt16LittleEndian(m.AsSpan(3)));
        var o = 5;
        var assets = new List<string>();
        for (var n = BinaryPrimitives.ReadUInt16LittleEndian(m.AsSpan(o)); n > 0; n--)
        {
            var length = BinaryPrimitives.ReadUInt16LittleEndian(m.AsSpan(o + 2 + 5));
            assets.Add(Encoding.ASCII.GetString(m, o + 2 + 7, length));
            o += 7 + length;
        }
        o += 2;
        var count = BinaryPrimitives.ReadUInt32LittleEndian(m.AsSpan(o));
        o += 4;
        var codes = new List<byte>();
        for (var i = 0; i < count; i++)
        {
            var code = m[o++];
            codes.Add(code);
            o += code switch
            {
                0 => 8,
                1 => 4,
                2 or 3 or 5 => 0,
                4 => 24,
                6 => 16,
                7 => 20,
                8 => 20,
                9 => 4 + 16 + 16 + 1 + 4 + 1,
                10 => 4 + 4 + 1 + 4 + 4 + 4 + 2 + BinaryPrimitives.ReadUInt16LittleEndian(m.AsSpan(o + 21)),
                11 => 36,
                12 => 4,
                13 => 20,
                14 => 4 + 4 + 16 + 4 + 4 + 4 + 2 + BinaryPrimitives.ReadUInt16LittleEndian(m.AsSpan(o + 36)),
                _ => throw new InvalidDataException($"record code {code}"),
            };
        }
        Assert.Equal(m.Length, o);
        return (w, h, assets, codes);
    }

    [Fact]
    public void AChangedFrameSendsItsChangesAndCopiesTheRestAndEachAssetIsAnnouncedOnce()
    {
        HeadlessRunner.Run(w =>
        {
            var ui = new UiFixture(w, 90, 160);
            var texture = new Texture2D(4, 4);
            texture.Fill(Color.Red);
            var icon = ui.Image("Icon", size: new Vector2(40, 40), anchorMin: Vector2.Zero, anchorMax: Vector2.Zero, position: new Vector2(30, 30));
            icon.Sprite = Sprite.Create(texture);
            var moving = ui.Image("Moving", color: Color.Green, size: new Vector2(10, 10), anchorMin: Vector2.Zero, anchorMax: Vector2.Zero, position: new Vector2(10, 100));
            var label = ui.Rect("Label", anchorMin: new Vector2(0, 0.5f), anchorMax: new Vector2(1, 0.5f), size: new Vector2(0, 30)).SceneObject.AddComponent<Text>();
            label.Value = "12";
            label.FontSize = 20;
            var store = new Store();
            var encoder = new DrawListEncoder(store);
            var render = w.GetService<RenderService>();
            ui.Step();

            var first = Read(render.RecordChanged(270, 480, encoder)!);
            Assert.Equal((270, 480), (first.w, first.h));
            // the picture and the font's single face, each stored under its address
            Assert.Equal(2, first.assets.Count);
            Assert.Equal(store.Put.Keys.Order(), first.assets.Order());
            var picture = Assert.Single(first.assets, a => a.StartsWith("tex/", StringComparison.Ordinal));
            Assert.Equal(texture.GetPixel(0, 0), Texture2D.Decode(store.Put[picture])!.GetPixel(0, 0));
            Assert.Contains(first.assets, a => a.StartsWith("font/", StringComparison.Ordinal) && a.EndsWith(".ttf", StringComparison.Ordinal));
            Assert.DoesNotContain((byte)0, first.codes);
            Assert.Contains((byte)9, first.codes);
            Assert.Contains((byte)10, first.codes);

            // nothing changed: nothing to send
            ui.Step();
            Assert.Null(render.RecordChanged(270, 480, encoder));

            // one square moved: the copy of the calls before it, its new matrix, the copy of the rest; no asset again
            moving.RectTransform.AnchoredPosition += new Vector2(5, 0);
            ui.Step();
            var next = Read(render.RecordChanged(270, 480, encoder)!);
            Assert.Empty(next.assets);
            Assert.Equal([0, 4, 0], next.codes);

            // a greyed picture and the overlay's box and line go out as their own calls (whose fields the reader walks exactly)
            var grey = new Material();
            grey.SetFloat(Material.SaturationProperty, 0);
            icon.Material = grey;
            ui.Step();
            var overlay = w.GetService<Overlay>();
            overlay.Box(new Rect(5, 5, 40, 20), Color.Black);
            overlay.Label(new Rect(5, 5, 40, 20), "fps 60", 12, Color.White);
            var greyed = Read(render.RecordChanged(270, 480, encoder)!);
            Assert.Contains((byte)12, greyed.codes);
            Assert.Contains((byte)13, greyed.codes);
            Assert.Contains((byte)14, greyed.codes);
        });
    }

    // the last frame: ten filled rectangles; the next one: one of them recoloured, or calls added or dropped at the end
    [Theory]
    [InlineData("the first call changed", 1, 0)]
    [InlineData("a call in the middle changed", 5, 0)]
    [InlineData("the last call changed", 10, 0)]
    [InlineData("two calls added at the end", 0, 2)]
    [InlineData("three calls dropped from the end", 0, -3)]
    [InlineData("nothing changed", 0, 0)]
    public void TheCallsFoundSameBeforeTheFirstDifferenceGoOutAsTheFullComparisonSendsThem(string change, int changedCall, int added)
    {
        static DrawList Frame(int rects, int recoloured)
        {
            var list = new DrawList();
            list.Begin(90, 160);
            using var paint = new SKPaint();
            for (var i = 1; i <= rects; i++)
            {
                paint.Color = i == recoloured ? SKColors.Red : SKColors.Green;
                list.DrawRect(SKRect.Create(i, i, 5, 5), paint);
            }
            return list;
        }
        var last = Frame(10, 0);
        var next = Frame(10 + added, changedCall);
        var differs = next.FirstDifference(last);
        Assert.True(change != "nothing changed" ? differs >= 0 : differs < 0, change);
        using var renderer = new SoftwareRenderer();
        var known = new DrawListEncoder(new Store()).Encode(next, last, renderer, Math.Max(differs, 0));
        var compared = new DrawListEncoder(new Store()).Encode(next, last, renderer);
        Assert.Equal(compared, known);
    }
}
