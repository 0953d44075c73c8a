namespace VaultRunner.Engine;

/// <summary>
/// Anything a routine can wait on that decides for itself when it is over (conditions, web
/// requests). The scheduler asks once per frame, in the routine phase, from the frame after the
/// wait began.
/// </summary>
public interface IRoutineWait
{
    bool KeepWaiting { get; }
}
