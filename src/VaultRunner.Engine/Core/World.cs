using System.Collections.Concurrent;

namespace VaultRunner.Engine;

/// <summary>
/// One game: its scene, its time, its routines and its engine services. A world belongs to the
/// thread that created it; <see cref="Current"/> is that thread's world, so every static facade
/// (Time, Find, Instantiate ...) is per game thread and tests can run worlds side by side.
/// </summary>
public sealed partial class World : IDisposable
{
    [ThreadStatic]
    private static World? current;

    private readonly List<SceneObject> roots = new();
    private readonly Dictionary<Type, object> services = new();
    private readonly List<Action>[] hooks;
    private readonly ConcurrentQueue<Action> inbox = new();

    public World(WorldOptions? options = null)
    {
        Options = options ?? new WorldOptions();
        hooks = new List<Action>[Enum.GetValues<FramePhase>().Length];
        for (var i = 0; i < hooks.Length; i++)
        {
            hooks[i] = new List<Action>();
        }
        Time = new WorldTime();
        Routines = new RoutineScheduler(this);
        RealTimeClock = Options.RealTimeClock ?? new SystemRealTimeClock();
        TimeoutClock = Options.TimeoutClock ?? RealTimeClock;
        Calendar = Options.CalendarClock ?? new SystemCalendarClock();
        Random = new WorldRandom(Options.RandomSeed);
        seedSource = Options.SeedSource ?? GuidSeed;
        Log = new WorldLog(this);
        Errors.Sink = (text, stackTrace) => Log.Write(LogLevel.Error, text, stackTrace);
        App = new AppEnvironment(this);
        Layers = new LayerTable(Options.LayerNames);
        current = this;
    }

    /// <summary>The world of the calling thread.</summary>
    public static World Current => current ?? throw new InvalidOperationException("no world on this thread: create one (or run inside the headless runner)");

    public static bool HasCurrent => current is not null;

    public WorldOptions Options { get; }

    public WorldTime Time { get; }

    public RoutineScheduler Routines { get; }

    public IRealTimeClock RealTimeClock { get; }

    /// <summary>See <see cref="WorldOptions.TimeoutClock"/>.</summary>
    public IRealTimeClock TimeoutClock { get; }

    public ICalendarClock Calendar { get; }

    public WorldRandom Random { get; }

    private readonly Func<int> seedSource;

    /// <summary>A seed for a generator made for one draw, from <see cref="WorldOptions.SeedSource"/>.</summary>
    public int FreshSeed() => seedSource();

    private static int GuidSeed() => Guid.NewGuid().GetHashCode();

    public WorldLog Log { get; }

    public AppEnvironment App { get; }

    public LayerTable Layers { get; }

    private ResourceLoader? resources;

    /// <summary>Templates, data assets and other resources loaded by path (created on first use).</summary>
    public ResourceLoader Resources => resources ??= new ResourceLoader(this);

    public IReadOnlyList<SceneObject> Roots => roots;

    public bool IsDisposed { get; private set; }

    private RoutineRunner? globalRunner;

    /// <summary>See <see cref="RoutineRunner"/>.</summary>
    public RoutineRunner GlobalRoutineRunner
    {
        get
        {
            if (!EngineObject.IsAlive(globalRunner))
            {
                var o = new SceneObject(this, RoutineRunner.ObjectName, false) { DontDestroyOnLoad = true };
                globalRunner = o.AddComponent<RoutineRunner>();
            }
            return globalRunner!;
        }
    }

    /// <summary>
    /// Steps <paramref name="frames"/> frames of <see cref="WorldOptions.FrameDelta"/> real seconds
    /// each, advancing manual clocks by the same amount first, so the calendar moves with the game.
    /// </summary>
    public void StepFrames(int frames)
    {
        var delta = Options.FrameDelta;
        for (var i = 0; i < frames; i++)
        {
            (RealTimeClock as IManualClock)?.Advance(delta);
            if (!ReferenceEquals(Calendar, RealTimeClock))
            {
                (Calendar as IManualClock)?.Advance(delta);
            }
            Step(delta);
        }
    }

