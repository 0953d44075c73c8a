namespace VaultRunner.Engine;

/// <summary>
/// Told when a transform, or one above it, changes. Engine caches that must not rescan every
/// object (the physics broadphase) mark themselves stale here and recompute on next use.
/// </summary>
internal interface ITransformWatcher
{
    void TransformChanged();
}
