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

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && !IsAlive(this);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    /// <summary>Deferred destroy: takes effect at the end of the frame.</summary>
    public static void Destroy(EngineObject? o) => World.Current.Destroy(o, 0);

    /// <summary>Destroy after a number of scaled seconds.</summary>
    public static void Destroy(EngineObject? o, float seconds) => World.Current.Destroy(o, seconds);

    public static void DestroyImmediate(EngineObject? o) => World.Current.DestroyImmediate(o);

    public override string ToString() => $"{Name} ({GetType().Name})";
}
