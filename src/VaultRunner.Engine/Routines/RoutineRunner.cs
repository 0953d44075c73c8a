namespace VaultRunner.Engine;

/// <summary>
/// The world's global routine runner: a behaviour on an object that survives scene changes, for
/// routines that belong to no particular object (the game's own routine manager starts them here).
/// Created on first use; a destroyed runner is replaced by a new one on the next use.
/// </summary>
public sealed class RoutineRunner : Behaviour
{
    public const string ObjectName = "RoutineRunner";

    /// <summary>The current thread's world's runner.</summary>
    public static RoutineRunner Global => World.Current.GlobalRoutineRunner;
}