    /// <summary>Steps as many frames as cover <paramref name="seconds"/> real seconds (at least one).</summary>
    public void StepSeconds(float seconds) => StepFrames(Math.Max(1, (int)Math.Ceiling(seconds / Options.FrameDelta - 1e-4)));

    private double? lastClockReading;

    /// <summary>Steps one frame of the real time that passed on <see cref="RealTimeClock"/> since the last call (the player's loop).</summary>
    public void StepFromClock()
    {
        var now = RealTimeClock.Seconds;
        var delta = lastClockReading is { } last ? Math.Max(0, now - last) : Options.FrameDelta;
        lastClockReading = now;
        Step((float)delta);
    }

    /// <summary>
    /// Real seconds from the last frame's start until a frame would take its next fixed step (none
    /// while time stands still: infinity). A frame loop that wants what input started to show at
    /// once can start the frame then rather than at its beat.
    /// </summary>
    public double SecondsToNextFixedStep
    {
        get
        {
            var t = Time;
            if (t.TimeScale <= 0 || t.FixedDeltaTime <= 0)
            {
                return double.PositiveInfinity;
            }
            return Math.Max(0, t.FixedDeltaTime - fixedAccumulator) / t.TimeScale;
        }
    }

    /// <summary>The per-world engine subsystem of a type, created and attached on first use.</summary>
    public T GetService<T>() where T : class, IWorldService, new()
    {
        if (services.TryGetValue(typeof(T), out var s))
        {
            return (T)s;
        }
        var created = new T();
        services[typeof(T)] = created;
        created.Attach(this);
        return created;
    }

    public bool TryGetService<T>(out T? service) where T : class, IWorldService
    {
        if (services.TryGetValue(typeof(T), out var s))
        {
            service = (T)s;
            return true;
        }
        service = null;
        return false;
    }

    public void AddHook(FramePhase phase, Action hook) => hooks[(int)phase].Add(hook);

    /// <summary>Queues work from any thread; it runs on the game thread at the start of the next frame.</summary>
    public void Post(Action action) => inbox.Enqueue(action);

    /// <summary>Counts layer changes of any object; the physics broadphase rebuilds its layer summaries when it moves.</summary>
    internal int LayerChanges { get; set; }

    internal void Register(SceneObject o) => roots.Add(o);

    internal void RootAdded(SceneObject o)
    {
        if (!o.IsDestroyed || !roots.Contains(o))
        {
            roots.Add(o);
        }
    }

    internal void RootRemoved(SceneObject o) => roots.Remove(o);

    internal int RootIndexOf(SceneObject o) => roots.IndexOf(o);

    internal void SetRootIndex(SceneObject o, int index)
    {
        roots.Remove(o);
        roots.Insert(Math.Clamp(index, 0, roots.Count), o);
    }

    public SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var trimmed = nameOrPath.TrimStart('/');
            var slash = trimmed.IndexOf('/');
            var rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var r in roots)
            {
                if (r.Name == rootName && r.ActiveInHierarchy)
                {
                    var t = slash < 0 ? r.Transform : r.Transform.Find(trimmed[(slash + 1)..]);
                    if (t is not null && t.SceneObject.ActiveInHierarchy)
                    {
                        return t.SceneObject;
                    }
                }
            }
            return null;
        }
        foreach (var r in roots)
        {
            var found = FindIn(r.Transform, nameOrPath);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    private static SceneObject? FindIn(Transform t, string name)
    {
        if (!t.SceneObject.ActiveInHierarchy)
        {
            return null;
        }
        if (t.SceneObject.Name == name)
        {
            return t.SceneObject;
        }
        foreach (var c in t.Children)
        {
            var found = FindIn(c, name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var r in roots)
        {
            foreach (var t in r.GetComponentsInChildren<Transform>())
            {
                if (t.SceneObject.Tag == tag)
                {
                    return t.SceneObject;
                }
            }
        }
        return null;
    }

    public T? FindFirstOfType<T>() where T : class
    {
        foreach (var r in roots)
        {
            var found = r.GetComponentInChildren<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }
        IsDisposed = true;
        foreach (var s in services.Values)
        {
            (s as IDisposable)?.Dispose();
        }
        if (current == this)
        {
            current = null;
        }
    }
}
