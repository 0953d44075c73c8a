namespace VaultRunner;

/// <summary>
/// Marks a class or member that stands in for a subsystem not built yet. It has its final name in its
/// final folder and does the least the start-up and its callers need until that subsystem lands, which
/// replaces it (the marker goes with it). Search for <c>[StandIn(</c> to find them all.
/// </summary>
[AttributeUsage(AttributeTargets.All, Inherited = false, AllowMultiple = false)]
public sealed class StandInAttribute(string subsystem) : Attribute
{
    /// <summary>The game folder whose subsystem replaces it: battle, objects, services, windows or editor.</summary>
    public string Subsystem { get; } = subsystem;
}
