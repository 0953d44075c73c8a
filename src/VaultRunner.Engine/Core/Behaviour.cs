using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace VaultRunner.Engine;

/// <summary>
/// A component with a lifecycle. The world runs the hooks in this order:
/// <list type="number">
/// <item>Awake: once, inside AddComponent when the object is active in the hierarchy, inside
/// Instantiate for an active template, otherwise at the object's first activation. It runs even
/// when the behaviour is disabled.</item>
/// <item>OnEnable: right after Awake, and whenever the behaviour becomes enabled and active in the
/// hierarchy again.</item>
/// <item>Start: once, lazily, before the first FixedUpdate or Update, only while enabled.</item>
/// <item>FixedUpdate (per fixed step), Update, LateUpdate: every frame while enabled and active.</item>
/// <item>OnDisable: when disabled, deactivated, or before OnDestroy.</item>
/// <item>OnDestroy: when the deferred destroy takes effect (children before parents), or at once
/// for an immediate destroy. Only behaviours that were awoken receive it.</item>
/// </list>
/// Routines started by a behaviour stop when its object is deactivated or it is destroyed; disabling
/// the behaviour alone leaves them running.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    internal bool awoken;
    internal bool started;
    internal bool isLive; // last state told through OnEnable / OnDisable
    internal bool pendingStart;
    internal bool removed; // the destroy took effect: never live again
    internal int routineCount; // routines this behaviour owns that are still running
    internal readonly HookMask hooks;
    // place in the world's fixed, update and late lists; kept inline, the update pass reads nothing else of the behaviour
    private int fixedSlot = -1;
    private int updateSlot = -1;
    private int lateSlot = -1;

    protected Behaviour()
    {
        hooks = HookMaskOf(GetType());
    }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            RefreshEnabledState();
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => isLive;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null)
        {
            World.Routines.Stop(routine);
        }
    }

    public void StopAllRoutines() => World.Routines.StopAll(this);

    internal override void RunAwake()
    {
        if (awoken)
        {
            return;
        }
        awoken = true;
        Awake();
    }

    internal override void RefreshEnabledState()
    {
        var activeObject = SceneObject.ActiveInHierarchy && !removed;
        if (!activeObject && routineCount > 0)
        {
            World.Routines.StopAll(this);
        }
        var shouldBeLive = enabled && awoken && activeObject;
        if (shouldBeLive == isLive)
        {
            return;
        }
        isLive = shouldBeLive;
        if (shouldBeLive)
        {
            World.OnBehaviourLive(this);
            OnEnable();
        }
        else
        {
            World.OnBehaviourDead(this);
            OnDisable();
        }
    }

    internal override void RunDestroy()
    {
        removed = true;
        RefreshEnabledState();
        if (awoken)
        {
            OnDestroy();
        }
    }

    internal ref int Slot(int kind)
    {
        switch (kind)
        {
            case 0:
                return ref fixedSlot;
            case 1:
                return ref updateSlot;
            default:
                return ref lateSlot;
        }
    }

    internal void InvokeStart()
    {
        pendingStart = false;
        if (started)
        {
            return;
        }
        started = true;
        Start();
    }

    internal void InvokeFixedUpdate() => FixedUpdate();
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();

    [Flags]
    internal enum HookMask
    {
        None = 0,
        FixedUpdate = 1,
        Update = 2,
        LateUpdate = 4,
    }

    private static readonly ConcurrentDictionary<Type, HookMask> hookMasks = new();

    /// <summary>Only behaviours that override a per-frame hook are put in that hook's list.</summary>
    private static HookMask HookMaskOf(Type type) => hookMasks.GetOrAdd(type, static t =>
    {
        var mask = HookMask.None;
        if (Overrides(t, nameof(FixedUpdate))) mask |= HookMask.FixedUpdate;
        if (Overrides(t, nameof(Update))) mask |= HookMask.Update;
        if (Overrides(t, nameof(LateUpdate))) mask |= HookMask.LateUpdate;
        return mask;
    });

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
