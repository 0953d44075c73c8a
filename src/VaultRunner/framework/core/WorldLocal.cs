using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The game's static state (singletons, the event bus, the window tables ...) lives per world, so
/// that every game thread, and every test, starts from a clean slate. A slot is created on its
/// first use in a world and lives as long as that world.
/// </summary>
internal static class WorldLocal<T> where T : class
{
    [ThreadStatic]
    private static World? cachedWorld;

    [ThreadStatic]
    private static T? cachedValue;

    public static T Get(Func<T> create)
    {
        var world = World.Current;
        if (ReferenceEquals(world, cachedWorld) && cachedValue is not null)
        {
            return cachedValue;
        }
        var value = world.GetService<WorldLocalStore>().GetOrAdd(create);
        cachedWorld = world;
        cachedValue = value;
        return value;
    }
}
