/*
 * Feeds mouse and touch events into a world's InputService and checks the phases and values that
 * input actions report. A test adds actions to an InputActionMap, enables it and subscribes, then
 * queues device events and calls Step, which is when actions see them. Record and Describe turn
 * callbacks into short strings, so that a whole sequence can be compared in order. Hold times are
 * made by counting steps of Dt, and only the late-release test adds a clock moved by hand. The
 * interaction list parser is tested on its own, without a world.
 */
using System.Numerics;

namespace VaultRunner.Engine.Tests;

public class InputActionTests
{
    /// <summary>
    /// Seconds per step, and so the finest hold time these tests can make: a hold of 0.25 s is five
    /// steps.
    /// </summary>
    private const float Dt = 0.05f;

    /// <summary>
    /// Names the interaction that drove the callback, which is how the tests see a tap hand over to
    /// a slow tap. Without one of these three interactions only the phase is written.
    /// </summary>
    private static string Describe(InputActionContext c) => c.Interaction switch
    {
        TapInteraction => $"{c.Phase} tap",
        SlowTapInteraction => $"{c.Phase} slow",
        PressInteraction => $"{c.Phase} press",
        _ => c.Phase.ToString(),
    };

    /// <summary>
    /// The returned list is live: it goes on filling as the world steps, and tests clear it to
    /// begin a new sequence. Call this before the events of interest, since earlier callbacks are
    /// not recorded.
    /// </summary>
    private static List<string> Record(InputAction a)
    {
        var log = new List<string>();
        a.Started += c => log.Add(Describe(c));
        a.Performed += c => log.Add(Describe(c));
        a.Canceled += c => log.Add(Describe(c));
        return log;
    }

    /// <summary>Each user's own map of the mouse: its position and its left button's tap.</summary>
    private static InputActionMap NewPointerMap()
    {
        // The map is not enabled here; the user who gets it does that and may disable it without
        // touching another user's map.
        var map = new InputActionMap("Pointer");
        map.AddAction("Click", InputActionType.Button, InputControlPaths.MouseLeftButton, "Tap");
        map.AddAction("Position", InputActionType.Value, InputControlPaths.MousePosition);
        return map;
    }

    // seconds between press and release -> the phases the left mouse button reports
    [Theory]
    [InlineData(0.05, new[] { "Started tap", "Performed tap" })]
    [InlineData(0.2, new[] { "Started tap", "Performed tap" })]
    [InlineData(0.25, new[] { "Started tap", "Started slow", "Canceled slow" })]
    [InlineData(0.75, new[] { "Started tap", "Started slow", "Canceled slow" })]
    [InlineData(0.8, new[] { "Started tap", "Started slow", "Performed slow" })]
    [InlineData(1.5, new[] { "Started tap", "Started slow", "Performed slow" })]
    public void TapAgainstSlowTapOfPointEightSeconds(double held, string[] expected)
    {
        HeadlessRunner.Run(w =>
        {
            // The step that handles the release adds the last Dt, hence the minus one: 0.25 s
            // gives 5 - 1 = 4 steps in the loop, and the release is seen 5 steps after the press.
            // Rounding is needed because Dt is a float: 0.8 / Dt falls just short of 16, and a
            // plain cast would give 15.
            var framesHeld = (int)Math.Round(held / Dt) - 1;
            var world = w;
            var input = world.GetService<InputService>();
            var map = new InputActionMap("Test");
            // The order matters: the tap drives the action first, and the slow tap takes over when
            // the press has lasted too long for a tap. The rows place that point after 0.2 s and
            // no later than 0.25 s. The hand-over logs no "Canceled tap", and a slow tap of
            // exactly 0.8 s counts.
            var click = map.AddAction("Click", InputActionType.Button, InputControlPaths.MouseLeftButton, "Tap(pressPoint=0.05),SlowTap(duration=0.8)");
            map.Enable();
            var log = Record(click);

            input.MouseDown(new Vector2(100, 100));
            world.Step(Dt);
            for (var i = 0; i < framesHeld; i++)
            {
                world.Step(Dt);
            }
            input.MouseUp(new Vector2(100, 100));
            world.Step(Dt);

            Assert.Equal(expected, log);
            // Both outcomes must bring the action back to Waiting, or the second press below would
            // not start with the tap.
            Assert.Equal(InputActionPhase.Waiting, click.Phase);

            // the next press starts over with the tap
            log.Clear();
            input.MouseDown(new Vector2(100, 100));
            world.Step(Dt);
            input.MouseUp(new Vector2(100, 100));
            world.Step(Dt);
            Assert.Equal(["Started tap", "Performed tap"], log);
        });
    }

