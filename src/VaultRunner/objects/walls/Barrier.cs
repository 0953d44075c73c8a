using System.Collections;

namespace VaultRunner;

/// <summary>A breakable barrier. Inert until its own behaviour lands: it carries its data fields.</summary>
[StandIn("objects")]
public class Barrier : Colliable, IBreathColor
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
