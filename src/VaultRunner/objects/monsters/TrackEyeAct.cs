using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>A tracking eye's trigger tile on "TriggerMap": it only records the eye it belongs to, for the level editor.</summary>
public class TrackEyeAct : Behaviour
{
    private SceneObject? linkTrackEye;

    public SceneObject? LinkTrackEye { get => linkTrackEye; set => linkTrackEye = value; }
}