    // a quick click (released 50 ms after the press, as the hand made it) whose release reaches the
    // world half a second late, from a sender paced by its own reports or not, which says while the
    // button is held that it still is -> the phases the click reports
    [Theory]
    [InlineData(true, false, new[] { "Started tap", "Performed tap" })]
    [InlineData(false, false, new[] { "Started tap", "Started slow", "Canceled slow" })]
    [InlineData(true, true, new[] { "Started tap", "Started slow", "Canceled slow" })]
    public void AReleaseOnItsWayCountsFromWhenItWasMade(bool paced, bool stillHeld, string[] expected)
    {
        // Event times are compared with the real-time clock, so it is moved by hand to make the
        // delays exact and independent of how fast the test runs.
        var clock = new ManualRealTimeClock();
        HeadlessRunner.Run(new WorldOptions { RealTimeClock = clock }, w =>
        {
            // Moves real time and game time together, the clock first, so that the step already
            // sees the new time.
            void Frame()
            {
                clock.Advance(Dt);
                w.Step(Dt);
            }
            var input = w.GetService<InputService>();
            // When the sender sets the pace, its silence is not taken as holding: the tap stays
            // undecided until a report or the release arrives. Otherwise the passing frames alone
            // make the press a long one.
            input.PacedBySender = paced;
            var map = new InputActionMap("Test");
            var click = map.AddAction("Click", InputActionType.Button, InputControlPaths.MouseLeftButton, "Tap(pressPoint=0.05),SlowTap(duration=0.8)");
            map.Enable();
            var log = Record(click);

            var pressed = w.RealTimeClock.Seconds;
            input.MouseDown(new Vector2(100, 100), pressed);
            Frame();
            // Ten frames are 0.5 s, too long for a tap and too short for the 0.8 s slow tap, so a
            // press that counts as held ends in "Canceled slow".
            for (var i = 0; i < 10; i++)
            {
                if (stillHeld)
                {
                    // Tells the service that the sender has reported up to this moment without a
                    // release, so the button was still held then.
                    input.Heard(w.RealTimeClock.Seconds);
                }
                Frame();
            }
            // One entry means only "Started tap" has been logged; two mean the slow tap has
            // started as well.
            var seenWhileHeld = log.Count;
            // The stamp says when the release was made, not when it arrives. In the unpaced row it
            // also says 50 ms, but the slow tap has started by then and the click can no longer be
            // a tap.
            input.MouseUp(new Vector2(100, 100), stillHeld ? w.RealTimeClock.Seconds : pressed + 0.05);
            Frame();

            Assert.Equal(expected, log);
            // a press the sender said was held is a held press before its release comes
            Assert.Equal(stillHeld || !paced ? 2 : 1, seenWhileHeld);
        });
    }

    [Fact]
    public void ScreenPressIsASlowTapOfHalfASecond()
    {
        HeadlessRunner.Run(w =>
        {
            var world = w;
            var input = world.GetService<InputService>();
            var map = new InputActionMap("Test");
            var press = map.AddAction("Press", InputActionType.Button, InputControlPaths.TouchscreenPress, "SlowTap(duration=0.5)");
            map.Enable();
            var log = Record(press);
            // The release is handled 11 steps after the press, at 0.55 s, just past the 0.5 s the
            // slow tap asks for. With no tap listed in front of it, the slow tap starts with the
            // press itself.
            input.TouchDown(0, new Vector2(10, 10));
            world.Step(Dt);
            for (var i = 0; i < 10; i++)
            {
                world.Step(Dt);
            }
            input.TouchUp(0, new Vector2(10, 10));
            world.Step(Dt);
            Assert.Equal(["Started slow", "Performed slow"], log);
        });
    }

    [Fact]
    public void PrimaryTouchTapOnlyForAShortStillTouch()
    {
        HeadlessRunner.Run(w =>
        {
            var world = w;
            var input = world.GetService<InputService>();
            var map = new InputActionMap("Test");
            var touch = map.AddAction("Touch", InputActionType.Button, InputControlPaths.PrimaryTouchTap, "Tap");
            map.Enable();
            var log = Record(touch);

            input.TouchDown(0, new Vector2(10, 10));
            world.Step(Dt);
            // A drift of 2 pixels still counts as a still touch, while the 190 pixels of the swipe
            // below do not.
            input.TouchUp(0, new Vector2(12, 10));
            world.Step(Dt);
            Assert.Equal(["Started tap", "Performed tap"], log);

            log.Clear();
            input.TouchDown(0, new Vector2(10, 10));
            world.Step(Dt);
            input.TouchUp(0, new Vector2(200, 10)); // a swipe is no tap
            world.Step(Dt);
            input.TouchDown(0, new Vector2(10, 10));
            for (var i = 0; i < 10; i++)
            {
                world.Step(Dt);
            }
            input.TouchUp(0, new Vector2(10, 10)); // held too long
            world.Step(Dt);
            // Not even "Started" is logged, so the control judges the touch by itself and the
            // action hears only of touches that qualified.
            Assert.Empty(log);
        });
    }

