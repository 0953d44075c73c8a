namespace VaultRunner.Engine;

/// <summary>A named clip: its length in seconds, whether it loops, and its tracks.</summary>
public sealed class AnimationClip
{
    [Serialized]
    public string Name { get; set; } = "";

    [Serialized]
    public float Length { get; set; } = 1;

    [Serialized]
    public bool Loop { get; set; } = true;

    [Serialized]
    public List<AnimationTrack> Tracks { get; set; } = new();

    /// <summary>Clip time at a state time: wrapped when looping, held at the end otherwise.</summary>
    public float ClipTime(float stateTime)
    {
        if (Length <= 0)
        {
            return 0;
        }
        return Loop ? EngineMath.Repeat(stateTime, Length) : Math.Clamp(stateTime, 0, Length);
    }
}
