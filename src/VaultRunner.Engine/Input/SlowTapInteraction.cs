/*
 * Tells a long press from a short one at the moment of release. OnActuation notes when the press
 * began and measures from there, so both times must come from one clock; holding alone performs
 * nothing.
 */
using System.Globalization;

namespace VaultRunner.Engine;

/// <summary>A press held at least <see cref="Duration"/> seconds: started on press, performed on a release after the duration, canceled on an earlier one.</summary>
public sealed class SlowTapInteraction : IInputInteraction
{
    public const float DefaultDuration = 0.5f;

    private double startTime;

    public float Duration { get; init; } = DefaultDuration;

    public float PressPoint { get; init; } = TapInteraction.DefaultPressPoint;

    public InputActionPhase Phase { get; private set; } = InputActionPhase.Waiting;

    public InteractionStep OnActuation(bool actuated, double time)
    {
        if (actuated && Phase == InputActionPhase.Waiting)
        {
            startTime = time;
            Phase = InputActionPhase.Started;
            return InteractionStep.Started;
        }
        if (!actuated && Phase == InputActionPhase.Started)
        {
            Phase = InputActionPhase.Waiting;
            // The slack of 1e-6 seconds keeps rounding from canceling a hold of just the duration:
            // with 0.5, a press at 2.0 performs if released at 2.5 and cancels at 2.4.
            return time - startTime >= Duration - 1e-6 ? InteractionStep.Performed : InteractionStep.Canceled;
        }
        return InteractionStep.None;
    }

    public InteractionStep OnTick(double time) => InteractionStep.None;

    public void Reset() => Phase = InputActionPhase.Waiting;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"SlowTap(duration={Duration},pressPoint={PressPoint})");
}