    [Fact]
    public void TwoFingersReportTheirOwnPositionsDeltasAndPresses()
    {
        HeadlessRunner.Run(w =>
        {
            var world = w;
            var input = world.GetService<InputService>();
            var map = new InputActionMap("Test");
            // Finger 0 goes down first and is therefore the primary touch, so this action and
            // Delta0 must report the same movement through different controls.
            var primaryDelta = map.AddAction("PrimaryDelta", InputActionType.Value, InputControlPaths.PrimaryTouchDelta);
            var delta0 = map.AddAction("Delta0", InputActionType.Value, InputControlPaths.Touch0Delta);
            var position0 = map.AddAction("Position0", InputActionType.PassThrough, InputControlPaths.Touch0Position, "Press");
            var position1 = map.AddAction("Position1", InputActionType.PassThrough, InputControlPaths.Touch1Position, "Press");
            var press0 = map.AddAction("Press0", InputActionType.PassThrough, InputControlPaths.Touch0Press, "Press");
            var press1 = map.AddAction("Press1", InputActionType.PassThrough, InputControlPaths.Touch1Press, "Press");
            map.Enable();
            var contacts = new List<string>();
            press0.Started += _ => contacts.Add("main on");
            press0.Canceled += _ => contacts.Add("main off");
            press1.Started += _ => contacts.Add("sub on");
            press1.Canceled += _ => contacts.Add("sub off");
            var mainDeltas = new List<Vector2>();
            var subDeltas = new List<Vector2>();
            var positions = new List<Vector2>();
            primaryDelta.Performed += c => mainDeltas.Add(c.ReadValue<Vector2>());
            delta0.Performed += c => subDeltas.Add(c.ReadValue<Vector2>());
            position0.Performed += c => positions.Add(c.ReadValue<Vector2>());

            // Both fingers land before one step, and their contacts are still reported separately
            // and in the order of the touches.
            input.TouchDown(0, new Vector2(100, 100));
            input.TouchDown(1, new Vector2(500, 500));
            world.Step(Dt);
            Assert.Equal(["main on", "sub on"], contacts);

            // both move in one frame: a finger's moves made between two frames come to its newest,
            // and the frame's delta is the whole movement
            input.TouchMove(0, new Vector2(110, 100));
            input.TouchMove(0, new Vector2(130, 90));
            input.TouchMove(1, new Vector2(480, 540));
            world.Step(Dt);
            Assert.Equal(new Vector2(130, 90), position0.ReadValue<Vector2>());
            Assert.Equal(new Vector2(480, 540), position1.ReadValue<Vector2>());
            // The delta runs from the position at the last step: (130, 90) - (100, 100) = (30,
            // -10), told in a single Performed. The stop at (110, 100) appears in neither the
            // deltas nor the positions.
            Assert.Equal(new Vector2(30, -10), primaryDelta.ReadValue<Vector2>());
            Assert.Equal(new Vector2(30, -10), delta0.ReadValue<Vector2>());
            Assert.Equal([new Vector2(30, -10)], mainDeltas);
            Assert.Equal(mainDeltas, subDeltas);
            Assert.Equal([new Vector2(100, 100), new Vector2(130, 90)], positions);

            // a still frame: the deltas go back to zero
            world.Step(Dt);
            Assert.Equal(Vector2.Zero, primaryDelta.ReadValue<Vector2>());
            // A Value action rests in Waiting while its control reads zero, although the finger is
            // still down.
            Assert.Equal(InputActionPhase.Waiting, primaryDelta.Phase);

            // The fingers lift in separate steps, the second one first, so the log shows that a
            // lift ends only that finger's contact.
            input.TouchUp(1, new Vector2(480, 540));
            world.Step(Dt);
            input.TouchUp(0, new Vector2(130, 90));
            world.Step(Dt);
            Assert.Equal(["main on", "sub on", "sub off", "main off"], contacts);
            Assert.Equal(0, input.TouchCount);
        });
    }

