using System.Collections;

namespace VaultRunner;

/// <summary>Objects whose colour pulses with the level's wall colour.</summary>
public interface IBreathColor
{
    float BreathFac { get; set; }

    float BreathInterval { get; set; }

    int CurBreathCount { get; set; }

    int TotalBreathCount { get; set; }

    bool BreathFac2Bright { get; set; }

    /// <summary>The pulse as a timed routine.</summary>
    IEnumerator WallMapColorBreath();

    /// <summary>The first colouring.</summary>
    void WallMapColorInit();

    /// <summary>Starts the pulse routine.</summary>
    void WallMapColorBreathIE();
}
