namespace VaultRunner.Engine;

/// <summary>A transition condition: the bool parameter has the given value.</summary>
public sealed class AnimatorCondition
{
    [Serialized]
    public string Parameter { get; set; } = "";

    [Serialized]
    public bool Value { get; set; } = true;
}
