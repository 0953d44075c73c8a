namespace VaultRunner.Engine;

/// <summary>
/// Base of everything that lives in a world and can be destroyed. A destroyed object compares equal
/// to null with <c>==</c> (not with <c>is null</c>), from the moment it is destroyed, even while the
/// deferred destroy keeps it in the hierarchy until the end of the frame.
/// </summary>
public abstract class EngineObject
{
    private string name = "";

    public string Name
    {
        get => name;
        set => name = value ?? "";
    }

    /// <summary>True from the destroy call on.</summary>
    public bool IsDestroyed { get; internal set; }

    public static bool IsAlive(EngineObject? o) => o is not null && !o.IsDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aliveA = IsAlive(a);
        var aliveB = IsAlive(b);
        if (!aliveA || !aliveB)
        {
            return aliveA == aliveB;
        }
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => IsAlive(o);

    /// <summary>
    /// Identity. Only <c>==</c> treats a destroyed object as none: lists, sets and dictionaries of
    /// engine objects must still find the very object they hold, destroyed or not.
    /// </summary>
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    /// <summary>Deferred destroy: takes effect at the end of the frame.</summary>
    public static void Destroy(EngineObject? o) => World.Current.Destroy(o, 0);

    /// <summary>Destroy after a number of scaled seconds.</summary>
    public static void Destroy(EngineObject? o, float seconds) => World.Current.Destroy(o, seconds);

    public static void DestroyImmediate(EngineObject? o) => World.Current.DestroyImmediate(o);

    /// <summary>
    /// A copy of <paramref name="original"/> (a template or a live object) named "&lt;name&gt;(Clone)",
    /// as a root or under <paramref name="parent"/> keeping its local placement (or its world
    /// placement with <paramref name="worldPositionStays"/>). Awake has run on the copy's active
    /// objects when this returns; start runs before their first update.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(original);
        return ObjectCloner.Clone(original, parent, worldPositionStays, null, null);
    }

    /// <summary>A copy placed at a world position and rotation.</summary>
    public static SceneObject Instantiate(SceneObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        return ObjectCloner.Clone(original, parent, false, position, rotation);
    }

    /// <summary>Copies the component's whole object and answers the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        ObjectCloner.Clone(original.SceneObject, parent, worldPositionStays, null, null, out var map);
        return (T)map[original];
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
