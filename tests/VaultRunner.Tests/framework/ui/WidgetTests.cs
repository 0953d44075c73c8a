/*
 * Drives the paging view, the press-reporting button and slider, the colour control and the
 * pointer queries inside headless worlds. Most tests build a small scene through UiFixture, send
 * mouse input or call the widget directly, and step frames where time or input has to pass.
 * Callbacks append to lists, so a test checks the order and number of reports as well as the final
 * state. The paging tests share MakePages, which returns a view whose page positions are already
 * measured.
 */
using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner.Tests.Framework;

public class WidgetTests
{
    private static readonly Vector2 center = new(540, 960);

    // A 400-wide scroll view over pages of 400 with the given spacing; its PageView measured.
    private static (PageView view, ScrollRect scroll) MakePages(UiFixture ui, int pages, float spacing)
    {
        var root = ui.Place("PageView", center, new Vector2(400, 600));
        root.AddComponent<Image>();
        var scroll = root.AddComponent<ScrollRect>();
        scroll.Vertical = false;
        // Four pages with a spacing of 20 need 4 * 400 + 3 * 20 = 1660.
        var content = ui.Place("Content", Vector2.Zero, new Vector2(pages * 400 + (pages - 1) * spacing, 600), root);
        var rt = content.RectTransform!;
        // Anchors and pivot sit at the left edge, so the content starts with page 0 in view;
        // passing SizeDelta back keeps the width worked out above.
        rt.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), rt.SizeDelta, Vector2.Zero);
        content.AddComponent<HorizontalLayoutGroup>().Spacing = spacing;
        for (var i = 0; i < pages; i++)
        {
            ui.Place("Page" + i, Vector2.Zero, new Vector2(400, 600), content);
        }
        scroll.Content = rt;
        // Added once the content and its pages are in place, so that the frame stepped next
        // measures the finished row.
        var view = root.AddComponent<PageView>();
        ui.World.StepFrames(1); // the pages are measured at the end of the first frame
        return (view, scroll);
    }

    [Fact]
    public void PageViewMeasuresPagesAndJumpsWithOneChangeReport()
    {
        HeadlessRunner.Run(world =>
        {
            var ui = new UiFixture(world);
            var (view, scroll) = MakePages(ui, 4, 20);
            // The content can travel 1660 - 400 = 1260 and one page step is 420, so the pages lie
            // at thirds of the normalized range.
            Assert.Equal([0f, 1f / 3f, 2f / 3f, 1f], view.posList, new FloatComparer());

            var changes = new List<int>();
            view.OnPageChanged = changes.Add;
            view.PageTo(2);
            Assert.Equal(2f / 3f, scroll.HorizontalNormalizedPosition, 4);
            // Asking again for the current page, by either method, must not report a second
            // change.
            view.PageTo(2);
            view.SetPageIndex(2);
            Assert.Equal([2], changes);

            world.Log.Clear();
            // Valid pages here are 0 to 3. A request outside them logs one warning and leaves both
            // page and position as they were.
            view.PageTo(-1);
            view.PageTo(4);
            Assert.Equal(["页码不存在", "页码不存在"], world.Log.TextsOf(LogLevel.Warning));
            Assert.Equal([2], changes);
            Assert.Equal(2f / 3f, scroll.HorizontalNormalizedPosition, 4);
        });
    }

    /// <summary>
    /// A single page still yields both ends, so posList can hold more entries than there are pages.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 0f, 1f })]
    [InlineData(1, new[] { 0f, 1f })]
    public void PageViewWithFewerThanThreePagesHasJustBothEnds(int pages, float[] expected)
    {
        HeadlessRunner.Run(world =>
        {
            var (view, _) = MakePages(new UiFixture(world), pages, 0);
            Assert.Equal(expected, view.posList);
        });
    }

    [Fact]
    public void PageViewAmplifiesAShortDragAndGlidesToThePageInAQuarterSecond()
    {
        HeadlessRunner.Run(world =>
        {
            var ui = new UiFixture(world);
            var (view, scroll) = MakePages(ui, 4, 20);
            var changes = new List<int>();
            view.OnPageChanged = changes.Add;

            // a 70 px swipe (less the drag threshold) alone ends nearest page 0; amplified four times, page 1
            ui.Drag(center, center - new Vector2(70, 0));
            // The full travel is 1260, so 70 px is about 0.06, below the midpoint of 1/6 between
            // pages 0 and 1; four times that is about 0.22, nearer to 1/3. The change is reported
            // at release, while the glide is still running.
            Assert.Equal([1], changes);
            Assert.False(view.stopMove);

            world.StepFrames(15); // 0.25 s at 60 frames per second
            Assert.True(view.stopMove);
            Assert.Equal(1f / 3f, scroll.HorizontalNormalizedPosition, 4);
        });
    }

    [Theory]
    [InlineData(0.25f, 0)] // exactly between pages 0 and 1: the lower index
    [InlineData(0.75f, 1)]
    [InlineData(0.26f, 1)]
    public void PageViewDragEndPicksTheNearestPageLowerOnTies(float position, int page)
    {
        HeadlessRunner.Run(world =>
        {
            var (view, scroll) = MakePages(new UiFixture(world), 3, 0);
            Assert.Equal([0f, 0.5f, 1f], view.posList);
            // The position is set before the drag begins and does not move until it ends, so there
            // is no travel to amplify and the choice rests on this value alone.
            scroll.HorizontalNormalizedPosition = position;
            view.OnBeginDrag(null!);
            view.OnEndDrag(null!);
            Assert.Equal(page, view.currentPageIndex);
            Assert.Equal(view.posList[page], view.targethorizontal);
        });
    }

    [Fact]
    public void MyButtonReportsPressAndReleaseAfterTheToolkitStateChanged()
    {
        HeadlessRunner.Run(world =>
        {
            var ui = new UiFixture(world);
            var o = ui.Place("Btn", center, new Vector2(200, 100));
            o.AddComponent<Image>();
            var button = o.AddComponent<MyButton>();
            var seen = new List<string>();
            // Recording the state inside the callback proves the order: had the callback run
            // before the toolkit's own handling, the entry would not read Pressed.
            button.OnpointerDown = () => seen.Add("down:" + button.State);
            button.OnpointerUp = () => seen.Add("up:" + button.State);
            button.OnClick.AddListener(() => seen.Add("click"));

            ui.Press(center);
            ui.Release(center);
            // The release report also comes before the click, so a handler for one must not count
            // on the other having run.
            Assert.Equal(["down:Pressed", "up:Highlighted", "click"], seen);
        });
    }

    [Fact]
    public void MySliderReportsPressAndRelease()
    {
        HeadlessRunner.Run(world =>
        {
            var ui = new UiFixture(world);
            var o = ui.Place("Slider", center, new Vector2(400, 40));
            o.AddComponent<Image>();
            var slider = o.AddComponent<MySlider>();
            var seen = new List<string>();
            slider.OnpointerDown = () => seen.Add("down:" + slider.State);
            slider.OnpointerUp = () => seen.Add("up:" + slider.State);

            ui.Press(center);
            ui.Release(center);
            Assert.Equal(["down:Pressed", "up:Highlighted"], seen);
        });
    }

    [Fact]
    public void ButtonListenerShowsSelectedOnlyWhilePressed()
    {
        HeadlessRunner.Run(world =>
        {
            var ui = new UiFixture(world);
            var o = ui.Place("Btn", center, new Vector2(200, 100));
            o.AddComponent<Image>();
            var selected = ui.Place("Selected", Vector2.Zero, new Vector2(10, 10), o);
            o.AddComponent<ButtonListener>();
            // The listener hides its Selected child as soon as it is added, before any frame runs,
            // so the child has to be in place first.
            Assert.False(selected.ActiveSelf);

            ui.Press(center);
            Assert.True(selected.ActiveSelf);
            ui.Release(center);
            Assert.False(selected.ActiveSelf);
        });
    }

    [Fact]
    public void UIColorControlColoursImageOrTextAndStoresTheTypeWithoutEither()
    {
        HeadlessRunner.Run(world =>
        {
            var ui = new UiFixture(world);
            var image = ui.Place("Img", center, new Vector2(10, 10)).AddComponent<Image>();
            var imageControl = image.SceneObject.AddComponent<UIColorControl>();
            // Adding the control colours the image at once; without a type set, that is the Normal
            // colour.
            Assert.Equal(GlobalConfig.GameColor[(int)UIColorType.Normal], image.Color);
            imageControl.ChangeColor(UIColorType.Black);
            Assert.Equal(Color.Black, image.Color);

            var text = ui.Place("Txt", center, new Vector2(10, 10)).AddComponent<Text>();
            text.SceneObject.AddComponent<UIColorControl>().ChangeColor(UIColorType.SpecialClick);
            Assert.Equal(GlobalConfig.GameColor[(int)UIColorType.SpecialClick], text.Color);

            // With neither an Image nor a Text to colour, the call must not throw and still keeps
            // the chosen type.
            var bare = ui.Place("Bare", center, new Vector2(10, 10)).AddComponent<UIColorControl>();
            bare.ChangeColor(UIColorType.White);
            Assert.Equal(UIColorType.White, bare.colorType);
        });
    }

    [Fact]
    public void UIColorControlBlinkStartsOnNormalAndAlternatesEveryHalfSecond()
    {
        HeadlessRunner.Run(world =>
        {
            var ui = new UiFixture(world);
            var o = ui.Place("Img", center, new Vector2(10, 10));
            var image = o.AddComponent<Image>();
            // Built by hand so that both fields are set before the control is added, since adding
            // it already applies the colour.
            var control = new UIColorControl { colorType = UIColorType.Black, colorBlink = true };
            o.AddComponent(control);
            Assert.Equal(Color.Black, image.Color); // applied when created; the blink starts before the first frame

            var normal = GlobalConfig.GameColor[(int)UIColorType.Normal];
            var special = GlobalConfig.GameColor[(int)UIColorType.SpecialClick];
            var seen = new List<Color>();
            for (var frame = 0; frame < 75; frame++)
            {
                world.StepFrames(1);
                // Samples fall on frames 0, 15, 30, 45 and 60, that is 0, 0.25, 0.5, 0.75 and 1 s:
                // two in each half-second phase, then the first of the next.
                if (frame % 15 == 0)
                {
                    seen.Add(image.Color);
                }
            }
            // sampled every quarter second from the first frame on
            Assert.Equal([normal, normal, special, special, normal], seen);
        });
    }

    [Fact]
    public void PointerOverUiTestsSeeAnyCanvasOrOnlyTheUiRoot()
    {
        HeadlessRunner.Run(world =>
        {
            var ui = new UiFixture(world);
            ui.Place("Own", new Vector2(200, 200), new Vector2(100, 100)).AddComponent<Image>();
            UIRoot.Init();
            // Made without the fixture's Place, which would parent it to the fixture's own canvas
            // or need a scene object as parent.
            var inRoot = SceneObject.CreateUI("InRoot");
            inRoot.Transform.SetParent(UIRoot.WorkStation, false);
            inRoot.RectTransform!.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(100, 100), new Vector2(800, 1500));
            inRoot.AddComponent<Image>();

            var seen = new List<(bool any, bool root)>();
            // The points hit the image outside the UI root, the image inside it, and empty space,
            // in that order.
            foreach (var at in new[] { new Vector2(200, 200), new Vector2(800, 1500), new Vector2(540, 960) })
            {
                ui.Input.MouseMove(at);
                world.StepFrames(1);
                seen.Add((UIUtil.IsPointerOverUIObject(), UIUtil.IsPointerOverUIObjectByCanvas()));
            }
            Assert.Equal([(true, false), (true, true), (false, false)], seen);
        });
    }

    private sealed class FloatComparer : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => Math.Abs(a - b) < 1e-5f;

        /// <summary>
        /// Values equal within the tolerance must share a hash code, and a hash of the bits would
        /// part 0.333333 from 0.333334; a constant keeps the contract.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }
}
