/*
 * Renders small user interfaces and reads single pixels back to check placement, clipping, slicing
 * and text. UiFixture builds the elements in reference units of a 1080 × 1920 screen; a test steps
 * it once and then has RenderService draw a frame. Pixels count from the lower left, and at 108 ×
 * 192 ten units make one pixel. The last test reads the text layout itself and draws nothing.
 */
using System.Numerics;

namespace VaultRunner.Engine.Tests;

public class CanvasRenderingTests
{
    /// <summary>
    /// Compares red, green and blue only; alpha is ignored. The default tolerance of 0.02 is about
    /// five steps of an 8-bit channel, which leaves room for rounding.
    /// </summary>
    private static void AssertColor(Color expected, Color actual, float tolerance = 0.02f)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance && MathF.Abs(expected.B - actual.B) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    /// <summary>A 2 × 2 texture: red lower left, green lower right, blue upper left, white upper right.</summary>
    private static Texture2D Quadrants()
    {
        // Four different colours reveal a flip on either axis, which a symmetric picture would
        // hide.
        var t = new Texture2D(2, 2);
        t.SetPixel(0, 0, Color.Red);
        t.SetPixel(1, 0, Color.Green);
        t.SetPixel(0, 1, Color.Blue);
        t.SetPixel(1, 1, Color.White);
        return t;
    }

    [Fact]
    public void DrawsImagesUprightInSiblingOrderScaledToTheScreen()
    {
        HeadlessRunner.Run(w =>
        {
            // a 108 × 192 screen: one screen pixel is ten reference pixels
            var ui = new UiFixture(w, 108, 192);
            ui.Image("Background", color: new Color(0.2f, 0.2f, 0.2f));
            var sprite = Sprite.Create(Quadrants());
            var picture = ui.Image("Picture", anchorMin: new Vector2(0, 1), anchorMax: new Vector2(0, 1), size: new Vector2(400, 400), position: new Vector2(200, -200));
            picture.Sprite = sprite;
            // Covers x 88..108, y 0..20 on the screen. Blended half and half with the grey, red
            // and green become 0.5 × 0.2 = 0.1 and blue becomes 0.1 + 0.5 × 1 = 0.6.
            ui.Image("Over", color: new Color(0, 0, 1, 0.5f), anchorMin: new Vector2(1, 0), anchorMax: new Vector2(1, 0), size: new Vector2(200, 200), position: new Vector2(-100, 100));
            ui.Step();

            using var frame = ui.World.GetService<RenderService>().Render(108, 192);
            // the picture covers x 0..40, y 152..192 (screen pixels, origin lower left)
            AssertColor(Color.Red, frame.GetPixel(8, 160));
            // The samples lie 8 and 32 pixels into the 40-pixel picture, outside the texel centres
            // at 10 and 30, so blending between neighbours cannot change them.
            AssertColor(Color.Green, frame.GetPixel(32, 160));
            AssertColor(Color.Blue, frame.GetPixel(8, 184));
            AssertColor(Color.White, frame.GetPixel(32, 184));
            AssertColor(new Color(0.2f, 0.2f, 0.2f), frame.GetPixel(60, 100));
            // half-transparent blue over the grey in the lower-right corner
            AssertColor(new Color(0.1f, 0.1f, 0.6f), frame.GetPixel(100, 10), 0.03f);
        });
    }

    [Fact]
    public void MasksCanvasGroupsAndFillsLimitWhatIsDrawn()
    {
        HeadlessRunner.Run(w =>
        {
            var ui = new UiFixture(w, 108, 192);
            var viewport = ui.Image("Viewport", color: Color.Black, anchorMin: new Vector2(0.5f, 0.5f), anchorMax: new Vector2(0.5f, 0.5f), size: new Vector2(400, 400));
            viewport.SceneObject.AddComponent<Mask>();
            // At 1000 units wide it would reach x 4..104; the masked parent covers x 34..74, so
            // pixel (20, 96) turns red if clipping fails.
            ui.Image("Wide", viewport.Transform, Color.Red, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(1000, 100));
            // Covers x 0..20, y 0..20, so pixel (10, 10) is white unless the group's alpha reaches
            // the image.
            var faded = ui.Image("Faded", color: Color.White, anchorMin: Vector2.Zero, anchorMax: Vector2.Zero, size: new Vector2(200, 200), position: new Vector2(100, 100));
            faded.SceneObject.AddComponent<CanvasGroup>().Alpha = 0;
            // Stretched between the top corners, so a width of 0 means the full screen width; it
            // lies at y 182..192.
            var bar = ui.Image("Bar", color: Color.Green, anchorMin: new Vector2(0, 1), anchorMax: new Vector2(1, 1), size: new Vector2(0, 100), position: new Vector2(0, -50));
            bar.Type = ImageType.Filled;
            bar.FillMethod = FillMethod.Horizontal;
            // A quarter of 108 pixels is 27, filled from the left: x = 20 is inside and x = 40
            // outside.
            bar.FillAmount = 0.25f;
            ui.Step();

            using var frame = ui.World.GetService<RenderService>().Render(108, 192);
            AssertColor(Color.Red, frame.GetPixel(54, 96));
            AssertColor(Color.Black, frame.GetPixel(20, 96)); // the red bar is clipped at the mask
            AssertColor(Color.Black, frame.GetPixel(10, 10)); // alpha-0 group draws nothing
            AssertColor(Color.Green, frame.GetPixel(20, 187));
            AssertColor(Color.Black, frame.GetPixel(40, 187)); // past a quarter
        });
    }

