using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>The per-world store behind <see cref="WorldLocal{T}"/>: one value per slot type.</summary>
internal sealed class WorldLocalStore : IWorldService
{
    private readonly Dictionary<Type, object> slots = new();

    public void Attach(World world) { }

    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        if (slots.TryGetValue(typeof(T), out var found))
        {
            return (T)found;
        }
        var made = create();
        slots[typeof(T)] = made;
        return made;
    }
}
