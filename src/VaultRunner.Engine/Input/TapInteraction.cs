using System.Globalization;

namespace VaultRunner.Engine;

/// <summary>A press released within <see cref="Duration"/> seconds: started on press, performed on a quick release, canceled when held too long.</summary>
public sealed class TapInteraction : IInputInteraction
{
    public const float DefaultDuration = 0.2f;
    public const float DefaultPressPoint = 0.5f;

    private double startTime;

    public float Duration { get; init; } = DefaultDuration;

    public float PressPoint { get; init; } = DefaultPressPoint;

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
            return time - startTime <= Duration + 1e-6 ? InteractionStep.Performed : InteractionStep.Canceled;
        }
        if (!actuated && Phase == InputActionPhase.Canceled)
        {
            Phase = InputActionPhase.Waiting; // a timed-out press is spent until it is released
        }
        return InteractionStep.None;
    }

    public InteractionStep OnTick(double time)
    {
        if (Phase == InputActionPhase.Started && time - startTime > Duration + 1e-6)
        {
            Phase = InputActionPhase.Canceled; // waits for the release before it can start again
            return InteractionStep.Canceled;
        }
        return InteractionStep.None;
    }

    public void Reset() => Phase = InputActionPhase.Waiting;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"Tap(duration={Duration},pressPoint={PressPoint})");
}
