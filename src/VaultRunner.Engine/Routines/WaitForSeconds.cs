namespace VaultRunner.Engine;

/// <summary>
/// Resumes once this many scaled seconds passed (frozen while the time scale is 0), never in the
/// frame the wait began. The deadline is kept by the routine, so one instance may be yielded again
/// and by several routines.
/// </summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}
