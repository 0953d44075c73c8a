/*
 * Checks which graphic the pointer hits and which events and control changes follow. UiFixture
 * builds the canvas and its controls; the tests either ask for raycasts directly or queue mouse,
 * touch or text input and step the world so that it is handled. Hits depend on sorting order,
 * hierarchy, masks and blocking, and events can go to a handler above the graphic that was hit.
 * Input positions are screen positions, which equal canvas units at the fixture's default size.
 */
using System.Numerics;

namespace VaultRunner.Engine.Tests;

public class PointerEventTests
{
    /// <summary>
    /// The middle of a 1080 by 1920 canvas, where images made without anchors or a position are
    /// hit.
    /// </summary>
    private static Vector2 Centre => new(540, 960);

    [Fact]
    public void LaterSiblingIsHitFirstAndSiblingOrderCanChangeIt()
    {
        HeadlessRunner.Run(w =>
        {
            var ui = new UiFixture(w);
            var below = ui.Image("Below");
            var above = ui.Image("Above");
            Assert.Same(above, ui.Ui.Raycast(Centre)?.Graphic);
            // RaycastAll lists the hits from front to back, so the sibling added last comes first.
            Assert.Equal(["Above", "Below"], ui.Ui.RaycastAll(Centre).Select(h => h.SceneObject.Name));

            above.Transform.SetAsFirstSibling();
            Assert.Same(below, ui.Ui.Raycast(Centre)?.Graphic);
        });
    }

    [Fact]
    public void ChildIsOverItsParentAndHigherSortingCanvasIsOverAll()
    {
        HeadlessRunner.Run(w =>
        {
            var ui = new UiFixture(w);
            var parent = ui.Image("Parent");
            var child = ui.Image("Child", parent.Transform);
            Assert.Same(child, ui.Ui.Raycast(Centre)?.Graphic);

            var front = SceneObject.CreateUI("Front").AddComponent<Canvas>();
            front.SortingOrder = 5;
            var overlay = ui.Image("Overlay", front.Transform);
            // the front canvas was made later, but it is its sorting order that puts it on top
            ui.Canvas.SortingOrder = 10;
            Assert.Same(child, ui.Ui.Raycast(Centre)?.Graphic);
            ui.Canvas.SortingOrder = 0;
            Assert.Same(overlay, ui.Ui.Raycast(Centre)?.Graphic);
        });
    }

    /// <summary>
    /// What lies over the button in each run. Blocker is the plain case with no way through; the
    /// last three each use a different way to let hits pass.
    /// </summary>
    public enum Cover
    {
        None,
        Blocker,
        NotARaycastTarget,
        GroupLetsThrough,
        Inactive,
    }

    [Theory]
    [InlineData(Cover.None, true)]
    [InlineData(Cover.Blocker, false)]
    [InlineData(Cover.NotARaycastTarget, true)]
    [InlineData(Cover.GroupLetsThrough, true)]
    [InlineData(Cover.Inactive, true)]
    public void ACoverBlocksTheButtonBelowUnlessItLetsHitsThrough(Cover cover, bool clicked)
    {
        HeadlessRunner.Run(w =>
        {
            var ui = new UiFixture(w);
            var button = ui.Button("Btn", Vector2.Zero, new Vector2(300, 120));
            var clicks = 0;
            button.OnClick.AddListener(() => clicks++);
            if (cover != Cover.None)
            {
                // The image is fully transparent, so the Blocker case also shows that an invisible
                // graphic still takes hits.
                var blocker = ui.Image("Blocker", color: Color.Clear);
                switch (cover)
                {
                    case Cover.NotARaycastTarget:
                        blocker.RaycastTarget = false;
                        break;
                    case Cover.GroupLetsThrough:
                        blocker.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                        break;
                    case Cover.Inactive:
                        blocker.SceneObject.SetActive(false);
                        break;
                }
            }
            ui.Click(Centre);
            Assert.Equal(clicked ? 1 : 0, clicks);
            // The expected value is true in all five cases: either the button or the blocker is
            // under the pointer. Letting hits through the cover does not leave the point empty,
            // because the button lies below it.
            Assert.True(ui.Ui.IsPointerOverUI(Centre) == (clicked || cover == Cover.Blocker));
        });
    }

