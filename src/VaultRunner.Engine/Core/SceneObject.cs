namespace VaultRunner.Engine;

/// <summary>
/// An object of the scene: a name, an active flag, a layer and a tag, a transform that places it in
/// the hierarchy, and its components in the order they were added.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> components = new(4);
    private bool activeSelf = true;
    private int layer;
    private string tag = "Untagged";

    internal bool gone; // the destroy took effect: out of the hierarchy for good

    /// <summary>Creates an active root object in the current world.</summary>
    public SceneObject(string name = "New Object") : this(World.Current, name, false) { }

    /// <summary>Creates an active root object with a rect transform (for UI).</summary>
    public static SceneObject CreateUI(string name) => new(World.Current, name, true);

    internal SceneObject(World world, string name, bool rect)
    {
        World = world;
        Name = name;
        Transform = rect ? new RectTransform() : new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        Awoken = true;
        world.Register(this);
    }

    /// <summary>
    /// An object outside the scene: not a root, not awoken, inactive in the hierarchy until placed.
    /// Templates (<paramref name="asset"/>) stay so for good; clones being built are placed by
    /// <see cref="ObjectCloner"/>.
    /// </summary>
    internal SceneObject(World world, string name, bool rect, bool asset)
    {
        World = world;
        Name = name;
        Transform = rect ? new RectTransform() : new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        IsAsset = asset;
        ActiveInHierarchy = false;
    }

    /// <summary>A loaded template (or a part of one): never in the scene, never runs hooks; instantiate it.</summary>
    public bool IsAsset { get; }

    internal void SetActiveSelfRaw(bool value) => activeSelf = value;

    /// <summary>Swaps the plain transform of a detached object for a rect transform (templates decide late).</summary>
    internal RectTransform UseRectTransform()
    {
        if (Transform is RectTransform rt)
        {
            return rt;
        }
        rt = new RectTransform();
        Transform = rt;
        rt.Attach(this);
        components[0] = rt;
        foreach (var c in components)
        {
            c.TransformSwapped();
        }
        return rt;
    }

    public World World { get; }

    public Transform Transform { get; private set; }

    public RectTransform? RectTransform => Transform as RectTransform;

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(Layer), value, "layers are 0 to 31");
            }
            if (layer != value)
            {
                layer = value;
                World.LayerChanges++;
            }
        }
    }

    public string Tag
    {
        get => tag;
        set => tag = value ?? "Untagged";
    }

    /// <summary>Kept when the scene changes (the game has one scene; the flag is kept for its callers).</summary>
    public bool DontDestroyOnLoad { get; set; }

    public IReadOnlyList<Component> Components => components;

    /// <summary>True once the awake pass for this object has run (first activation).</summary>
    internal bool Awoken { get; set; }

    public bool CompareTag(string t) => tag == t;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform) || type == typeof(RectTransform))
        {
            throw new ArgumentException($"{type.Name} cannot be added as a component", nameof(type));
        }
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Adds a component made elsewhere (templates build them before adding).</summary>
    public Component AddComponent(Component c, bool runAwake = true)
    {
        c.Attach(this);
        components.Add(c);
        World.OnComponentAdded(c);
        if (runAwake && ActiveInHierarchy)
        {
            c.RunAwake();
            c.RefreshEnabledState();
        }
        return c;
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }
        return list;
    }

    /// <summary>Depth first, this object first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                into.Add(t);
            }
        }
        foreach (var child in Transform.Children)
        {
            child.SceneObject.CollectInChildren(into, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }
        activeSelf = value;
        RefreshHierarchyActive();
    }

    /// <summary>Recomputes active-in-hierarchy for this subtree and runs awake / enable / disable hooks.</summary>
    internal void RefreshHierarchyActive()
    {
        var parent = Transform.Parent;
        var now = !IsAsset && activeSelf && (parent is null || parent.SceneObject.ActiveInHierarchy);
        if (now == ActiveInHierarchy && (Awoken || !now))
        {
            return;
        }
        ActiveInHierarchy = now;
        if (now)
        {
            // the first activation awakens everything; a later one awakens components that were
            // added while the object was inactive (awake runs once per component)
            Awoken = true;
            foreach (var c in components.ToArray())
            {
                c.RunAwake();
                c.RefreshEnabledState();
            }
        }
        else
        {
            foreach (var c in components.ToArray())
            {
                // components added while the object was inactive wake at its next activation
                if (now)
                {
                    c.RunAwake();
                }
                c.RefreshEnabledState();
            }
        }
        foreach (var child in Transform.Children.ToArray())
        {
            child.SceneObject.RefreshHierarchyActive();
        }
    }

    /// <summary>Runs the first awake pass of a freshly built tree once it is placed (instantiate).</summary>
    internal void AwakeTree()
    {
        RefreshHierarchyActive();
    }

    /// <summary>Finds an active object by name anywhere in the world, or a path "A/B/C" from a root.</summary>
    public static SceneObject? Find(string nameOrPath) => World.Current.Find(nameOrPath);

    public static SceneObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);

    public static T? FindFirstOfType<T>() where T : class => World.Current.FindFirstOfType<T>();
}
