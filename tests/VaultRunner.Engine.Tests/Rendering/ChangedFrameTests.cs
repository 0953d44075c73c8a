/*
 * Checks the renderer's change detection by comparing its pictures with each other, with a full
 * drawing and with expected colours. A small scene of sprite, camera and canvas is built in a
 * fresh headless world for each run, and a table of named edits drives one theory over it. The
 * tests share one rhythm: edit the scene, step the world, then ask for a changed picture. The
 * renderer remembers the last frame between calls, so the order of the calls decides whether null
 * or a picture is due.
 */
using System.Numerics;

namespace VaultRunner.Engine.Tests;

/// <summary>
/// <see cref="RenderService.RenderChanged"/>: a frame that looks as the last one did is not drawn,
/// and every kind of visible change gives a new picture.
/// </summary>
public class ChangedFrameTests
{
    /// <summary>A world with a camera over a sprite and a canvas with an image, a filled bar and a text.</summary>
    private sealed class Scene
    {
        /// <summary>
        /// Must run inside a world, since it builds its objects there. The screen is 100 × 200 and
        /// the camera shows 20 units of height, so one unit is 10 pixels and the 4-unit sprite
        /// covers 40 × 40.
        /// </summary>
        public Scene(World w)
        {
            Ui = new UiFixture(w, 100, 200);
            var eye = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            eye.Transform.Position = new Vector3(0, 0, -10);
            Camera = eye.AddComponent<Camera>();
            Camera.OrthographicSize = 10;
            Texture = new Texture2D(4, 4);
            Texture.Fill(Color.Red);
            // One blue corner breaks the symmetry of the red square; without it a horizontal flip
            // would give the same pixels and that case would fail.
            Texture.SetPixel(0, 0, Color.Blue);
            var o = new SceneObject("Box");
            Sprite = o.AddComponent<SpriteRenderer>();
            Sprite.Sprite = new Sprite(Texture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 1);
            // Half transparent, so what lies behind shows through.
            Panel = Ui.Image("Panel", color: new Color(0, 0, 1, 0.5f), anchorMin: Vector2.Zero, anchorMax: Vector2.Zero, size: new Vector2(40, 40), position: new Vector2(30, 30));
            Bar = Ui.Image("Bar", color: Color.Green, anchorMin: new Vector2(0, 1), anchorMax: new Vector2(1, 1), size: new Vector2(0, 20), position: new Vector2(0, -10));
            Bar.Type = ImageType.Filled;
            Bar.FillMethod = FillMethod.Horizontal;
            // Half of a bar 100 pixels wide is 50 pixels; the "bar fills" case goes to 0.6, which
            // is 60, a difference that whole pixels can show.
            Bar.FillAmount = 0.5f;
            Label = Ui.Rect("Label", anchorMin: new Vector2(0, 0.5f), anchorMax: new Vector2(1, 0.5f), size: new Vector2(0, 30)).SceneObject.AddComponent<Text>();
            Label.Value = "12";
            Label.FontSize = 20;
            Group = Panel.SceneObject.AddComponent<CanvasGroup>();
        }

        public UiFixture Ui { get; }

        public Camera Camera { get; }

        public Texture2D Texture { get; }

        public SpriteRenderer Sprite { get; }

        public Image Panel { get; }

        public Image Bar { get; }

        public Text Label { get; }

        public CanvasGroup Group { get; }

        public RenderService Render => Ui.World.GetService<RenderService>();
    }

