using System.Collections;

namespace VaultRunner;

/// <summary>A bean. Inert until its own behaviour lands: it carries its data fields.</summary>
[StandIn("objects")]
public class Bean : Colliable, IBreathColor
{
    public void Turn2Coin(bool enabled) { }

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
