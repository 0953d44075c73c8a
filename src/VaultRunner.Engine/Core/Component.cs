namespace VaultRunner.Engine;

/// <summary>
/// Something attached to a scene object. Plain components (transforms, data holders) have no
/// lifecycle of their own; see <see cref="Behaviour"/> for the hooks.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? owner;
    private Transform? transform; // the owner's, kept here so per-frame code need not go through the owner

    public SceneObject SceneObject => owner ?? throw NotAttached();

    public Transform Transform => transform ?? throw NotAttached();

    internal Transform? TransformOrNull => transform;

    public World World => SceneObject.World;

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    internal bool gone; // the destroy took effect

    internal void RunDestroyGuarded(WorldErrors errors)
    {
        try
        {
            RunDestroy();
        }
        catch (Exception e)
        {
            errors.Report(this, e);
        }
    }

    internal void Attach(SceneObject o)
    {
        owner = o;
        transform = o.Transform;
        Name = o.Name;
    }

    /// <summary>The owner swapped its transform (templates decide late on a rect transform).</summary>
    internal void TransformSwapped() => transform = owner?.Transform;

    private InvalidOperationException NotAttached() => new($"{GetType().Name} is not attached to a scene object");

    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T? component) where T : class => SceneObject.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Called once, inside AddComponent on an active object, or at the object's first activation.</summary>
    internal virtual void RunAwake() { }

    /// <summary>Activation in hierarchy (or enabled) changed; only behaviours care.</summary>
    internal virtual void RefreshEnabledState() { }

    /// <summary>The component is going away for good (deferred destroy took effect or immediate destroy).</summary>
    internal virtual void RunDestroy() { }
}