    /// <summary>
    /// Each edit must alter at least one pixel of the scene at 100 × 200, because the theory
    /// compares pixels and not only whether a picture came back. A new entry here becomes a new
    /// test case by itself.
    /// </summary>
    private static readonly Dictionary<string, Action<Scene>> changes = new()
    {
        ["sprite moves"] = s => s.Sprite.Transform.Position += new Vector3(0.5f, 0, 0),
        ["sprite turns"] = s => s.Sprite.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f),
        ["sprite colour"] = s => s.Sprite.Color = Color.Green,
        ["sprite flipped"] = s => s.Sprite.FlipX = true,
        ["sprite swapped"] = s => s.Sprite.Sprite = new Sprite(s.Texture, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f), 1),
        ["texture pixels"] = s => s.Texture.SetPixel(1, 1, Color.White),
        ["object inactive"] = s => s.Sprite.SceneObject.SetActive(false),
        ["renderer disabled"] = s => s.Sprite.Enabled = false,
        ["camera moves"] = s => s.Camera.Transform.Position += new Vector3(1, 0, 0),
        ["camera zooms"] = s => s.Camera.OrthographicSize = 8,
        ["camera background"] = s => s.Camera.BackgroundColor = Color.White,
        ["text changes"] = s => s.Label.Value = "13",
        ["text colour"] = s => s.Label.Color = Color.Red,
        ["text size"] = s => s.Label.FontSize = 22,
        ["image colour"] = s => s.Panel.Color = Color.White,
        ["image moves"] = s => s.Panel.RectTransform.AnchoredPosition += new Vector2(20, 0),
        ["image resized"] = s => s.Panel.RectTransform.SizeDelta = new Vector2(50, 40),
        ["image inactive"] = s => s.Panel.SceneObject.SetActive(false),
        ["canvas group fades"] = s => s.Group.Alpha = 0.5f,
        ["bar fills"] = s => s.Bar.FillAmount = 0.6f,
    };

    /// <summary>
    /// Only the names go to the theory; the test looks the edit up again by its name, so a failing
    /// case is reported under readable text.
    /// </summary>
    public static TheoryData<string> Changes => new(changes.Keys);

    [Theory]
    [MemberData(nameof(Changes))]
    public void AVisibleChangeGivesANewPictureAndNothingElseDoes(string change)
    {
        HeadlessRunner.Run(w =>
        {
            var s = new Scene(w);
            s.Ui.Step();
            // The first call in a new world has no earlier frame to match, so it must give a
            // picture. It stays undisposed to the end of the run because its pixels are compared
            // further down.
            using var first = s.Render.RenderChanged(100, 200);
            Assert.NotNull(first);
            // Three frames pass with nothing edited: the passing of time alone must not count as a
            // change.
            s.Ui.Step(3);
            Assert.Null(s.Render.RenderChanged(100, 200));

            changes[change](s);
            // The edit is followed by a step before drawing, so that the frame's own work on it is
            // done.
            s.Ui.Step();
            using var changed = s.Render.RenderChanged(100, 200);
            Assert.NotNull(changed);
            Assert.NotEqual(first.Bitmap.GetPixelSpan().ToArray(), changed.Bitmap.GetPixelSpan().ToArray());
            // what it gives is the frame as a full drawing shows it
            using var full = s.Render.Render(100, 200);
            Assert.Equal(full.Bitmap.GetPixelSpan().ToArray(), changed.Bitmap.GetPixelSpan().ToArray());
            // The full drawing in between must not upset the comparison: the scene still matches
            // the last changed frame, so null is due.
            Assert.Null(s.Render.RenderChanged(100, 200));
            // another size is another picture
            using var larger = s.Render.RenderChanged(200, 400);
            Assert.NotNull(larger);
        });
    }

    [Fact]
    public void ARunningTweenGivesAPictureEveryFrameUntilItEnds()
    {
        HeadlessRunner.Run(w =>
        {
            var s = new Scene(w);
            s.Ui.Step();
            // Takes the still scene as the frame to compare with, so that the first drawing is not
            // counted among the tween's pictures.
            s.Render.RenderChanged(100, 200)?.Dispose();
            s.Sprite.Transform.TweenMoveX(3, 0.25f);
            var pictures = 0;
            // 30 frames are half a second, twice the tween's length, so about half of them must
            // give null.
            for (var i = 0; i < 30; i++)
            {
                s.Ui.Step();
                using var picture = s.Render.RenderChanged(100, 200);
                // Null means the frame looked the same, so the sum counts only frames that were
                // drawn.
                pictures += picture is null ? 0 : 1;
            }
            // a quarter second at 60 frames a second: about 15 frames of movement, then stillness
            Assert.InRange(pictures, 14, 16);
            Assert.Equal(3, s.Sprite.Transform.Position.X, 3);
        });
    }

    [Fact]
    public void MoreTintsInOneFrameThanTheTintCacheHoldsAreAllDrawn()
    {
        HeadlessRunner.Run(w =>
        {
            var s = new Scene(w);
            // The sprite in the middle covers world heights −2 to 2 and would overlap the upper
            // rows of boxes.
            s.Sprite.SceneObject.SetActive(false);
            var white = new Texture2D(4, 4);
            white.Fill(Color.White);
            // At 10 pixels to the unit the 4-pixel picture is 0.4 units wide, which is 4 pixels on
            // this screen. White leaves the tint as the colour seen.
            var sprite = new Sprite(white, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 10);
            // 25 × 24 boxes of 4 × 4 pixels over the lower half of the screen, each of its own colour
            Color ColourOf(int i, int j) => new(i / 24f, j / 23f, 0.5f);
            for (var i = 0; i < 25; i++)
            {
                for (var j = 0; j < 24; j++)
                {
                    var o = new SceneObject($"Box {i} {j}");
                    // The view's lower left corner is (−5, −10), and 0.2 is half a box. Box (0, 0)
                    // is centred on (−4.8, −9.8), which is pixel (2, 2).
                    o.Transform.Position = new Vector3(-5 + 0.4f * i + 0.2f, -10 + 0.4f * j + 0.2f, 0);
                    var r = o.AddComponent<SpriteRenderer>();
                    r.Sprite = sprite;
                    // Red follows i and green follows j, so all 600 tints differ and none can be
                    // served by another box's.
                    r.Color = ColourOf(i, j);
                }
            }
            // Panel and label would lie over some boxes and spoil their colours; the bar can stay,
            // as it is at the top.
            s.Panel.SceneObject.SetActive(false);
            s.Label.SceneObject.SetActive(false);
            s.Ui.Step();
            using var frame = s.Render.RenderChanged(100, 200)!;
            // The first, a middle and the last box created, so a tint lost early or late in the
            // frame would show.
            foreach (var (i, j) in new[] { (0, 0), (12, 11), (24, 23) })
            {
                // The middle of a 4-pixel box, away from its edges: box (12, 11) is read at (50,
                // 46).
                var c = frame.GetPixel(i * 4 + 2, j * 4 + 2);
                var expected = ColourOf(i, j);
                Assert.True(MathF.Abs(c.R - expected.R) < 0.02f && MathF.Abs(c.G - expected.G) < 0.02f && MathF.Abs(c.B - expected.B) < 0.02f, $"box {i} {j}: {c}, not {expected}");
            }
        });
    }
}
