namespace VaultRunner.Engine;

/// <summary>
/// Resumes once this many real seconds passed, whatever the time scale; never in the frame the
/// wait began. Instances may be reused.
/// </summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}
