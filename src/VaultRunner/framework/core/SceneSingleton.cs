using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// Base of the managers that are components of scene objects. <see cref="Instance"/> finds the
/// component in the scene or creates a scene object named after the class that carries it. The
/// creation hook registers the first instance; a second one logs its object's name as an error
/// and stays alive, unregistered. Overrides of <see cref="Awake"/> call the base. Per world.
/// </summary>
public abstract class SceneSingleton<T> : Behaviour where T : Behaviour, new()
{
    private sealed class Slot
    {
        public T? instance;
    }

    private static Slot Registered => WorldLocal<Slot>.Get(static () => new Slot());

    public static T Instance
    {
        get
        {
            var slot = Registered;
            if (EngineObject.IsAlive(slot.instance))
            {
                return slot.instance!;
            }
            var found = World.Current.FindFirstOfType<T>();
            if (found is not null)
            {
                slot.instance = found;
                return found;
            }
            var holder = new SceneObject(typeof(T).Name) { DontDestroyOnLoad = true };
            var added = holder.AddComponent<T>();
            slot.instance = added;
            return added;
        }
    }

    /// <summary>True when an instance is registered and alive; never creates one.</summary>
    public static bool HasInstance => EngineObject.IsAlive(Registered.instance);

    protected override void Awake()
    {
        SceneObject.DontDestroyOnLoad = true;
        var slot = Registered;
        if (EngineObject.IsAlive(slot.instance) && !ReferenceEquals(slot.instance, this))
        {
            Debugger.LogError(SceneObject.Name);
            return;
        }
        slot.instance = (T)(Behaviour)this;
    }
}
