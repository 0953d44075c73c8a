namespace VaultRunner.Engine;

/// <summary>
/// The clock of one world, advanced by the frame loop. Inside a fixed step, <see cref="DeltaTime"/>
/// is the fixed step and <see cref="TimeSinceStart"/> the fixed time.
/// </summary>
public sealed class WorldTime
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private float timeScale = 1f;

    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Longest scaled frame the loop accounts for; fixed steps beyond it are dropped.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 ? throw new ArgumentOutOfRangeException(nameof(TimeScale), value, "time scale cannot be negative") : value;
    }

    public int TargetFrameRate { get; set; } = 60;

    public int FrameCount { get; internal set; }

    public bool InFixedStep { get; internal set; }

    internal float frameDelta;
    internal double frameTime;
    internal double fixedTime;

    /// <summary>Scaled seconds of this frame (the fixed step inside a fixed step).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : frameDelta;

    /// <summary>Scaled seconds since the world started.</summary>
    public float TimeSinceStart => (float)(InFixedStep ? fixedTime : frameTime);

    public double TimeSinceStartDouble => InFixedStep ? fixedTime : frameTime;

    /// <summary>Scaled seconds the fixed steps taken so far cover (moves on only when a step is taken).</summary>
    public double FixedTime => fixedTime;

    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Real seconds since the world started, as the host's clock advanced it.</summary>
    public double RealtimeSinceStartup { get; internal set; }

    public float UnscaledTime => (float)RealtimeSinceStartup;
}
