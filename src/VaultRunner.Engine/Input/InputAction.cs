/*
 * Turns changes of bound controls into started, performed and canceled callbacks. Enable registers
 * the action with the current world's InputService and copies the controls' present state; from
 * then on input arrives through OnControl, OnControlCanceled and OnTick. Without interactions,
 * OnControl chooses the phases from Type; with them, each step an interaction reports goes to
 * Apply, which keeps track of the one driving the action. Both routes end in Raise, which sets
 * Phase, calls the handlers and then settles Phase. Disable cancels what is in progress before it
 * drops the service and resets the interactions.
 */
using System.Numerics;

namespace VaultRunner.Engine;

/// <summary>
/// A named action bound to controls, with optional interactions. While enabled it follows its
/// controls and raises <see cref="Started"/>, <see cref="Performed"/> and <see cref="Canceled"/>.
/// With several interactions the first to start drives the action; when it cancels while another
/// has started, the action is started again with that one; the first to perform performs the
/// action and resets the others. Callbacks run on the game thread at the start of a frame.
/// </summary>
public sealed class InputAction
{
    private readonly List<string> bindings = new();
    private readonly List<IInputInteraction> interactions;
    /// <summary>
    /// The interaction whose start was reported and whose cancellation will be; null when none is
    /// under way, and for an action without interactions.
    /// </summary>
    private IInputInteraction? driver;
    private bool actuated;
    /// <summary>
    /// Goes into each callback context as StartTime, from which the context computes Duration.
    /// </summary>
    private double startTime;
    /// <summary>
    /// Set only between Enable and Disable. It is kept so that Disable unregisters from the very
    /// service Enable registered with, without asking World.Current again.
    /// </summary>
    private InputService? service;

    public InputAction(string name, InputActionType type, string binding, string? interactions = null)
    {
        Name = name;
        Type = type;
        bindings.Add(binding);
        this.interactions = InputInteractionParser.Parse(interactions);
    }

    public string Name { get; }

    public InputActionType Type { get; }

    public InputActionPhase Phase { get; private set; } = InputActionPhase.Disabled;

    public bool Enabled => Phase != InputActionPhase.Disabled;

    /// <summary>The latest value of a bound control.</summary>
    public Vector2 Value { get; private set; }

    public event Action<InputActionContext>? Started;
    public event Action<InputActionContext>? Performed;
    public event Action<InputActionContext>? Canceled;

    public T ReadValue<T>() where T : struct => Convert<T>(Value);

    public bool IsPressed() => actuated;

    /// <summary>Enables the action in the calling thread's world.</summary>
    public void Enable()
    {
        // A second call must not register the action again or overwrite the state of a press in
        // progress.
        if (Enabled)
        {
            return;
        }
        service = World.Current.GetService<InputService>();
        Phase = InputActionPhase.Waiting;
        service.Register(this);
        // pick up the controls' present state without raising anything
        foreach (var b in bindings)
        {
            // State is copied directly rather than sent through OnControl, so a Button without
            // interactions that is already held raises no Started until it is released and pressed
            // again. A held Value action without interactions is still Waiting, so it starts at
            // its next OnControl with a nonzero value.
            var (v, a) = service.ReadControl(b);
            Value = v;
            actuated = a;
        }
        foreach (var i in interactions)
        {
            i.Reset();
        }
    }

    /// <summary>Disables the action; one in progress is canceled first.</summary>
    public void Disable()
    {
        if (!Enabled)
        {
            return;
        }
        // A pass-through action without interactions rests in Performed after a change and has no
        // press to end, so it is disabled without a Canceled callback.
        if (Phase is InputActionPhase.Started or InputActionPhase.Performed && (Type != InputActionType.PassThrough || interactions.Count > 0))
        {
            // Must run before the fields below are cleared, as it needs the service's time and the
            // driver.
            Raise(InputActionPhase.Canceled, driver, Canceled, service!.Now);
        }
        // A Canceled handler may itself have called Disable and cleared the service, hence the
        // null check.
        service?.Unregister(this);
        service = null;
        driver = null;
        actuated = false;
        foreach (var i in interactions)
        {
            i.Reset();
        }
        Phase = InputActionPhase.Disabled;
    }

    /// <summary>
    /// Paths match as exact, case-sensitive strings.
    /// </summary>
    internal bool IsBoundTo(string path) => bindings.Contains(path);