    [Fact]
    public void MaskClipsHitsToItsRectangle()
    {
        HeadlessRunner.Run(w =>
        {
            var ui = new UiFixture(w);
            var viewport = ui.Image("Viewport", anchorMin: new Vector2(0.5f, 0.5f), anchorMax: new Vector2(0.5f, 0.5f), size: new Vector2(200, 200));
            viewport.SceneObject.AddComponent<Mask>();
            var inside = ui.Image("Inside", viewport.Transform, anchorMin: new Vector2(0.5f, 0.5f), anchorMax: new Vector2(0.5f, 0.5f), size: new Vector2(100, 100));
            // This image spans 250 to 350 to the right of the centre, while the masked viewport
            // ends at 100. A hit there would succeed without the mask.
            var outside = ui.Image("Outside", viewport.Transform, anchorMin: new Vector2(0.5f, 0.5f), anchorMax: new Vector2(0.5f, 0.5f), size: new Vector2(100, 100), position: new Vector2(300, 0));

            Assert.Same(inside, ui.Ui.Raycast(Centre)?.Graphic);
            Assert.Null(ui.Ui.Raycast(Centre + new Vector2(300, 0)));
            Assert.False(ui.Ui.IsPointerOverUI(Centre + new Vector2(300, 0)));
            _ = outside;
        });
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ButtonClicksFromMouseAndTouchAndOnlyWhenReleasedOnIt(bool touch)
    {
        HeadlessRunner.Run(w =>
        {
            var ui = new UiFixture(w, 720, 1280);
            var button = ui.Button("Btn", new Vector2(0, 300), new Vector2(300, 120));
            var clicks = 0;
            button.OnClick.AddListener(() => clicks++);
            // This is the button's centre in canvas units: 540 across and 960 + 300 = 1260 up. The
            // other point, at 700, is well below its lower edge at 1200. Screen turns both into
            // positions on the smaller 720 by 1280 screen.
            var on = ui.Screen(new Vector2(540, 1260));
            var off = ui.Screen(new Vector2(540, 700));

            if (touch)
            {
                ui.TouchTap(0, on);
            }
            else
            {
                ui.Click(on);
            }
            Assert.Equal(1, clicks);

            // pressed on it, released elsewhere: no click
            if (touch)
            {
                ui.Input.TouchDown(1, on);
                // The step between press and release makes them fall into separate frames, so the
                // press is handled on the button before the pointer lets go elsewhere.
                ui.Step();
                ui.Input.TouchUp(1, off);
            }
            else
            {
                ui.Input.MouseDown(on);
                ui.Step();
                ui.Input.MouseUp(off);
            }
            ui.Step();
            Assert.Equal(1, clicks);

            button.Interactable = false;
            // Both runs use the mouse here, since the point is the disabled button and not the
            // kind of input.
            ui.Click(on);
            Assert.Equal(1, clicks);
        });
    }

    [Fact]
    public void ToggleOffAndOnFiresItsHandlerEachTime()
    {
        HeadlessRunner.Run(w =>
        {
            var ui = new UiFixture(w);
            var img = ui.Image("Toggle", anchorMin: new Vector2(0.5f, 0.5f), anchorMax: new Vector2(0.5f, 0.5f), size: new Vector2(200, 200));
            var check = ui.Image("Check", img.Transform);
            var toggle = img.SceneObject.AddComponent<Toggle>();
            toggle.Graphic = check;
            // The toggle starts on without raising the event, so the recorded values begin with
            // the first click.
            toggle.SetIsOnWithoutNotify(true);
            var seen = new List<bool>();
            toggle.OnValueChanged.AddListener(seen.Add);

            // Check lies over the toggle's own image, so this click lands on a child and is passed
            // up to the toggle. The click turns Check off as well, so the next tap hits the image
            // below.
            ui.Click(Centre);
            Assert.False(toggle.IsOn);
            Assert.False(check.Enabled);
            ui.TouchTap(0, Centre);
            Assert.True(toggle.IsOn);
            Assert.True(check.Enabled);
            Assert.Equal([false, true], seen);

            // from code too, and setting the same value again fires nothing
            toggle.IsOn = false;
            toggle.IsOn = false;
            toggle.IsOn = true;
            // Two entries come from the pointer and two from code. Three assignments give two
            // events because the second one changes nothing.
            Assert.Equal([false, true, false, true], seen);
        });
    }

    [Fact]
    public void ToggleGroupKeepsOneOn()
    {
        HeadlessRunner.Run(w =>
        {
            var ui = new UiFixture(w);
            var group = ui.Rect("Tabs").SceneObject.AddComponent<ToggleGroup>();
            var a = ui.Image("A", group.Transform).SceneObject.AddComponent<Toggle>();
            var b = ui.Image("B", group.Transform).SceneObject.AddComponent<Toggle>();
            a.Group = group;
            b.Group = group;
            a.IsOn = true;
            // Switching one toggle on switches the other off at once, with no step needed.
            b.IsOn = true;
            Assert.False(a.IsOn);
            b.IsOn = false; // the only one on cannot be switched off in a group without switch-off
            Assert.True(b.IsOn);
        });
    }

    /// <summary>
    /// Writes each pointer event to a list as it arrives, so a test can compare the whole order at
    /// once. Drag entries include the x position, which shows which of several moves was reported.
    /// </summary>
    private sealed class Recorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Log { get; } = new();
        public void OnPointerEnter(PointerEventData e) => Log.Add("enter");
        public void OnPointerExit(PointerEventData e) => Log.Add("exit");
        public void OnPointerDown(PointerEventData e) => Log.Add("down");
        public void OnPointerUp(PointerEventData e) => Log.Add("up");
        public void OnPointerClick(PointerEventData e) => Log.Add("click");
        public void OnBeginDrag(PointerEventData e) => Log.Add("begin");
        public void OnDrag(PointerEventData e) => Log.Add($"drag {e.Position.X}");
        public void OnEndDrag(PointerEventData e) => Log.Add("end");
    }

