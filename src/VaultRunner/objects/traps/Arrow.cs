using System.Collections;

namespace VaultRunner;

/// <summary>The arrow of an arrow trap. Inert until its own behaviour lands: it carries its data fields.</summary>
[StandIn("objects")]
public class Arrow : Colliable, IBreathColor
{
    public float arrowDelay;

    public float arrowSpd;

    public bool CanShoot { get; set; }

    public bool hasMove;

    public IEnumerator Shoot()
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
