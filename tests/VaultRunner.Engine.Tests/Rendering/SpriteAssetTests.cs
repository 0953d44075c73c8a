/*
 * Checks how a sprite is built from PNG bytes and a JSON sidecar that holds its scale, pivot and
 * border. Some tests call the loader directly with a picture made in memory; the others go through
 * resource paths in a running world, where a sidecar problem shows up in the log instead of a
 * callback. The rule throughout is that a bad sidecar costs its settings, never the sprite.
 */
using System.Numerics;

namespace VaultRunner.Engine.Tests;

public class SpriteAssetTests
{
    private static byte[] Png(int w, int h)
    {
        using var t = new Texture2D(w, h);
        t.Fill(Color.Red);
        return t.EncodeToPng();
    }

    [Fact]
    public void ReadsPixelsPerUnitPivotAndBorderFromTheSidecar()
    {
        // The border fits the 16 × 8 picture, so it is accepted. At 16 pixels to the unit the
        // sprite measures 16 / 16 = 1 by 8 / 16 = 0.5 units.
        var s = SpriteLoader.Load("Panel", Png(16, 8), SpriteLoader.WriteSidecar(16, new Vector2(0.5f, 0), new Vector4(2, 1, 2, 3)))!;
        Assert.Equal(16, s.PixelsPerUnit);
        Assert.Equal(new Vector2(0.5f, 0), s.Pivot);
        Assert.Equal(new Vector4(2, 1, 2, 3), s.Border);
        Assert.Equal(new Vector2(1, 0.5f), s.WorldSize);
        Assert.Equal("Panel", s.Name);
    }

    [Theory]
    [InlineData("{")]
    [InlineData("[1, 2]")]
    [InlineData("{\"pixelsPerUnit\": 0}")]
    [InlineData("{\"pivot\": [0.5]}")]
    [InlineData("{\"border\": [10, 0, 10, 0]}")]
    [InlineData("{\"pixelsPerUnit\": \"16\"}")]     // values of the wrong type
    [InlineData("{\"pixelsPerUnit\": null}")]
    [InlineData("{\"pivot\": [\"0.5\", 0]}")]
    [InlineData("{\"pivot\": [0.5, true]}")]
    [InlineData("{\"border\": [1, 1, 1, {}]}")]
    [InlineData("{\"pixelsPerUnit\": 1e300}")]
    public void ADamagedSidecarIsReportedAndDefaultsUsed(string sidecar)
    {
        // The cases fail at different stages: broken JSON, a root that is no object, wrong types
        // or counts, and values out of range. 1e300 is a valid JSON number but too large for a
        // float, and the border case has four proper numbers that do not suit a 16 × 8 picture.
        var reports = new List<string>();
        var s = SpriteLoader.Load("Bad", Png(16, 8), sidecar, reports.Add)!;
        // One report for the whole sidecar, and it names the sprite so that the damaged asset can
        // be found.
        Assert.Single(reports);
        Assert.Contains("Bad", reports[0]);
        Assert.Equal(SpriteLoader.DefaultPixelsPerUnit, s.PixelsPerUnit);
        Assert.Equal(new Vector2(0.5f, 0.5f), s.Pivot);
        Assert.Equal(Vector4.Zero, s.Border);
    }

    [Fact]
    public void ASpriteWithAWrongTypedSidecarStillLoadsByResourcePath()
    {
        // The pivot here is valid and differs from the default, so it would show if the loader
        // kept the good half.
        using var folder = new ResourceFolder().With("UISprite/Icon.sprite.json", "{\"pixelsPerUnit\": \"16\", \"pivot\": [0, 0]}");
        File.WriteAllBytes(Path.Combine(folder.Root, "UISprite", "Icon.png"), Png(16, 8));
        HeadlessRunner.Run(folder.Options(new WorldOptions { LogToConsole = false }), w =>
        {
            var sprite = Resources.Load<Sprite>("UISprite/Icon");
            Assert.NotNull(sprite);
            Assert.Equal(SpriteLoader.DefaultPixelsPerUnit, sprite.PixelsPerUnit);
            Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);   // all defaults, not half the sidecar
            // A damaged sidecar is a warning and not an error, because the sprite is still usable.
            Assert.Contains("Icon", Assert.Single(w.Log.TextsOf(LogLevel.Warning)));
            Assert.Empty(w.Log.TextsOf(LogLevel.Error));
        });
    }

    [Fact]
    public void ShippedSpritesLoadByResourcePath()
    {
        HeadlessRunner.Run(w =>
        {
            var world = w;
            var sprites = Resources.LoadAll<Sprite>("Sprites/Engine");
            // Needed because the check over all sprites would pass on an empty list.
            Assert.NotEmpty(sprites);
            Assert.All(sprites, s => Assert.True(s.Texture.Width > 0 && s.PixelsPerUnit > 0));
        });
    }
}
