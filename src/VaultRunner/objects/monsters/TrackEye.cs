using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>The tracking eye. Inert until its own behaviour lands: it carries its data fields.</summary>
[StandIn("objects")]
public class TrackEye : Colliable
{
    public float spd;

    public float waitTime;

    /// <summary>World position after placement.</summary>
    public Vector3 oriPos;

    public bool forceStop;

    public void SetDesRoute(Transform des) { }
}
