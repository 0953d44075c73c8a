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

    public AnimationClip? FindClip(string name) => Clips.Find(c => c.Name == name);

    public AnimatorState? FindState(string name) => States.Find(s => s.Name == name);
}
