/*
 * Checks where UI rectangles end up on the screen for given anchors, pivot, size delta and
 * anchored position, and how they react when something above them changes. Except in the last
 * test, a UiFixture supplies the screen and root canvas; rectangles are placed, a frame is stepped
 * so that layout runs, and the result is compared with numbers worked out in a 1080 × 1920
 * reference space. World corners come back in screen pixels, so reference values must be
 * multiplied by the canvas scale first. In the corner arrays, index 0 is the lower-left corner and
 * index 2 the upper-right.
 */
using System.Numerics;

namespace VaultRunner.Engine.Tests;

public class RectTransformLayoutTests
{
    // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition -> expected rect in reference pixels (xMin, yMin, xMax, yMax)
    public static TheoryData<string, float[], float[]> Layouts => new()
    {
        { "centred fixed", [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 200, 100, 0, 0], [440, 910, 640, 1010] },
        { "top-left pivot", [0, 1, 0, 1, 0, 1, 300, 150, 20, -40], [20, 1730, 320, 1880] },
        { "bottom-right pivot", [1, 0, 1, 0, 1, 0, 100, 100, -10, 10], [970, 10, 1070, 110] },
        { "off-centre pivot moves the box, not the anchor", [0.5f, 0.5f, 0.5f, 0.5f, 0.25f, 0.75f, 400, 200, 0, 0], [440, 810, 840, 1010] },
        { "stretched with shrinking size delta", [0, 0, 1, 1, 0.5f, 0.5f, -100, -200, 0, 0], [50, 100, 1030, 1820] },
        { "top bar stretched across", [0, 1, 1, 1, 0.5f, 1, 0, 200, 0, 0], [0, 1720, 1080, 1920] },
        { "left column stretched down, moved", [0, 0, 0, 1, 0, 0.5f, 120, -40, 30, 0], [30, 20, 150, 1900] },
        { "partial anchors", [0.25f, 0.25f, 0.75f, 0.5f, 0.5f, 0.5f, 0, 0, 0, 0], [270, 480, 810, 960] },
    };

    /// <summary>
    /// Crosses each layout row with three screen sizes, giving 8 × 3 = 24 cases. The sizes share
    /// the 9:16 shape of the reference, so one scale factor (1, 2/3 or 4/3) holds for both axes; a
    /// size of another shape would break the expected values.
    /// </summary>
    public static IEnumerable<object[]> LayoutsAtSizes()
    {
        foreach (var row in Layouts)
        {
            foreach (var size in new[] { (1080, 1920), (720, 1280), (1440, 2560) })
            {
                yield return [row[0], row[1], row[2], size.Item1, size.Item2];
            }
        }
    }

    /// <summary>
    /// Each expected edge is the anchor's place in the parent plus the pivot arithmetic. For the
    /// off-centre pivot row the anchor is at (540, 960), so the left edge is 540 - 0.25 × 400 = 440
    /// and the bottom edge is 960 - 0.75 × 200 = 810. For stretched anchors the size delta is added
    /// to the anchored span: 1080 - 100 = 980 wide.
    /// </summary>
    [Theory]
    [MemberData(nameof(LayoutsAtSizes))]
    public void LaysOutAtReferenceScaledToTheScreen(string name, float[] p, float[] expected, int width, int height)
    {
        HeadlessRunner.Run(w =>
        {
            var ui = new UiFixture(w, width, height);
            // inside a full-screen panel, as windows are
            var panel = ui.Rect("Panel");
            // The array holds the pivot before size and position, while Rect takes it last, hence
            // the jump from p[3] to p[6] and back to p[4].
            var rt = ui.Rect(name, panel, new Vector2(p[0], p[1]), new Vector2(p[2], p[3]), new Vector2(p[6], p[7]), new Vector2(p[8], p[9]), new Vector2(p[4], p[5]));
            ui.Step();

            var scale = width / 1080f;
            Assert.Equal(scale, ui.Canvas.ScaleFactor, 4);
            Span<Vector3> corners = stackalloc Vector3[4];
            rt.GetWorldCorners(corners);
            Assert.Equal(expected[0] * scale, corners[0].X, 2);
            Assert.Equal(expected[1] * scale, corners[0].Y, 2);
            Assert.Equal(expected[2] * scale, corners[2].X, 2);
            Assert.Equal(expected[3] * scale, corners[2].Y, 2);
        });
    }

