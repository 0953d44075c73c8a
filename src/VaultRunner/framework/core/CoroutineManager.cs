using System.Collections;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The global runner of timed routines that must outlive the window or object that started them
/// (window animation waits, tips, countdowns, ad callbacks). A routine run here stops only through
/// <see cref="Terminate(Routine?)"/> or by ending.
/// </summary>
public sealed class CoroutineManager : Behaviour
{
    private sealed class Slot
    {
        public CoroutineManager? instance;
    }

    private readonly List<(IEnumerator routine, Routine handle)> running = new();

    private static Slot Registered => WorldLocal<Slot>.Get(static () => new Slot());

    /// <summary>The runner, or none before <see cref="Initialize"/>; never creates one.</summary>
    public static CoroutineManager? Instance => EngineObject.IsAlive(Registered.instance) ? Registered.instance : null;

    public static void Initialize()
    {
        if (Instance is not null)
        {
            Debugger.LogWarning("Duplicate initialize CoroutineManager");
            return;
        }
        var holder = new SceneObject("CoroutineManager") { DontDestroyOnLoad = true };
        holder.AddComponent<CoroutineManager>();
    }

    protected override void Awake() => Registered.instance = this;

    /// <summary>Starts the routine on the runner; it runs up to its first wait inside this call.</summary>
    public Routine Run(IEnumerator routine)
    {
        running.RemoveAll(static r => r.handle.IsDone);
        var handle = StartRoutine(routine);
        if (!handle.IsDone)
        {
            running.Add((routine, handle));
        }
        return handle;
    }

    public void Terminate(Routine? handle)
    {
        if (handle is null)
        {
            return;
        }
        StopRoutine(handle);
        running.RemoveAll(r => ReferenceEquals(r.handle, handle));
    }

    /// <summary>Stops the routine started with this enumerator, if it still runs.</summary>
    public void Terminate(IEnumerator routine)
    {
        var i = running.FindIndex(r => ReferenceEquals(r.routine, routine));
        if (i < 0)
        {
            return;
        }
        StopRoutine(running[i].handle);
        running.RemoveAt(i);
    }
}