    [Fact]
    public void EventsComeInOrderAndReachTheReceiverAboveTheHitGraphic()
    {
        HeadlessRunner.Run(w =>
        {
            var ui = new UiFixture(w);
            var panel = ui.Rect("Panel");
            // The recorder sits on a panel without a graphic, and the image below it takes the
            // hits. Events arrive here because they are passed up to the nearest handler.
            var rec = panel.SceneObject.AddComponent<Recorder>();
            ui.Image("Face", panel);

            ui.Input.MouseMove(Centre);
            // All the input is queued before the first step, so the events must keep their order
            // even when a whole press, drag and release are waiting together.
            ui.Input.MouseDown(Centre);
            ui.Input.MouseMove(Centre + new Vector2(5, 0)); // under the drag threshold
            ui.Input.MouseMove(Centre + new Vector2(40, 0));
            ui.Input.MouseUp(Centre + new Vector2(40, 0));
            ui.Input.MouseMove(new Vector2(-10, -10));
            w.StepUntil(() => rec.Log.Contains("exit"), "the pointer leaving the panel", 10);

            // The 5 unit move leaves no entry, and the 40 unit move gives both the begin and a
            // drag at 540 + 40 = 580. The click still comes after the drag, because the same
            // object takes both and the pointer is released over it.
            Assert.Equal(["enter", "down", "begin", "drag 580", "up", "click", "end", "exit"], rec.Log);
        });
    }

    [Fact]
    public void DraggingAScrollViewCancelsTheClickOfTheButtonInIt()
    {
        HeadlessRunner.Run(w =>
        {
            var ui = new UiFixture(w);
            var view = ui.Image("Scroll");
            // The content is 4000 units high, hangs from the top edge and is taller than the view,
            // so there is room to scroll. Its anchored y is then the distance scrolled.
            var content = ui.Rect("Content", view.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 4000), pivot: new Vector2(0.5f, 1));
            var scroll = view.SceneObject.AddComponent<ScrollRect>();
            scroll.Content = content;
            scroll.Horizontal = false;
            var button = ui.Button("Btn", Vector2.Zero, new Vector2(300, 300), content);
            // Placed 960 below the content's top, the button lies under the centre of the screen,
            // so the touch starts on it.
            button.SceneObject.RectTransform!.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), new Vector2(300, 300), new Vector2(0, -960));
            var clicks = 0;
            button.OnClick.AddListener(() => clicks++);

