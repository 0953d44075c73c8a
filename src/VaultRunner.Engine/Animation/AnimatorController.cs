namespace VaultRunner.Engine;

/// <summary>What an animator plays: clips, states, bool parameters with defaults, transitions, the default state.</summary>
public sealed class AnimatorController
{
    [Serialized]
    public List<AnimationClip> Clips { get; set; } = new();

    [Serialized]
    public List<AnimatorState> States { get; set; } = new();

    [Serialized]
    public Dictionary<string, bool> Parameters { get; set; } = new();

    [Serialized]
    public List<AnimatorTransition> Transitions { get; set; } = new();

    /// <summary>Empty: the first state.</summary>
    [Serialized]
    public string DefaultState { get; set; } = "";

    // looked up every frame by every animator: plain loops, so a look-up allocates nothing
    public AnimationClip? FindClip(string name)
    {
        foreach (var c in Clips)
        {
            if (c.Name == name)
            {
                return c;
            }
        }
        return null;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in States)
        {
            if (s.Name == name)
            {
                return s;
            }
        }
        return null;
    }
}
