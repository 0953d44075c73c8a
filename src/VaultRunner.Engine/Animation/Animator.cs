namespace VaultRunner.Engine;

/// <summary>
/// Plays the states of its <see cref="Controller"/> each frame, after the behaviours' update:
/// advances the state time by the scaled delta times <see cref="Speed"/> and the state's speed,
/// takes the first transition whose conditions hold, and writes the current clip's tracks to
/// their objects. When its object becomes active again it starts over from the default state
/// with the default parameters.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, bool> parameters = new();
    private readonly Dictionary<AnimationTrack, object?> targets = new();
    private AnimatorState? current;
    private AnimatorController? controller;
    private bool resetPending = true;

    [Serialized]
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            targets.Clear();
            resetPending = true;
        }
    }

    [Serialized]
    public float Speed { get; set; } = 1;

    /// <summary>Seconds the current state has played (speeds applied).</summary>
    public float StateTime { get; private set; }

    public string CurrentStateName => current?.Name ?? "";

    public IReadOnlyList<AnimationClip> Clips => Controller?.Clips ?? [];

    public bool IsInState(string name) => current?.Name == name;

    /// <summary>Length in seconds of the clip of that name; 0 when the controller has none.</summary>
    public float GetClipLength(string clipName) => Controller?.FindClip(clipName)?.Length ?? 0;

    /// <summary>State time over the clip's length (1 after one full play).</summary>
    public float NormalizedTime
    {
        get
        {
            var clip = CurrentClip;
            return clip is null || clip.Length <= 0 ? 0 : StateTime / clip.Length;
        }
    }

    public void SetBool(string name, bool value)
    {
        if (Controller is not null && !Controller.Parameters.ContainsKey(name))
        {
            throw new ArgumentException($"animator of {SceneObject.Name} has no parameter \"{name}\"", nameof(name));
        }
        parameters[name] = value;
    }

    public bool GetBool(string name) => parameters.TryGetValue(name, out var v) ? v : Controller?.Parameters.GetValueOrDefault(name) ?? false;

    /// <summary>Switches to a state now, from its start, and writes its first frame.</summary>
    public void Play(string stateName)
    {
        current = Controller?.FindState(stateName) ?? throw new ArgumentException($"animator of {SceneObject.Name} has no state \"{stateName}\"", nameof(stateName));
        StateTime = 0;
        resetPending = false;
        ApplyTracks();
    }

    private AnimationClip? CurrentClip => current is null || Controller is null ? null : Controller.FindClip(current.Clip);

    protected override void OnEnable() => resetPending = true;

    /// <summary>Default state and parameters, at the first frame and after every re-activation.</summary>
    private void Reset()
    {
        resetPending = false;
        parameters.Clear();
        StateTime = 0;
        if (Controller is null || Controller.States.Count == 0)
        {
            current = null;
            return;
        }
        current = (Controller.DefaultState.Length > 0 ? Controller.FindState(Controller.DefaultState) : null) ?? Controller.States[0];
        ApplyTracks();
    }

    protected override void Update()
    {
        if (resetPending)
        {
            Reset();
            return;
        }
        if (current is null || Controller is null)
        {
            return;
        }
        StateTime += World.Time.DeltaTime * Speed * current.Speed;
        foreach (var tr in Controller.Transitions)
        {
            if (tr.To == current.Name || (tr.From.Length > 0 && tr.From != current.Name) || !Holds(tr))
            {
                continue;
            }
            if (Controller.FindState(tr.To) is { } next)
            {
                current = next;
                StateTime = 0;
            }
            break;
        }
        ApplyTracks();
    }

    private bool Holds(AnimatorTransition tr)
    {
        if (tr.HasExitTime && NormalizedTime < tr.ExitTime)
        {
            return false;
        }
        foreach (var c in tr.Conditions)
        {
            if (GetBool(c.Parameter) != c.Value)
            {
                return false;
            }
        }
        return true;
    }

    private void ApplyTracks()
    {
        var clip = CurrentClip;
        if (clip is null)
        {
            return;
        }
        var t = clip.ClipTime(StateTime);
        foreach (var track in clip.Tracks)
        {
            if (track.KeyAt(t) is not { } key)
            {
                continue;
            }
            switch (Target(track))
            {
                case SceneObject o:
                    o.SetActive(key.On);
                    break;
                case Collider c:
                    c.Enabled = key.On;
                    break;
                case SpriteRenderer r:
                    r.Sprite = key.Sprite;
                    break;
            }
        }
    }

    private object? Target(AnimationTrack track)
    {
        if (targets.TryGetValue(track, out var found) && (found is not EngineObject e || e))
        {
            return found;
        }
        var t = track.Path.Length == 0 ? Transform : Transform.Find(track.Path);
        object? target = t is null ? null : track.Kind switch
        {
            AnimationTrackKind.ObjectActive => t.SceneObject,
            AnimationTrackKind.ColliderEnabled => t.SceneObject.GetComponent<Collider>(),
            AnimationTrackKind.Sprite => t.SceneObject.GetComponent<SpriteRenderer>(),
            _ => null,
        };
        targets[track] = target;
        return target;
    }
}
