using System.Numerics;

namespace VaultRunner.Engine.Tests;

/// <summary>
/// Pointer events that reach the world between two frames: each press and release is seen in a frame
/// of its own, in order, by what reads the pointer in its update as well as by the actions and the UI.
/// </summary>
public class InputFrameOrderTests
{
    private const float Dt = 1f / 60;

    /// <summary>Reads the pointer once a frame, as the editor's cursor does.</summary>
    private sealed class PointerReader : Behaviour
    {
        public List<string> frames = new();
        public bool touch;

        protected override void Update()
        {
            var input = World.GetService<InputService>();
            var (down, at) = touch ? (input.IsTouchDown(0), input.TouchPosition(0)) : (input.MouseLeftButton, input.MousePosition);
            frames.Add($"{(down ? "down" : "up")} {at.X},{at.Y}");
        }
    }

    // the burst queued between two frames -> what the update of each following frame sees
    [Theory]
    [InlineData(false, "down 10,20; up 10,20", "down 10,20|up 10,20|up 10,20")]
    [InlineData(false, "down 10,20; move 30,20; move 50,20; up 50,20", "down 10,20|down 50,20|up 50,20|up 50,20")]
    [InlineData(false, "move 5,5; down 10,20; up 10,20", "down 10,20|up 10,20|up 10,20")]
    [InlineData(true, "down 10,20; up 10,20", "down 10,20|up 10,20|up 10,20")]
    [InlineData(true, "down 10,20; move 40,20; up 40,20", "down 10,20|down 40,20|up 40,20|up 40,20")]
    [InlineData(true, "down 10,20; up 10,20; down 70,80; up 70,80", "down 10,20|up 10,20|down 70,80|up 70,80")]
    public void EachPressAndReleaseIsAFrameOfItsOwn(bool touch, string burst, string expected)
    {
        HeadlessRunner.Run(w =>
        {
            var input = w.GetService<InputService>();
            var reader = new SceneObject("reader").AddComponent<PointerReader>();
            reader.touch = touch;
            w.Step(Dt);
            reader.frames.Clear();

            foreach (var step in burst.Split("; "))
            {
                var parts = step.Split(' ');
                var xy = parts[1].Split(',');
                var at = new Vector2(float.Parse(xy[0]), float.Parse(xy[1]));
                Action<Vector2> send = (touch, parts[0]) switch
                {
                    (false, "down") => p => input.MouseDown(p),
                    (false, "up") => p => input.MouseUp(p),
                    (false, _) => p => input.MouseMove(p),
                    (true, "down") => p => input.TouchDown(0, p),
                    (true, "up") => p => input.TouchUp(0, p),
                    _ => p => input.TouchMove(0, p),
                };
                send(at);
            }
            var frames = expected.Split('|').Length;
            var loopView = new List<(bool took, bool waiting)>();
            for (var i = 0; i < frames; i++)
            {
                w.Step(Dt);
                loopView.Add((input.TookEventsThisFrame, input.HasWaitingEvents));
            }

            Assert.Equal(expected.Split('|'), reader.frames);
            // what a frame loop reads after each frame to start the next one at once: the first frame
            // takes events, events wait after a frame exactly when the next one takes some, none wait at the end
            Assert.True(loopView[0].took);
            Assert.Equal(loopView.Skip(1).Select(f => f.took), loopView.SkipLast(1).Select(f => f.waiting));
            Assert.False(loopView[^1].waiting);
        });
    }

    [Fact]
    public void ATapQueuedWithinOneFrameIsStillATapForTheActionsAndAClickForTheUi()
    {
        HeadlessRunner.Run(w =>
        {
            var input = w.GetService<InputService>();
            var ui = new UiFixture(w);
            var button = ui.Button("Target", Vector2.Zero, new Vector2(400, 400));
            var clicks = 0;
            button.OnClick.AddListener(() => clicks++);
            var map = new InputActionMap("Test");
            var click = map.AddAction("Click", InputActionType.Button, InputControlPaths.MouseLeftButton, "Tap");
            var tap = map.AddAction("Touch", InputActionType.Button, InputControlPaths.PrimaryTouchTap, "Tap");
            map.Enable();
            var performed = new List<string>();
            click.Performed += _ => performed.Add($"click at frame {w.Time.FrameCount}");
            tap.Performed += _ => performed.Add($"tap at frame {w.Time.FrameCount}");
            ui.Step();
            var first = w.Time.FrameCount + 1;

            input.MouseDown(new Vector2(540, 960));
            input.MouseUp(new Vector2(540, 960));
            input.TouchDown(0, new Vector2(540, 960));
            input.TouchMove(0, new Vector2(542, 960));
            input.TouchUp(0, new Vector2(542, 960));
            w.StepUntil(() => performed.Count == 2 && clicks == 2, "the mouse click and the finger's tap", 10);

            // order holds across pointers: the finger's down waits behind the mouse's release, then
            // its move and its release take a frame each
            Assert.Equal([$"click at frame {first + 1}", $"tap at frame {first + 3}"], performed);
        });
    }

    // a press is timed by when its events were made, not by the frames that saw them
    [Theory]
    [InlineData(0.05, 0.5, "Started tap|Performed tap")]
    [InlineData(0.15, 0.1, "Started tap|Performed tap")]
    [InlineData(0.3, 0.05, "Started tap|Canceled tap")]
    [InlineData(0.05, -1, "Started tap|Performed tap")]
    public void APressLastsAsLongAsTheHandHeldItThoughALongFrameSawIt(double held, double frameAfter, string expected)
    {
        HeadlessRunner.Run(w =>
        {
            var input = w.GetService<InputService>();
            var clock = (IManualClock)w.RealTimeClock;
            var map = new InputActionMap("Test");
            var click = map.AddAction("Click", InputActionType.Button, InputControlPaths.MouseLeftButton, "Tap(pressPoint=0.05)");
            map.Enable();
            var log = new List<string>();
            click.Started += c => log.Add("Started tap");
            click.Performed += c => log.Add("Performed tap");
            click.Canceled += c => log.Add("Canceled tap");

            if (frameAfter < 0)
            {
                // press and release came together after a long frame: the release waits a frame,
                // the press is not held too long for it
                input.MouseDown(new Vector2(10, 10));
                clock.Advance(held);
                input.MouseUp(new Vector2(10, 10));
                clock.Advance(0.5);
                w.Step(0.5f + (float)held);
                clock.Advance(0.5);
                w.Step(0.5f);
            }
            else
            {
                input.MouseDown(new Vector2(10, 10));
                w.StepFrames(1);
                clock.Advance(held);
                input.MouseUp(new Vector2(10, 10));
                // the frame that sees the release ran long: the game was busy when the hand came up
                clock.Advance(frameAfter);
                w.Step((float)(held + frameAfter));
            }

            Assert.Equal(expected.Split('|'), log);
        });
    }
}