    /// <summary>A bound control changed.</summary>
    internal void OnControl(Vector2 value, bool controlActuated, double time)
    {
        // Compared before Value is overwritten; afterwards the difference would be lost.
        var changed = value != Value;
        Value = value;
        if (interactions.Count > 0)
        {
            var wasActuated = actuated;
            actuated = controlActuated;
            // Interactions hear only of the edges between released and actuated. Value changes
            // during a hold reach callbacks only for a pass-through action that is currently
            // Performed.
            if (actuated != wasActuated)
            {
                Interact(actuated, time);
            }
            else if (changed && Type == InputActionType.PassThrough && Phase == InputActionPhase.Performed)
            {
                Raise(InputActionPhase.Performed, driver, Performed, time, keepPhase: true);
            }
            return;
        }
        switch (Type)
        {
            case InputActionType.Button:
                var now = controlActuated;
                // The stored flag lets repeated reports of a held control pass without callbacks.
                // A press at 2.0 raises Started and Performed with Duration 0; a release at 2.3
                // raises Canceled with Duration 0.3.
                if (now && !actuated)
                {
                    actuated = true;
                    startTime = time;
                    Raise(InputActionPhase.Started, null, Started, time);
                    Raise(InputActionPhase.Performed, null, Performed, time, keepPhase: true);
                }
                else if (!now && actuated)
                {
                    actuated = false;
                    Raise(InputActionPhase.Canceled, null, Canceled, time);
                }
                break;
            case InputActionType.Value:
                // Here the value decides, not controlActuated. Going (0,0), (0.5,0), (0.7,0),
                // (0,0) raises Started and Performed, then Performed, then Canceled; a repeated
                // (0.7,0) raises nothing.
                actuated = value != Vector2.Zero;
                if (actuated && Phase == InputActionPhase.Waiting)
                {
                    startTime = time;
                    Raise(InputActionPhase.Started, null, Started, time);
                    Raise(InputActionPhase.Performed, null, Performed, time, keepPhase: true);
                }
                else if (actuated && changed)
                {
                    Raise(InputActionPhase.Performed, null, Performed, time, keepPhase: true);
                }
                else if (!actuated && Phase != InputActionPhase.Waiting)
                {
                    Raise(InputActionPhase.Canceled, null, Canceled, time);
                }
                break;
            default:
                if (changed)
                {
                    // Start and event share one time, so Duration is 0 for each of these
                    // callbacks.
                    startTime = time;
                    Raise(InputActionPhase.Performed, null, Performed, time, keepPhase: true);
                }
                break;
        }
    }

    /// <summary>
    /// A bound control was let go without a release (a press the system took away): nothing it had
    /// under way completes. Each interaction that has started is canceled, the one driving the action
    /// first, so that a user waiting for a particular interaction's cancellation sees it; an action
    /// without interactions that was pressed or started is canceled.
    /// </summary>
    internal void OnControlCanceled(Vector2 value, double time)
    {
        Value = value;
        var wasActuated = actuated;
        actuated = false;
        if (interactions.Count > 0)
        {
            // The list is built before the resets below, because it is chosen by the interactions'
            // phases.
            var started = interactions.Where(i => i.Phase is InputActionPhase.Started or InputActionPhase.Performed).ToList();
            if (driver is not null && started.Remove(driver))
            {
                started.Insert(0, driver);
            }
            foreach (var i in interactions)
            {
                i.Reset();
            }
            // Driver and interactions are cleared before any handler runs, so callbacks find no
            // interaction still driving.
            driver = null;
            foreach (var i in started)
            {
                Raise(InputActionPhase.Canceled, i, Canceled, time);
            }
            return;
        }
        // The && binds tighter than ||: an action that was actuated is canceled whatever its type,
        // otherwise only one in Started or Performed that is not pass-through.
        if (wasActuated || Phase is InputActionPhase.Started or InputActionPhase.Performed && Type != InputActionType.PassThrough)
        {
            Raise(InputActionPhase.Canceled, null, Canceled, time);
        }
    }

    internal void OnTick(double time)
    {
        foreach (var i in interactions)
        {
            var step = i.OnTick(time);
            if (step != InteractionStep.None)
            {
                Apply(i, step, time);
            }
        }
    }

