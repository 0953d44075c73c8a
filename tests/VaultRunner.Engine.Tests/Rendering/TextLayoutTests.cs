using System.Text.Json;

namespace VaultRunner.Engine.Tests;

public class TextLayoutTests
{
    private static TextLayout Layout(string text, float width, int fontSize = 50, bool rich = false) =>
        TextLayout.Build(new TextLayout.Key(text, Font.Default, fontSize, rich, width, 1, false));

    private static string[] LinesOf(TextLayout layout) => layout.Lines.Select(l => string.Concat(l.Pieces.Select(p => p.Text))).ToArray();

    // five CJK glyphs of 50 px fill a line of 250
    [Theory]
    [InlineData("一二三四五六", "一二三四五|六")]
    [InlineData("一二三四五。", "一二三四|五。")]
    [InlineData("一二三四五，六七", "一二三四|五，六七")]
    [InlineData("一二三四五」。", "一二三四|五」。")]
    [InlineData("一二三四」。", "一二三|四」。")]        // the closing run goes down with the glyph before it
    [InlineData("一二三四五！？", "一二三四|五！？")]
    [InlineData("一二三四五)", "一二三四|五)")]
    [InlineData("一二三四五!", "一二三四|五!")]
    [InlineData("一二三四五.", "一二三四|五.")]
    [InlineData("一二三四五\n。", "一二三四五|。")]        // a line break of the text stays where it is
    [InlineData("一二三四五六七八九十。", "一二三四五|六七八九|十。")]
    [InlineData("五。。。。。。", "五。。。。。|。")]        // nothing can go down with it: it stays, once
    [InlineData("Hello world.", "Hello|world.")]    // Latin punctuation is part of its word
    public void NoWrappedLineBeginsWithClosingPunctuation(string text, string lines)
    {
        var layout = Layout(text, 250);
        Assert.Equal(lines.Split('|'), LinesOf(layout));
        foreach (var line in layout.Lines)
        {
            var x = 0f;
            foreach (var piece in line.Pieces)
            {
                Assert.Equal(x, piece.X, 0.01f);
                x += piece.Width;
            }
            Assert.Equal(x, line.Width, 0.01f);
        }
    }

    [Fact]
    public void ALineThatGivesAGlyphAwayIsMeasuredWithoutIt()
    {
        var plain = Layout("一二三四", 250).Lines[0];
        var layout = Layout("一二三<size=100>四</size>。", 250, rich: true);
        Assert.Equal(["一二三", "四。"], LinesOf(layout));
        Assert.Equal(150, layout.Lines[0].Width, 0.01f);
        Assert.Equal(plain.Height, layout.Lines[0].Height, 0.01f);
        Assert.True(layout.Lines[1].Height > plain.Height);
    }

    [Fact]
    public void TheAgeNoticeHasNoLineBeginningWithClosingPunctuation()
    {
        var (text, fontSize, width) = AgeNotice();
        var layout = Layout(text, width, fontSize);
        var lines = LinesOf(layout);
        Assert.True(lines.Length > 3, "the notice wraps at least once");
        Assert.All(lines, l => Assert.DoesNotContain(l[0], "。，、！？：；」』）"));
        Assert.All(layout.Lines, l => Assert.True(l.Width <= width + 0.01f));
        Assert.Equal(text.Replace("\n", "", StringComparison.Ordinal), string.Concat(lines));
    }

    /// <summary>The age notice of the boot scene: its text, font size and the width of its box.</summary>
    private static (string Text, int FontSize, float Width) AgeNotice()
    {
        var path = Path.Combine(RepoPaths.Resources, "Scenes", "Boot.prefab.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var bg = Child(Child(doc.RootElement, "AgeTips"), "Bg");
        var label = Child(bg, "Text");
        var fields = label.GetProperty("components").EnumerateArray().Single(c => c.GetProperty("type").GetString() == "Text").GetProperty("fields");
        // the label stretches over the box, less its size delta
        var width = bg.GetProperty("rect").GetProperty("sizeDelta")[0].GetSingle() + label.GetProperty("rect").GetProperty("sizeDelta")[0].GetSingle();
        return (fields.GetProperty("Value").GetString()!, fields.GetProperty("FontSize").GetInt32(), width);
    }

    private static JsonElement Child(JsonElement node, string name) =>
        node.GetProperty("children").EnumerateArray().Single(c => c.GetProperty("name").GetString() == name);
}
