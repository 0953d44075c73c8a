namespace VaultRunner.Engine;

/// <summary>Resumes after rendering, before deferred destroys. Stateless: one instance may be reused.</summary>
public sealed class WaitForEndOfFrame
{
}
