namespace VaultRunner.Engine;

/// <summary>
/// One animated property of one object below the animator (path of child names from the
/// animator's object; empty for the object itself), keyed in time order.
/// </summary>
public sealed class AnimationTrack
{
    [Serialized]
    public string Path { get; set; } = "";

    [Serialized]
    public AnimationTrackKind Kind { get; set; }

    [Serialized]
    public List<AnimationKey> Keys { get; set; } = new();

    /// <summary>The key in force at a time of the clip: the last one at or before it (the first before any).</summary>
    public AnimationKey? KeyAt(float time)
    {
        AnimationKey? found = null;
        foreach (var k in Keys)
        {
            if (k.Time <= time || found is null)
            {
                found = k;
            }
            if (k.Time > time)
            {
                break;
            }
        }
        return found;
    }
}
