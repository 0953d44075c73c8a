/*
 * Reports a press as soon as the control actuates and stays performed until it is let go, however
 * long that takes. OnActuation moves Phase between Waiting and Performed and returns the matching
 * step, while Reset goes back to Waiting without reporting a cancel.
 */
using System.Globalization;

namespace VaultRunner.Engine;

/// <summary>Started and performed on press, canceled on release.</summary>
public sealed class PressInteraction : IInputInteraction
{
    public float PressPoint { get; init; } = TapInteraction.DefaultPressPoint;

    public InputActionPhase Phase { get; private set; } = InputActionPhase.Waiting;

    public InteractionStep OnActuation(bool actuated, double time)
    {
        if (actuated && Phase == InputActionPhase.Waiting)
        {
            Phase = InputActionPhase.Performed;
            return InteractionStep.StartedAndPerformedStay;
        }
        if (!actuated && Phase == InputActionPhase.Performed)
        {
            Phase = InputActionPhase.Waiting;
            return InteractionStep.Canceled;
        }
        // A repeated press while performed, or a release while waiting, changes nothing.
        return InteractionStep.None;
    }

    public InteractionStep OnTick(double time) => InteractionStep.None;

    public void Reset() => Phase = InputActionPhase.Waiting;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"Press(pressPoint={PressPoint})");
}
