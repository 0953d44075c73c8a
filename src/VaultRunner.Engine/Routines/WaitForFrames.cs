namespace VaultRunner.Engine;

/// <summary>Resumes after this many frames (at least one). Stateless: instances may be reused.</summary>
public sealed class WaitForFrames
{
    public WaitForFrames(int count) => Count = count;

    public int Count { get; }
}
