/*
 * Names the reasons a suspended routine can be waiting for.
 */
namespace VaultRunner.Engine;

internal enum RoutineWaitKind
{
    NextFrame,
    EndOfFrame,
    Frames,
    ScaledSeconds,
    RealSeconds,
    Condition,
    OtherRoutine,
}
