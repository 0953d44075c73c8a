using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner.Engine.Tests;

public class InputActionTests
{
    private const float Dt = 0.05f;

    private static string Describe(InputActionContext c) => c.Interaction switch
    {
        TapInteraction => $"{c.Phase} tap",
        SlowTapInteraction => $"{c.Phase} slow",
        PressInteraction => $"{c.Phase} press",
        _ => c.Phase.ToString(),
    };

    private static List<string> Record(InputAction a)
    {
        var log = new List<string>();
        a.Started += c => log.Add(Describe(c));
        a.Performed += c => log.Add(Describe(c));
        a.Canceled += c => log.Add(Describe(c));
        return log;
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
            var framesHeld = (int)Math.Round(held / Dt) - 1;
            var world = w;
            var input = world.GetService<InputService>();
            using var actions = new GamePlayActions();
            actions.Enable();
            var log = Record(actions.MouseLeftClick);

            input.MouseDown(new Vector2(100, 100));
            world.Step(Dt);
            for (var i = 0; i < framesHeld; i++)
            {
                world.Step(Dt);
            }
            input.MouseUp(new Vector2(100, 100));
            world.Step(Dt);

            Assert.Equal(expected, log);
            Assert.Equal(InputActionPhase.Waiting, actions.MouseLeftClick.Phase);

            // the next press starts over with the tap
            log.Clear();
            input.MouseDown(new Vector2(100, 100));
            world.Step(Dt);
            input.MouseUp(new Vector2(100, 100));
            world.Step(Dt);
            Assert.Equal(["Started tap", "Performed tap"], log);
        });
    }

    [Fact]
    public void ScreenPressIsASlowTapOfHalfASecond()
    {
        HeadlessRunner.Run(w =>
        {
            var world = w;
            var input = world.GetService<InputService>();
            using var actions = new GamePlayActions();
            actions.Enable();
            var log = Record(actions.Press);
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
            using var actions = new GamePlayActions();
            actions.Enable();
            var log = Record(actions.Touch);

            input.TouchDown(0, new Vector2(10, 10));
            world.Step(Dt);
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
            using var actions = new GamePlayActions();
            actions.Enable();
            var contacts = new List<string>();
            actions.ContactMain.Started += _ => contacts.Add("main on");
            actions.ContactMain.Canceled += _ => contacts.Add("main off");
            actions.ContactSub.Started += _ => contacts.Add("sub on");
            actions.ContactSub.Canceled += _ => contacts.Add("sub off");
            var mainDeltas = new List<Vector2>();
            var subDeltas = new List<Vector2>();
            var positions = new List<Vector2>();
            actions.FingerDelta.Performed += c => mainDeltas.Add(c.ReadValue<Vector2>());
            actions.FingerDeltaSub.Performed += c => subDeltas.Add(c.ReadValue<Vector2>());
            actions.FingerRealPos.Performed += c => positions.Add(c.ReadValue<Vector2>());

            input.TouchDown(0, new Vector2(100, 100));
            input.TouchDown(1, new Vector2(500, 500));
            world.Step(Dt);
            Assert.Equal(["main on", "sub on"], contacts);

            // both move in one frame: deltas add up within the frame
            input.TouchMove(0, new Vector2(110, 100));
            input.TouchMove(0, new Vector2(130, 90));
            input.TouchMove(1, new Vector2(480, 540));
            world.Step(Dt);
            Assert.Equal(new Vector2(130, 90), actions.FingerRealPos.ReadValue<Vector2>());
            Assert.Equal(new Vector2(480, 540), actions.FingerRealPosSub.ReadValue<Vector2>());
            Assert.Equal(new Vector2(30, -10), actions.FingerDelta.ReadValue<Vector2>());
            Assert.Equal(new Vector2(30, -10), actions.FingerDeltaSub.ReadValue<Vector2>());
            Assert.Equal([new Vector2(10, 0), new Vector2(30, -10)], mainDeltas);
            Assert.Equal(mainDeltas, subDeltas);
            Assert.Equal([new Vector2(100, 100), new Vector2(110, 100), new Vector2(130, 90)], positions);

            // a still frame: the deltas go back to zero
            world.Step(Dt);
            Assert.Equal(Vector2.Zero, actions.FingerDelta.ReadValue<Vector2>());
            Assert.Equal(InputActionPhase.Waiting, actions.FingerDelta.Phase);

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
            using var actions = new GamePlayActions();
            actions.Enable();
            var deltas = new List<Vector2>();
            actions.FingerDelta.Performed += c => deltas.Add(c.ReadValue<Vector2>());

            input.TouchDown(1, new Vector2(0, 0));
            input.TouchDown(0, new Vector2(50, 50));
            world.Step(Dt);
            input.TouchMove(0, new Vector2(90, 50)); // not primary: touch 1 went down first
            input.TouchMove(1, new Vector2(0, 20));
            world.Step(Dt);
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
            using var window = new GamePlayActions();
            using var editor = new GamePlayActions();
            window.Enable();
            editor.Enable();
            var windowMoves = 0;
            var editorMoves = 0;
            window.MousePositiion.Performed += _ => windowMoves++;
            editor.MousePositiion.Performed += _ => editorMoves++;

            input.MouseMove(new Vector2(1, 1));
            world.Step(Dt);
            editor.Disable();
            input.MouseMove(new Vector2(2, 2));
            world.Step(Dt);
            Assert.Equal(2, windowMoves);
            Assert.Equal(1, editorMoves);
            Assert.False(editor.MousePositiion.Enabled);

            // disabling mid-press cancels the press
            var canceled = 0;
            window.MouseLeftClick.Canceled += _ => canceled++;
            input.MouseDown(new Vector2(2, 2));
            world.Step(Dt);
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
            using var actions = new GamePlayActions();
            actions.Enable();
            var ran = false;
            actions.MousePositiion.Performed += _ => throw new InvalidOperationException("boom");
            actions.MousePositiion.Performed += _ => ran = true;
            input.MouseMove(new Vector2(3, 3));
            world.Step(Dt);
            Assert.True(ran);
            Assert.Single(world.Errors.All);
        });
    }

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
            Assert.Equal(0.05f, ((TapInteraction)list[0]).PressPoint);
            Assert.Equal(0.8f, ((SlowTapInteraction)list[1]).Duration);
        }
    }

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
            Assert.Throws<ArgumentOutOfRangeException>(() => world.GetService<InputService>().TouchDown(2, Vector2.Zero));
        });
    }
}
