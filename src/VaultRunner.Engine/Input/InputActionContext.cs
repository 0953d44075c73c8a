using System.Numerics;

namespace VaultRunner.Engine;

/// <summary>What a started, performed or canceled callback is told.</summary>
public readonly struct InputActionContext
{
    internal InputActionContext(InputAction action, InputActionPhase phase, IInputInteraction? interaction, Vector2 value, double time, double startTime)
    {
        Action = action;
        Phase = phase;
        Interaction = interaction;
        Value = value;
        Time = time;
        StartTime = startTime;
    }

    public InputAction Action { get; }

    public InputActionPhase Phase { get; }

    /// <summary>The interaction that fired, or null for an action without interactions.</summary>
    public IInputInteraction? Interaction { get; }

    public Vector2 Value { get; }

    /// <summary>Real seconds since the world started.</summary>
    public double Time { get; }

    public double StartTime { get; }

    public double Duration => Time - StartTime;

    public bool Started => Phase == InputActionPhase.Started;

    public bool Performed => Phase == InputActionPhase.Performed;

    public bool Canceled => Phase == InputActionPhase.Canceled;

    public T ReadValue<T>() where T : struct => InputAction.Convert<T>(Value);
}