    private void Interact(bool nowActuated, double time)
    {
        foreach (var i in interactions.ToArray())
        {
            var step = i.OnActuation(nowActuated, time);
            if (step != InteractionStep.None)
            {
                Apply(i, step, time);
            }
        }
    }

    /// <summary>
    /// Translates one interaction's step into the action's phases; the caller has already filtered
    /// out None.
    /// </summary>
    private void Apply(IInputInteraction i, InteractionStep step, double time)
    {
        switch (step)
        {
            case InteractionStep.Started:
                // A later interaction that starts while another drives is not announced, but it
                // keeps its own Started phase and can take over on a cancellation.
                if (driver is null)
                {
                    driver = i;
                    startTime = time;
                    Raise(InputActionPhase.Started, i, Started, time);
                }
                break;
            case InteractionStep.StartedAndPerformedStay:
                if (driver is null)
                {
                    driver = i;
                    startTime = time;
                    Raise(InputActionPhase.Started, i, Started, time);
                }
                // Raised even when another interaction drives. Phase stays Performed and the
                // driver is kept, so the release can still be reported as Canceled.
                Raise(InputActionPhase.Performed, i, Performed, time, keepPhase: true);
                break;
            case InteractionStep.Performed:
                Raise(InputActionPhase.Performed, i, Performed, time);
                // The others are reset so that the same press cannot complete a second
                // interaction.
                foreach (var other in interactions)
                {
                    if (!ReferenceEquals(other, i))
                    {
                        other.Reset();
                    }
                }
                driver = null;
                Phase = InputActionPhase.Waiting;
                break;
            case InteractionStep.Canceled:
                if (!ReferenceEquals(driver, i))
                {
                    break; // an interaction that never drove the action drops out silently
                }
                // List order decides which started interaction takes over. Handlers get a new
                // Started instead of Canceled, and startTime stays: with a first start at 1.0 and
                // a handover at 1.2, Duration reads 0.2.
                var next = interactions.FirstOrDefault(o => !ReferenceEquals(o, i) && o.Phase == InputActionPhase.Started);
                if (next is not null)
                {
                    driver = next;
                    Raise(InputActionPhase.Started, next, Started, time);
                    break;
                }
                Raise(InputActionPhase.Canceled, i, Canceled, time);
                driver = null;
                break;
        }
    }

    /// <summary>
    /// Calls the handlers with one shared context. Phase is set first, so handlers reading the
    /// action see the phase being reported; keepPhase leaves the action in Performed afterwards.
    /// </summary>
    private void Raise(InputActionPhase phase, IInputInteraction? interaction, Action<InputActionContext>? handlers, double time, bool keepPhase = false)
    {
        Phase = phase;
        var ctx = new InputActionContext(this, phase, interaction, Value, time, startTime);
        if (handlers is not null)
        {
            // Handlers are called one by one so that an exception from one is reported and the
            // rest still run. With no current world the filter fails and the exception reaches the
            // caller.
            foreach (var h in handlers.GetInvocationList())
            {
                try
                {
                    ((Action<InputActionContext>)h)(ctx);
                }
                catch (Exception e) when (World.HasCurrent)
                {
                    World.Current.Errors.Report($"input action {Name}", e);
                }
            }
        }
        // Enabled is checked again because a handler may have disabled the action, which must then
        // stay Disabled.
        if (phase == InputActionPhase.Canceled && Enabled)
        {
            Phase = InputActionPhase.Waiting;
        }
        else if (!keepPhase && phase == InputActionPhase.Performed)
        {
            Phase = InputActionPhase.Waiting;
        }
    }

    internal static T Convert<T>(Vector2 v) where T : struct
    {
        // A float keeps its sign only along X: (-3,0) gives -3, while (3,4) gives 5 and (0,-2)
        // gives 2. A bool is true from length 0.5 up. Boxing lets one expression serve each
        // supported T.
        object boxed = typeof(T) == typeof(Vector2) ? v
            : typeof(T) == typeof(Vector3) ? new Vector3(v, 0)
            : typeof(T) == typeof(float) ? v.Length() == 0 ? 0f : (v.Y == 0 ? v.X : v.Length())
            : typeof(T) == typeof(bool) ? v.Length() >= 0.5f
            : throw new NotSupportedException($"input values read as Vector2, Vector3, float or bool, not {typeof(T).Name}");
        return (T)boxed;
    }

    public override string ToString() => $"{Name} ({Type}, {Phase})";
}
