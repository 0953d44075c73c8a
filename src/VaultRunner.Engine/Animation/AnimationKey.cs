namespace VaultRunner.Engine;

/// <summary>A value a track takes from <see cref="Time"/> seconds on (steps, no blending).</summary>
public sealed class AnimationKey
{
    [Serialized]
    public float Time { get; set; }

    /// <summary>For active and enabled tracks.</summary>
    [Serialized]
    public bool On { get; set; }

    /// <summary>For sprite tracks.</summary>
    [Serialized]
    public Sprite? Sprite { get; set; }
}