    /// <summary>
    /// The offsets are distances from the anchored edges, so the size becomes 1080 - 10 - 30 = 1040
    /// by 1920 - 20 - 40 = 1860. The pivot is off centre on purpose: the edges must land in the
    /// same place whatever the pivot, and setting the upper offset must leave the lower one alone.
    /// </summary>
    [Fact]
    public void OffsetsSetTheStretchedEdges()
    {
        HeadlessRunner.Run(w =>
        {
            var ui = new UiFixture(w, 720, 1280);
            var rt = ui.Rect("Stretched", pivot: new Vector2(0.3f, 0.6f));
            rt.OffsetMin = new Vector2(10, 20);
            rt.OffsetMax = new Vector2(-30, -40);
            ui.Step();

            Assert.Equal(new Vector2(10, 20), rt.OffsetMin);
            Assert.Equal(new Vector2(-30, -40), rt.OffsetMax);
            Assert.Equal(new Vector2(1040, 1860), rt.Size);
            Span<Vector3> c = stackalloc Vector3[4];
            rt.GetWorldCorners(c);
            // The 720-pixel screen scales the reference by 2/3, so the left edge is at about 6.67
            // and the top edge, 1920 - 40 = 1880 in reference pixels, at about 1253.33.
            Assert.Equal(10 * 2 / 3f, c[0].X, 2);
            Assert.Equal(1880 * 2 / 3f, c[2].Y, 2);
        });
    }

    /// <summary>
    /// The parent's centre is at (540 + 100, 960), so its 400-pixel box spans x 440 to 840 and y
    /// 760 to 1160, and the child covers the left half up to x 640. Widening the parent to 800
    /// moves its left edge to 240, but the child's right edge stays at 640 because it is anchored
    /// to the parent's centre line.
    /// </summary>
    [Fact]
    public void NestedAnchorsFollowAParentThatResizes()
    {
        HeadlessRunner.Run(w =>
        {
            var ui = new UiFixture(w);
            var parent = ui.Rect("Parent", anchorMin: new Vector2(0.5f, 0.5f), anchorMax: new Vector2(0.5f, 0.5f), size: new Vector2(400, 400), position: new Vector2(100, 0));
            var leftHalf = ui.Rect("LeftHalf", parent, Vector2.Zero, new Vector2(0.5f, 1), pivot: Vector2.Zero);
            ui.Step();
            Span<Vector3> c = stackalloc Vector3[4];
            leftHalf.GetWorldCorners(c);
            Assert.Equal(new Vector3(440, 760, 0), c[0]);
            Assert.Equal(new Vector3(640, 1160, 0), c[2]);

            parent.SizeDelta = new Vector2(800, 400);
            ui.Step();
            leftHalf.GetWorldCorners(c);
            Assert.Equal(240, c[0].X, 3);
            Assert.Equal(640, c[2].X, 3);
        });
    }

    // a change above a rectangle, and the rectangle's size read straight after it (a 400 × 400 box,
    // a child stretched over it, a leaf over the child's lower-left quarter)
    public static TheoryData<string, float, float> ChangesAbove => new()
    {
        { "the box's size delta", 200, 100 },
        { "the box's anchors stretched across the canvas", 540, 100 },
        { "the child's offsets", 150, 200 },
        { "the child set in one go", 50, 25 },
        { "the child moved under a smaller box", 30, 20 },
        { "the child taken out of the canvas", 0, 0 },
        { "the screen resized", 200, 200 },
    };

