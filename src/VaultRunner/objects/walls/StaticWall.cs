using System.Collections;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>The wall tilemap's colour pulse. Inert until its own behaviour lands: it carries its data fields.</summary>
[StandIn("objects")]
public class StaticWall : Behaviour, IBreathColor
{
    public float BreathFac { get; set; }

    public float BreathInterval { get; set; }

    public int CurBreathCount { get; set; }

    public int TotalBreathCount { get; set; }

    public bool BreathFac2Bright { get; set; }

    public IEnumerator WallMapColorBreath()
    {
        yield break;
    }

    public void WallMapColorInit() { }

    public void WallMapColorBreathIE() { }
}
