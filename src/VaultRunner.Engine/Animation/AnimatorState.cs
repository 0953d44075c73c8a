namespace VaultRunner.Engine;

/// <summary>A state of an animator: the clip it plays and its own speed factor.</summary>
public sealed class AnimatorState
{
    [Serialized]
    public string Name { get; set; } = "";

    /// <summary>Name of a clip of the controller; none plays nothing.</summary>
    [Serialized]
    public string Clip { get; set; } = "";

    [Serialized]
    public float Speed { get; set; } = 1;
}