    [Fact]
    public void TheSecondFingerIsNotThePrimaryTouch()
    {
        HeadlessRunner.Run(w =>
        {
            var world = w;
            var input = world.GetService<InputService>();
            var map = new InputActionMap("Test");
            var primaryDelta = map.AddAction("PrimaryDelta", InputActionType.Value, InputControlPaths.PrimaryTouchDelta);
            map.Enable();
            var deltas = new List<Vector2>();
            primaryDelta.Performed += c => deltas.Add(c.ReadValue<Vector2>());

            input.TouchDown(1, new Vector2(0, 0));
            input.TouchDown(0, new Vector2(50, 50));
            world.Step(Dt);
            input.TouchMove(0, new Vector2(90, 50)); // not primary: touch 1 went down first
            input.TouchMove(1, new Vector2(0, 20));
            world.Step(Dt);
            // Finger 0 moved by (40, 0) in the same frame. That would show here as an extra entry
            // or as part of the sum if the primary touch followed the finger's number and not the
            // order of landing.
            Assert.Equal([new Vector2(0, 20)], deltas);
        });
    }

    [Fact]
    public void EachUserHasItsOwnInstanceToEnableAndDisable()
    {
        HeadlessRunner.Run(w =>
        {
            var world = w;
            var input = world.GetService<InputService>();
            var window = NewPointerMap();
            var editor = NewPointerMap();
            window.Enable();
            editor.Enable();
            var windowMoves = 0;
            var editorMoves = 0;
            // The indexer finds an action by name within one map, so the two handlers sit on
            // separate actions that read the same mouse.
            window["Position"].Performed += _ => windowMoves++;
            editor["Position"].Performed += _ => editorMoves++;

            input.MouseMove(new Vector2(1, 1));
            world.Step(Dt);
            // Disabled between the two moves, so the editor counts the first one only while the
            // window counts both.
            editor.Disable();
            input.MouseMove(new Vector2(2, 2));
            world.Step(Dt);
            Assert.Equal(2, windowMoves);
            Assert.Equal(1, editorMoves);
            Assert.False(editor["Position"].Enabled);

            // disabling mid-press cancels the press
            var canceled = 0;
            window["Click"].Canceled += _ => canceled++;
            input.MouseDown(new Vector2(2, 2));
            world.Step(Dt);
            // The cancellation comes out of Disable itself: no step runs between this call and the
            // check.
            window.Disable();
            Assert.Equal(1, canceled);
        });
    }

    [Fact]
    public void AFailingCallbackIsReportedAndTheOthersStillRun()
    {
        HeadlessRunner.Run(w =>
        {
            var world = w;
            var input = world.GetService<InputService>();
            var map = NewPointerMap();
            map.Enable();
            var ran = false;
            // The failing handler is subscribed first, so the second one runs only if the
            // exception is caught for that handler alone. Step does not throw; the exception ends
            // up in world.Errors.
            map["Position"].Performed += _ => throw new InvalidOperationException("boom");
            map["Position"].Performed += _ => ran = true;
            input.MouseMove(new Vector2(3, 3));
            world.Step(Dt);
            Assert.True(ran);
            Assert.Single(world.Errors.All);
        });
    }

    /// <summary>
    /// An empty text is valid and gives an empty list, which stands for an action without
    /// interactions.
    /// </summary>
    [Theory]
    [InlineData("Tap(pressPoint=0.05),SlowTap(duration=0.8)", 2)]
    [InlineData("Tap", 1)]
    [InlineData("", 0)]
    public void ParsesInteractionLists(string text, int count)
    {
        var list = InputInteractionParser.Parse(text);
        Assert.Equal(count, list.Count);
        if (count == 2)
        {
            // The casts also check that the list keeps the order of the text, on which the choice
            // between tap and slow tap depends.
            Assert.Equal(0.05f, ((TapInteraction)list[0]).PressPoint);
            Assert.Equal(0.8f, ((SlowTapInteraction)list[1]).Duration);
        }
    }

    /// <summary>
    /// The rows are an interaction name the parser does not know, a value that is not a number and
    /// a missing closing bracket. They throw and are not skipped, so a mistyped list fails when it
    /// is parsed.
    /// </summary>
    [Theory]
    [InlineData("Hold(duration=1)")]
    [InlineData("Tap(duration=x)")]
    [InlineData("Tap(duration=1")]
    public void RejectsBadInteractionLists(string text) => Assert.Throws<FormatException>(() => InputInteractionParser.Parse(text));

    [Fact]
    public void FingersBeyondTheSecondAreRefused()
    {
        HeadlessRunner.Run(w =>
        {
            var world = w;
            // Fingers are numbered 0 and 1. The exception comes from TouchDown itself, before
            // anything is queued for a step.
            Assert.Throws<ArgumentOutOfRangeException>(() => world.GetService<InputService>().TouchDown(2, Vector2.Zero));
        });
    }
}
