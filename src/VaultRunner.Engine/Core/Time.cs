/*
 * Forwards every read and write to the clock of whichever world is current at that moment, and
 * keeps no time state of its own.
 */
namespace VaultRunner.Engine;

/// <summary>The current thread's world clock.</summary>
public static class Time
{
    /// <summary>
    /// Evaluated anew on each access, so values read before and after World.Current changes may
    /// come from different clocks.
    /// </summary>
    private static WorldTime T => World.Current.Time;

    public static float DeltaTime => T.DeltaTime;
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    public static float TimeSinceStart => T.TimeSinceStart;
    public static float UnscaledTime => T.UnscaledTime;
    public static double RealtimeSinceStartup => T.RealtimeSinceStartup;
    public static int FrameCount => T.FrameCount;
    public static float FixedDeltaTime => T.FixedDeltaTime;

    public static float TimeScale
    {
        get => T.TimeScale;
        set => T.TimeScale = value;
    }

    public static int TargetFrameRate
    {
        get => T.TargetFrameRate;
        set => T.TargetFrameRate = value;
    }
}
