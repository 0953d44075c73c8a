namespace VaultRunner.Engine;

/// <summary>
/// A pattern of press and release an action recognises. Each action keeps its own instances; the
/// callback context tells which one fired (test with <c>is SlowTapInteraction</c>).
/// </summary>
public interface IInputInteraction
{
    InputActionPhase Phase { get; }

    /// <summary>The press point the control must reach to count as pressed.</summary>
    float PressPoint { get; }

    /// <summary>The control's actuation changed at <paramref name="time"/> (real seconds).</summary>
    InteractionStep OnActuation(bool actuated, double time);

    /// <summary>Time passed with no change; an interaction with a time limit may cancel.</summary>
    InteractionStep OnTick(double time);

    void Reset();
}

/// <summary>What an interaction did in one step.</summary>
public enum InteractionStep
{
    None,
    Started,
    /// <summary>Started and performed at once, staying performed until released.</summary>
    StartedAndPerformedStay,
    Performed,
    Canceled,
}