    /// <summary>
    /// The leaf takes half the child's width and height, and the child fills the box, so the
    /// expected size is half of whatever the child becomes. A box of 400 × 200, for example, gives
    /// 200 × 100.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChangesAbove))]
    public void ASizeReadBeforeAChangeAboveFollowsIt(string change, float width, float height)
    {
        HeadlessRunner.Run(w =>
        {
            var ui = new UiFixture(w);
            var box = ui.Rect("Box", anchorMin: new Vector2(0.5f, 0.5f), anchorMax: new Vector2(0.5f, 0.5f), size: new Vector2(400, 400));
            var child = ui.Rect("Child", box);
            var leaf = ui.Rect("Leaf", child, Vector2.Zero, new Vector2(0.5f, 0.5f));
            var small = ui.Rect("Small", anchorMin: new Vector2(0.5f, 0.5f), anchorMax: new Vector2(0.5f, 0.5f), size: new Vector2(60, 40));
            ui.Step();
            // Reading the size before the change matters: if the leaf held on to this value, the
            // first assertion after the switch would still see 200 × 200.
            Assert.Equal(new Vector2(200, 200), leaf.Size);

            switch (change)
            {
                case "the box's size delta":
                    box.SizeDelta = new Vector2(400, 200);
                    break;
                case "the box's anchors stretched across the canvas":
                    // Anchors at x 0 and 1 span the 1080-pixel canvas, and a zero x size delta
                    // adds nothing to that, so the leaf is 540 wide. The y anchors coincide, so
                    // the height is the size delta alone.
                    box.AnchorMin = new Vector2(0, 0.5f);
                    box.AnchorMax = new Vector2(1, 0.5f);
                    box.SizeDelta = new Vector2(0, 200);
                    break;
                case "the child's offsets":
                    // Pulling the right edge in by 100 leaves the child 300 × 400, hence a leaf of
                    // 150 × 200.
                    child.OffsetMax = new Vector2(-100, 0);
                    break;
                case "the child set in one go":
                    child.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(100, 50), Vector2.Zero);
                    break;
                case "the child moved under a smaller box":
                    child.SetParent(small, false);
                    break;
                case "the child taken out of the canvas":
                    // Without a parent the stretched anchors have nothing to span, and the child's
                    // size delta is zero, so child and leaf both shrink to nothing.
                    child.SetParent(null, false);
                    break;
                case "the screen resized":
                    // the canvas keeps its reference size; the box is fixed in it
                    ui.World.GetService<ScreenService>().SetSize(540, 960);
                    ui.Ui.UpdateLayout();
                    break;
            }
            // Compared once before any frame has run and again after one, so the value read
            // straight away and the one after the layout pass must agree.
            Assert.Equal(new Vector2(width, height), leaf.Size);
            ui.Step();
            Assert.Equal(new Vector2(width, height), leaf.Size);
        });
    }

    /// <summary>
    /// The anchor is the canvas's top-left corner, which lies at (-540, 960) from its centre. A
    /// local position of (-440, 860) is therefore 100 to the right of and 100 below it, which gives
    /// the anchored position (100, -100).
    /// </summary>
    [Fact]
    public void SettingTheLocalPositionMovesTheAnchoredPosition()
    {
        HeadlessRunner.Run(w =>
        {
            var ui = new UiFixture(w);
            var rt = ui.Rect("Moved", anchorMin: new Vector2(0, 1), anchorMax: new Vector2(0, 1), size: new Vector2(100, 100));
            ui.Step();
            // a tween or a template writes the local position; the layout pass must keep it
            rt.LocalPosition = new Vector3(-440, 860, 0);
            ui.Step();
            Assert.Equal(new Vector2(100, -100), rt.AnchoredPosition);
            Assert.Equal(new Vector3(-440, 860, 0), rt.LocalPosition);
        });
    }

    /// <summary>
    /// At 540 × 960 the scale drops to 0.5, so the 100-pixel box pinned to the top-right corner
    /// covers 50 screen pixels, from x 490 to 540. The frame stepped after the resize lets the new
    /// scale reach the corners.
    /// </summary>
    [Fact]
    public void ResizingTheScreenRescalesTheCanvas()
    {
        HeadlessRunner.Run(w =>
        {
            var ui = new UiFixture(w);
            var rt = ui.Rect("Box", anchorMin: new Vector2(1, 1), anchorMax: new Vector2(1, 1), size: new Vector2(100, 100), pivot: Vector2.One);
            ui.Step();
            ui.World.GetService<ScreenService>().SetSize(540, 960);
            ui.Step();
            Span<Vector3> c = stackalloc Vector3[4];
            rt.GetWorldCorners(c);
            Assert.Equal(new Vector3(540, 960, 0), c[2]);
            Assert.Equal(490, c[0].X, 3);
        });
    }

    [Fact]
    public void CanvasUnderAPlainObjectIsPlacedOnTheScreenAndACanvasInsideACanvasIsNot()
    {
        HeadlessRunner.Run(w =>
        {
            var ui = new UiFixture(w, 540, 960);
            // the UI root of a game: a plain object holding the screen canvas
            var holder = new SceneObject("UIRoot");
            var held = SceneObject.CreateUI("Canvas").AddComponent<Canvas>();
            held.Transform.SetParent(holder.Transform, false);
            var nested = SceneObject.CreateUI("Nested").AddComponent<Canvas>();
            nested.Transform.SetParent(held.Transform, false);
            ui.Step();
            Assert.True(held.IsRootCanvas);
            Assert.False(nested.IsRootCanvas);
            // The canvas rectangle stays in reference pixels; only multiplied by the scale factor
            // does it match the screen, as in 1080 × 0.5 = 540.
            Assert.Equal(new Vector2(540, 960), held.RectTransform.Rect.Size * held.ScaleFactor);
        });
    }

    /// <summary>
    /// The parent sits at (100, 50), yet the canvas must still start at the screen's origin. The
    /// bar is 100 reference pixels high, so at scale 0.5 it covers y 0 to 50.
    /// </summary>
    [Fact]
    public void ACanvasUnderAPlainObjectIsStillPlacedOnTheScreen() => HeadlessRunner.Run(w =>
    {
        w.GetService<ScreenService>().SetSize(540, 960);
        var boot = new SceneObject("Boot");
        boot.Transform.Position = new Vector3(100, 50, 0);
        var ui = SceneObject.CreateUI("LoadingUI");
        ui.Transform.SetParent(boot.Transform, false);
        var canvas = ui.AddComponent<Canvas>();
        var bar = SceneObject.CreateUI("Bar").RectTransform!;
        bar.SetParent(ui.Transform, false);
        bar.Set(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 100), Vector2.Zero);
        bar.SceneObject.AddComponent<Image>();
        w.StepFrames(1);

        Assert.True(canvas.IsRootCanvas);
        Span<Vector3> c = stackalloc Vector3[4];
        bar.GetWorldCorners(c);
        Assert.Equal(new Vector3(0, 0, 0), c[0]);
        Assert.Equal(new Vector3(540, 50, 0), c[2]);
        // The point (10, 10) lies inside the bar, so hit testing must use the same placement as
        // the corners; the image gives the ray something to hit.
        Assert.NotNull(w.GetService<UIEventSystem>().Raycast(new Vector2(10, 10)));
    });
}
