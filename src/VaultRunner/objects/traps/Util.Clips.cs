using VaultRunner.Engine;

namespace VaultRunner;

// Clip lengths read from a level object's animator.
public static partial class Util
{
    /// <summary>The first clip of the animator's controller with that name, in the controller's order; none when no clip has it.</summary>
    public static AnimationClip? GetClipByName(Animator? tgtAnime, string clipName)
    {
        if (tgtAnime?.Controller is not { } controller)
        {
            return null;
        }
        foreach (var clip in controller.Clips)
        {
            if (clip.Name == clipName)
            {
                return clip;
            }
        }
        return null;
    }
}
