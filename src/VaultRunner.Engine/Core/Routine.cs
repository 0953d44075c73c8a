namespace VaultRunner.Engine;

/// <summary>Handle of a running routine.</summary>
public sealed class Routine
{
    public bool IsDone { get; internal set; }
}
