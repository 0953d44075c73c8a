using System.Collections;

namespace VaultRunner;

/// <summary>The puffer trap. Inert until its own behaviour lands: it carries its data fields.</summary>
[StandIn("objects")]
public class Puffy : Colliable, IBreathColor
{
    public float littleWaitTime;

    public float animeTime;

    public bool CanExpand { get; set; }

    public IEnumerator ExpandAndShrinkIE()
    {
        yield break;
    }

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
