/*
 * Checks how screen pixels get into textures and from there into encoded pictures. A two-coloured
 * canvas, red below and blue above, makes each read show which screen row it came from, since rows
 * count from the bottom. The captures run inside an end-of-frame hook, after a finished step, or
 * through a frame requested before the step. A last theory feeds broken bytes to the decoder and
 * needs no world.
 */
using System.Numerics;

namespace VaultRunner.Engine.Tests;

public class ScreenCaptureTests
{
    /// <summary>
    /// The anchors alone give both images their extent, so the colours meet at half height on any
    /// screen size.
    /// </summary>
    private static UiFixture Scene(World world, int width, int height)
    {
        var ui = new UiFixture(world, width, height);
        // lower half red, upper half blue
        ui.Image("Lower", color: Color.Red, anchorMin: Vector2.Zero, anchorMax: new Vector2(1, 0.5f));
        ui.Image("Upper", color: Color.Blue, anchorMin: new Vector2(0, 0.5f), anchorMax: Vector2.One);
        return ui;
    }

    [Fact]
    public void ASquareRegionCapturedAtTheEndOfAFrameEncodesToAJpgOfItsSize()
    {
        HeadlessRunner.Run(w =>
        {
            var ui = Scene(w, 540, 960);
            byte[]? jpg = null;
            ui.World.AddHook(FramePhase.EndOfFrame, () =>
            {
                // The hook stays registered, so a later frame would otherwise capture again and
                // replace the first result.
                if (jpg is not null)
                {
                    return;
                }
                var sw = Screen.Width;
                var sh = Screen.Height;
                using var tex = new Texture2D(sw, sw, TextureFormat.Rgb24);
                // The square is centred in height: (960 − 540) / 2 = 210 rows are left out below
                // it.
                tex.ReadPixels(new Rect(0, (sh - sw) * 0.5f, sw, sw), 0, 0);
                // The texture is disposed when the hook returns; the encoded bytes outlive it.
                jpg = tex.EncodeToJpg(75);
            });
            ui.Step();

            Assert.NotNull(jpg);
            // FF D8 is the marker every JPEG stream starts with.
            Assert.Equal(new byte[] { 0xFF, 0xD8 }, jpg![..2]);
            using var decoded = Texture2D.Decode(jpg);
            Assert.NotNull(decoded);
            Assert.Equal(540, decoded!.Width);
            Assert.Equal(540, decoded.Height);
            // the region spans screen rows 210..750: its lower half red, its upper half blue
            Assert.True(decoded.GetPixel(270, 100).R > 0.9f);
            // Row 440 of the picture is screen row 650, above the colour boundary at 480; row 100
            // is screen row 310, below it.
            Assert.True(decoded.GetPixel(270, 440).B > 0.9f);
        });
    }

    [Fact]
    public void TheRegionOfAWideScreenReadsBlackWhereItLeavesTheScreen()
    {
        HeadlessRunner.Run(w =>
        {
            var ui = Scene(w, 300, 200);
            ui.Step();
            using var tex = new Texture2D(300, 300, TextureFormat.Rgb24);
            // lower edge at (200 − 300) / 2 = −50: the bottom 50 rows lie below the screen
            tex.ReadPixels(new Rect(0, -50, 300, 300), 0, 0);
            // Texture row 20 is screen row −30, off the screen. Rows 80 and 200 are screen rows 30
            // and 150, either side of the boundary at 100, and row 280 is screen row 230, above
            // the top edge at 200.
            Assert.Equal(Color.Black, tex.GetPixel(150, 20));
            Assert.True(tex.GetPixel(150, 80).R > 0.9f);
            Assert.True(tex.GetPixel(150, 200).B > 0.9f);
            Assert.Equal(Color.Black, tex.GetPixel(150, 280));
            var raw = tex.GetRawTextureData();
            // Three bytes a pixel with no padding between rows, which the offsets below rely on.
            Assert.Equal(300 * 300 * 3, raw.Length);
            // lowest row first: row 80 is red, row 200 blue
            Assert.Equal(new byte[] { 255, 0, 0 }, raw.AsSpan((80 * 300 + 150) * 3, 3).ToArray());
            Assert.Equal(new byte[] { 0, 0, 255 }, raw.AsSpan((200 * 300 + 150) * 3, 3).ToArray());
        });
    }

    [Fact]
    public void AFrameAskedForByTheFrontEndIsKeptAndReused()
    {
        HeadlessRunner.Run(w =>
        {
            var ui = Scene(w, 60, 100);
            var render = ui.World.GetService<RenderService>();
            // Must be set before the step, as the step is what draws the requested frame and keeps
            // it.
            ui.World.RenderRequested = true;
            ui.Step();
            Assert.Equal(ui.World.Time.FrameCount, render.LastFrameNumber);
            // The same object, not an equal one: a capture after the frame is drawn must not draw
            // it again.
            Assert.Same(render.LastFrame, render.CaptureScreen());
            var png = render.LastFrame!.EncodeToPng();
            using var back = Texture2D.Decode(png)!;
            Assert.Equal(60, back.Width);
            // Row 90 of 100 is blue only if encoding and decoding keep the picture the right way
            // up.
            Assert.True(back.GetPixel(30, 90).B > 0.9f);
        });
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2, 3 })]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    public void UndecodableBytesGiveNoTexture(byte[] data)
    {
        Assert.Null(Texture2D.Decode(data));
        using var t = new Texture2D(4, 4);
        t.Fill(Color.Green);
        // A failed load must report false and leave the earlier pixels in place, hence the green
        // fill before it.
        Assert.False(t.LoadImage(data));
        Assert.Equal(Color.Green, t.GetPixel(1, 1));
    }
}
