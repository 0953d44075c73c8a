using System.Numerics;

namespace VaultRunner.Engine.Tests;

/// <summary>
/// A press taken away before its release (the system took the touch, the page lost its focus): the
/// pointer is up, and nothing counts it as a release where it pointed: no tap, no click, no movement.
/// </summary>
public class InputCancelTests
{
    private const float Dt = 1f / 60;

    private static string Describe(InputActionContext c) => c.Interaction switch
    {
        TapInteraction => $"{c.Phase} tap",
        SlowTapInteraction => $"{c.Phase} slow",
        PressInteraction => $"{c.Phase} press",
        _ => c.Phase.ToString(),
    };

    // the pointer, how long the press lasted before it was taken away -> what the button's action
    // (the battle's tap-or-slow-tap click, or the touch's press) reports; the slow tap's cancellation
    // is what ends a drag in the battle, so it is told even while the tap still drives the action
    [Theory]
    [InlineData(false, 0.05, "Started tap|Canceled tap|Canceled slow")]
    [InlineData(false, 0.5, "Started tap|Started slow|Canceled slow")]
    [InlineData(true, 0.05, "Started press|Performed press|Canceled press")]
    public void ACancelledPressIsNoTapNoClickAndNoMovement(bool touch, double held, string expected)
    {
        HeadlessRunner.Run(w =>
        {
            var input = w.GetService<InputService>();
            var ui = new UiFixture(w);
            var button = ui.Button("Target", Vector2.Zero, new Vector2(400, 400));
            var clicks = 0;
            button.OnClick.AddListener(() => clicks++);
            var map = new InputActionMap("Test");
            var press = touch
                ? map.AddAction("Contact", InputActionType.PassThrough, InputControlPaths.Touch0Press, "Press")
                : map.AddAction("Click", InputActionType.Button, InputControlPaths.MouseLeftButton, "Tap(pressPoint=0.05),SlowTap(duration=0.8)");
            var tap = map.AddAction("Touch", InputActionType.Button, InputControlPaths.PrimaryTouchTap, "Tap");
            var delta = map.AddAction("Delta", InputActionType.Value, InputControlPaths.PrimaryTouchDelta);
            map.Enable();
            var log = new List<string>();
            press.Started += c => log.Add(Describe(c));
            press.Performed += c => log.Add(Describe(c));
            press.Canceled += c => log.Add(Describe(c));
            var taps = 0;
            tap.Performed += _ => taps++;
            var moved = Vector2.Zero;
            delta.Performed += c => moved += c.ReadValue<Vector2>();
            ui.Step();

            var at = new Vector2(540, 960);
            if (touch)
            {
                input.TouchDown(0, at);
            }
            else
            {
                input.MouseDown(at);
            }
            for (var t = 0.0; t < held; t += Dt)
            {
                w.Step(Dt);
            }
            if (touch)
            {
                input.TouchCancel(0);
            }
            else
            {
                input.MouseCancel();
            }
            w.Step(Dt);
            // the hand lifts later: a release after the cancel is nothing
            if (touch)
            {
                input.TouchUp(0, at);
            }
            else
            {
                input.MouseUp(at);
            }
            w.Step(Dt);
            w.Step(Dt);

            Assert.Equal(expected.Split('|'), log);
            Assert.Equal((0, 0, Vector2.Zero), (clicks, taps, moved));
            Assert.False(touch ? input.IsTouchDown(0) : input.MouseLeftButton);

            // the next press is a click again
            log.Clear();
            input.MouseDown(at);
            input.MouseUp(at);
            input.TouchDown(0, at);
            input.TouchUp(0, at);
            w.StepUntil(() => clicks == 2, "a click of the mouse and a tap of the finger after the cancel", 10);
            Assert.Equal(1, taps);
        });
    }
}