            ui.Input.TouchDown(0, Centre);
            ui.Step();
            ui.Input.TouchMove(0, Centre + new Vector2(0, 200));
            ui.Step();
            ui.Input.TouchUp(0, Centre + new Vector2(0, 200));
            ui.Step();

            Assert.Equal(0, clicks);
            // The content follows the finger by the full 200 units, with no part lost to the drag
            // threshold. A normalized position of 1 is the top, so scrolling down makes it
            // smaller.
            Assert.Equal(200, content.AnchoredPosition.Y, 3);
            Assert.True(scroll.VerticalNormalizedPosition < 1);

            // content cannot be dragged past its end
            ui.Input.TouchDown(0, Centre);
            ui.Step();
            // From 200 this drag would take the content to 200 - 900 = -700, but it stops at 0,
            // the top.
            ui.Input.TouchMove(0, Centre + new Vector2(0, -900));
            ui.Step();
            ui.Input.TouchUp(0, Centre + new Vector2(0, -900));
            ui.Step();
            Assert.Equal(0, content.AnchoredPosition.Y, 3);
            Assert.Equal(1, scroll.VerticalNormalizedPosition, 4);
        });
    }

    [Fact]
    public void SliderFollowsThePressAndTheDrag()
    {
        HeadlessRunner.Run(w =>
        {
            var ui = new UiFixture(w);
            var track = ui.Image("Slider", anchorMin: new Vector2(0.5f, 0.5f), anchorMax: new Vector2(0.5f, 0.5f), size: new Vector2(1000, 100));
            var slider = track.SceneObject.AddComponent<Slider>();
            slider.MaxValue = 10;
            slider.WholeNumbers = true;
            var fill = ui.Rect("Fill", track.Transform);
            slider.FillRect = fill;
            var seen = new List<float>();
            slider.OnValueChanged.AddListener(seen.Add);

            // The track is 1000 wide in a canvas of 1080, so its left edge is at 40. A press 300
            // units along it gives 0.3 × 10 = 3, and the drag to 800 gives 8.
            ui.Input.MouseDown(new Vector2(40 + 300, 960));
            ui.Step();
            ui.Input.MouseMove(new Vector2(40 + 800, 960));
            ui.Step();
            ui.Input.MouseUp(new Vector2(40 + 800, 960));
            ui.Step();

            // The press alone sets a value, without any movement. Releasing where the drag ended
            // adds no third event.
            Assert.Equal([3, 8], seen);
            Assert.Equal(8, slider.Value);
            Assert.Equal(0.8f, fill.AnchorMax.X, 4);
        });
    }

    [Fact]
    public void InputFieldTakesTypedTextWhileFocused()
    {
        HeadlessRunner.Run(w =>
        {
            var ui = new UiFixture(w);
            var box = ui.Image("InputField", anchorMin: new Vector2(0.5f, 0.5f), anchorMax: new Vector2(0.5f, 0.5f), size: new Vector2(600, 100));
            var label = ui.Rect("Text", box.Transform).SceneObject.AddComponent<Text>();
            var field = box.SceneObject.AddComponent<InputField>();
            field.TextComponent = label;
            field.ContentType = InputFieldContentType.IntegerNumber;
            field.CharacterLimit = 4;
            var ended = new List<string>();
            field.OnEndEdit.AddListener(ended.Add);

            ui.Input.TypeText("12");
            ui.Step();
            Assert.Equal("", field.Value); // not focused yet

            ui.Click(Centre);
            // The letter is refused in an integer field and the backspace removes the 3, so 1, 2
            // and 9 remain. The digits typed before the click were dropped, not kept for later.
            ui.Input.TypeText("1a23\b9");
            ui.Step();
            Assert.Equal("129", field.Value);
            Assert.Equal("129", label.Value);
            Assert.True(field.IsFocused);

            // The first 9 fills the field to its limit of four and the second is refused. The line
            // break is not added to the text; it ends the edit, which raises the event once with
            // the final value and takes the focus away.
            ui.Input.TypeText("99\n");
            ui.Step();
            Assert.Equal("1299", field.Value); // four characters at most
            Assert.Equal(["1299"], ended);
            Assert.False(field.IsFocused);
        });
    }
}
