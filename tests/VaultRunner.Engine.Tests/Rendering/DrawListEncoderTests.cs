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

    /// <summary>What a drawer reads of a message: its size, the addresses it announces, its record codes and its texts.</summary>
    private static (int w, int h, List<string> assets, List<byte> codes, List<string> texts) Read(byte[] m)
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
        var texts = new List<string>();
        // a text's u16 length and its UTF-8 bytes, after the record's fixed fields
        int Text(int fixedFields)
        {
            var length = BinaryPrimitives.ReadUInt16LittleEndian(m.AsSpan(o + fixedFields));
            texts.Add(new UTF8Encoding(false, true).GetString(m, o + fixedFields + 2, length));
            return fixedFields + 2 + length;
        }
        for (var i = 0; i < count; i++)
        {
            var code = m[o++];
            codes.Add(code);
            o += (DrawList.Op)code switch
            {
                DrawList.Op.Copy => 8,
                DrawList.Op.Clear => 4,
                DrawList.Op.Save or DrawList.Op.Restore or DrawList.Op.ResetMatrix => 0,
                DrawList.Op.SetMatrix => 24,
                DrawList.Op.ClipRect => 16,
                DrawList.Op.ClipArc => 20,
                DrawList.Op.DrawRect => 20,
                DrawList.Op.DrawImage => 4 + 16 + 16 + 1 + 4 + 1,
                DrawList.Op.DrawText => Text(4 + 4 + 1 + 4 + 4 + 4),
                DrawList.Op.DrawQuad => 36,
                DrawList.Op.SetSaturation => 4,
                DrawList.Op.OverlayBox => 20,
                DrawList.Op.OverlayText => Text(4 + 4 + 16 + 4 + 4 + 4),
                _ => throw new InvalidDataException($"record code {code}"),
            };
        }
        Assert.Equal(m.Length, o);
        return (w, h, assets, codes, texts);
    }

    /// <summary>
    /// The page reads the codes by name from its own tables (drawlist.js: <c>Code</c>, the calls;
    /// <c>Message</c>, the head byte; <c>Asset</c>, the kinds of new assets): each must be the
    /// engine's, name for name and value for value, and the page's reads must use them.
    /// </summary>
    [Fact]
    public void ThePagesTablesOfCodesAreTheEngines()
    {
        var script = File.ReadAllText(Path.Combine(RepoPaths.Root, "src", "VaultRunner.Player", "wwwroot", "drawlist.js"));
        IEnumerable<string> Table(string name)
        {
            var table = System.Text.RegularExpressions.Regex.Match(script, $@"const {name} = Object\.freeze\(\{{(?<body>[^}}]*)\}}\)");
            Assert.True(table.Success, $"drawlist.js declares no `const {name} = Object.freeze({{ ... }})`");
            return System.Text.RegularExpressions.Regex.Matches(table.Groups["body"].Value, @"(?<name>\w+):\s*(?<value>0x[0-9a-fA-F]+|\d+)")
                .Select(m => $"{m.Groups["name"].Value} = {Convert.ToInt32(m.Groups["value"].Value, m.Groups["value"].Value.StartsWith("0x", StringComparison.Ordinal) ? 16 : 10)}");
        }
        Assert.Equal(Enum.GetValues<DrawList.Op>().Where(op => op != DrawList.Op.Target).Select(op => $"{op} = {(byte)op}"), Table("Code"));
        Assert.Equal([$"Head = {DrawList.MessageHead}"], Table("Message"));
        Assert.Equal(Enum.GetValues<DrawList.Asset>().Select(k => $"{k} = {(byte)k}"), Table("Asset"));
        // a bare number where a code, the head or an asset kind is meant would escape the tables
        var bare = System.Text.RegularExpressions.Regex.Matches(script, @"case \d+:|c\[0\] [!=]== \d+|push\(\[\d+|getUint8\(0?o?\) [!=]== (0x)?\d+|kind [!=]== \d+").Select(m => m.Value);
        Assert.Empty(bare);
    }

    /// <summary>
    /// A text run's length field holds 65,535 bytes: a longer run goes as the most of its first
    /// characters that fit (none cut through), with one error line, and the records after it are
    /// still read where they are.
    /// </summary>
    [Theory]
    [InlineData("one-byte characters", "a", 70_000, 65_535)]
    [InlineData("two-byte characters: 65,535 falls inside one", "é", 40_000, 32_767)]
    [InlineData("three-byte characters", "字", 30_000, 21_845)]
    [InlineData("four-byte characters after one byte: 65,535 falls inside one", "😀", 20_000, 16_383)]
    [InlineData("exactly the field", "a", 65_535, 65_535)]
    public void ATextRunTooLongForItsLengthFieldIsCutAtACharacterWithOneErrorLine(string what, string character, int repeats, int kept)
    {
        HeadlessRunner.Run(world =>
        {
            var lead = character == "😀" ? "a" : "";
            var text = lead + string.Concat(Enumerable.Repeat(character, repeats));
            var list = new DrawList();
            list.Begin(90, 160);
            list.DrawText(text, 1, 20, SKTypeface.Default, 12, false, SKColors.White);
            list.DrawRect(SKRect.Create(1, 1, 5, 5), SKColors.Red);
            using var renderer = new SoftwareRenderer();
            var read = Read(new DrawListEncoder(new Store()).Encode(list, null, renderer));

            Assert.Equal([(byte)DrawList.Op.DrawText, (byte)DrawList.Op.DrawRect], read.codes);
            Assert.Equal(lead + string.Concat(Enumerable.Repeat(character, kept)), Assert.Single(read.texts));
            Assert.True(Encoding.UTF8.GetByteCount(read.texts[0]) <= ushort.MaxValue, what);
            Assert.Equal(kept == repeats ? 0 : 1, world.Log.TextsOf(LogLevel.Error).Count());
        });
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
            Assert.DoesNotContain((byte)DrawList.Op.Copy, first.codes);
            Assert.Contains((byte)DrawList.Op.DrawImage, first.codes);
            Assert.Contains((byte)DrawList.Op.DrawText, first.codes);

            // nothing changed: nothing to send
            ui.Step();
            Assert.Null(render.RecordChanged(270, 480, encoder));

            // one square moved: the copy of the calls before it, its new matrix, the copy of the rest; no asset again
            moving.RectTransform.AnchoredPosition += new Vector2(5, 0);
            ui.Step();
            var next = Read(render.RecordChanged(270, 480, encoder)!);
            Assert.Empty(next.assets);
            Assert.Equal([(byte)DrawList.Op.Copy, (byte)DrawList.Op.SetMatrix, (byte)DrawList.Op.Copy], next.codes);

            // a greyed picture and the overlay's box and line go out as their own calls (whose fields the reader walks exactly)
            var grey = new Material();
            grey.SetFloat(Material.SaturationProperty, 0);
            icon.Material = grey;
            ui.Step();
            var overlay = w.GetService<Overlay>();
            overlay.Box(new Rect(5, 5, 40, 20), Color.Black);
            overlay.Label(new Rect(5, 5, 40, 20), "fps 60", 12, Color.White);
            var greyed = Read(render.RecordChanged(270, 480, encoder)!);
            Assert.Contains((byte)DrawList.Op.SetSaturation, greyed.codes);
            Assert.Contains((byte)DrawList.Op.OverlayBox, greyed.codes);
            Assert.Contains((byte)DrawList.Op.OverlayText, greyed.codes);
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