    [Fact]
    public void NineSliceKeepsTheBorderColours()
    {
        HeadlessRunner.Run(w =>
        {
            // 3 × 3 texture: a one-pixel red frame round a white centre, border 1 on every side
            var tex = new Texture2D(3, 3);
            tex.Fill(Color.Red);
            tex.SetPixel(1, 1, Color.White);
            var sprite = new Sprite(tex, new Rect(0, 0, 3, 3), new Vector2(0.5f, 0.5f), 100, new Vector4(1, 1, 1, 1));
            var ui = new UiFixture(w, 1080, 1920);
            // Covers x 390..690, y 810..1110, at one screen pixel per unit.
            var img = ui.Image("Panel", anchorMin: new Vector2(0.5f, 0.5f), anchorMax: new Vector2(0.5f, 0.5f), size: new Vector2(300, 300));
            img.Sprite = sprite;
            img.Type = ImageType.Sliced;
            ui.Step();
            using var frame = ui.World.GetService<RenderService>().Render(1080, 1920);
            AssertColor(Color.Red, frame.GetPixel(390, 810)); // lower-left border pixel
            AssertColor(Color.White, frame.GetPixel(540, 960)); // stretched centre
            // The third pixel of its row. Plain stretching would make the red frame 100 pixels
            // wide, up to x = 490, so white here shows that the border kept its size.
            AssertColor(Color.White, frame.GetPixel(392, 960)); // just inside the one-pixel border
        });
    }

    [Fact]
    public void RichTextColoursItsRunsAndAlignsThem()
    {
        HeadlessRunner.Run(w =>
        {
            var ui = new UiFixture(w, 1080, 1920);
            ui.Image("Background", color: Color.Black);
            var rt = ui.Rect("Label", anchorMin: new Vector2(0.5f, 0.5f), anchorMax: new Vector2(0.5f, 0.5f), size: new Vector2(1000, 300));
            var text = rt.SceneObject.AddComponent<Text>();
            text.FontSize = 200;
            text.Alignment = TextAnchor.MiddleCenter;
            // One run takes its colour from a hex code, the other from a name. The four glyphs are
            // 800 wide together, and centring them in 1080 leaves 140 on each side.
            text.Value = "<color=#00FF00>中中</color><color=red>国国</color>";
            ui.Step();
            using var frame = ui.World.GetService<RenderService>().Render(1080, 1920);

            // Tests every second pixel both ways in the 200-pixel band of the text line, so 400
            // columns give 20,000 samples and 200 matches are 1 percent of them.
            int Count(int x0, int x1, Func<Color, bool> match)
            {
                var n = 0;
                for (var x = x0; x < x1; x += 2)
                {
                    for (var y = 860; y < 1060; y += 2)
                    {
                        if (match(frame.GetPixel(x, y)))
                        {
                            n++;
                        }
                    }
                }
                return n;
            }
            static bool Green(Color c) => c.G > 0.8f && c.R < 0.2f;
            static bool Red(Color c) => c.R > 0.8f && c.G < 0.2f;
            // four glyphs of 200 px centred: green on 140..540, red on 540..940, nothing at the far edges
            Assert.True(Count(140, 540, Green) > 200);
            Assert.Equal(0, Count(140, 540, Red));
            Assert.True(Count(540, 940, Red) > 200);
            Assert.Equal(0, Count(540, 940, Green));
            // The limits are low here so that even a faint edge pixel counts.
            Assert.Equal(0, Count(0, 120, c => c.R > 0.1f || c.G > 0.1f));
        });
    }

    [Fact]
    public void TextBreaksAtLineBreaksAndWrapsAtTheWidth()
    {
        HeadlessRunner.Run(w =>
        {
            var ui = new UiFixture(w);
            var rt = ui.Rect("Label", anchorMin: new Vector2(0.5f, 0.5f), anchorMax: new Vector2(0.5f, 0.5f), size: new Vector2(250, 300));
            var text = rt.SceneObject.AddComponent<Text>();
            text.FontSize = 50;
            // Five glyphs of 50 are exactly 250 wide, so a line that just fits is not broken.
            text.Value = "一二三四五六\nab";
            ui.Step();
            var layout = text.GetLayout(250);
            // six CJK glyphs of 50 px do not fit in 250: five, then one, then the line after the break
            Assert.Equal(3, layout.Lines.Count);
            Assert.Equal("ab", string.Concat(layout.Lines[2].Pieces.Select(p => p.Text)));
            // Without wrapping only the written line break counts. GetLayout shows the change at
            // once, with no step between.
            text.Wrap = false;
            Assert.Equal(2, text.GetLayout(250).Lines.Count);
            // an unknown tag is literal text
            text.Value = "<blink>x";
            Assert.Equal("<blink>x", string.Concat(text.GetLayout(250).Lines[0].Pieces.Select(p => p.Text)));
        });
    }
}
