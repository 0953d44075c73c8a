namespace VaultRunner.Engine;

/// <summary>
/// A change of state when every condition holds: from <see cref="From"/> (empty: from any other
/// state), optionally only once the current state has played <see cref="ExitTime"/> of its clip
/// (1 = one full length).
/// </summary>
public sealed class AnimatorTransition
{
    [Serialized]
    public string From { get; set; } = "";

    [Serialized]
    public string To { get; set; } = "";

    [Serialized]
    public List<AnimatorCondition> Conditions { get; set; } = new();

    [Serialized]
    public bool HasExitTime { get; set; }

    [Serialized]
    public float ExitTime { get; set; } = 1;
}
