using System.Collections;
using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The counting rule every pulsing object shares. From the creation values (count 0, counting
/// down) the counts run 1, 2, …, total, total − 1, …, 1, 0, 1, …: one period is 2 × total steps,
/// and the factor 1 − fac × count swings between 1 − fac × total and 1.
/// </summary>
public static class BreathPulse
{
    /// <summary>One counting step on the pulse state; the factor for the new count.</summary>
    public static float Step(IBreathColor pulse)
    {
        var c = pulse.CurBreathCount;
        var bright = pulse.BreathFac2Bright;
        var total = pulse.TotalBreathCount;
        if (c == 0)
        {
            bright = true;
        }
        if (c == total)
        {
            bright = false;
            c--;
        }
        else
        {
            c += bright ? 1 : -1;
        }
        pulse.CurBreathCount = c;
        pulse.BreathFac2Bright = bright;
        return 1 - pulse.BreathFac * c;
    }

    /// <summary>
    /// The pulse routine of every kind: one interval first, then for ever a counting step, the
    /// kind's colour step with the new count and its factor, and another interval (scaled time).
    /// </summary>
    public static IEnumerator Run(IBreathColor pulse, Action<int, float> colourStep)
    {
        var wait = new WaitForSeconds(pulse.BreathInterval);
        yield return wait;
        while (true)
        {
            var factor = Step(pulse);
            colourStep(pulse.CurBreathCount, factor);
            yield return wait;
        }
    }

    /// <summary>Scale of a barrier or pickup while it flashes yellow.</summary>
    public const float EnlargedScale = 1.05f;

    /// <summary>
    /// The colour step of barriers and pickups: at the counts below 3 the prize yellow, enlarged;
    /// else the wall colour darkened by the factor, at scale 1. The caller paints the colour,
    /// keeping its sprites' alpha.
    /// </summary>
    public static void PrizeStep(Transform obj, int count, float factor, Action<Color> paint)
    {
        var bright = count < 3;
        paint(bright ? GlobalConfig.ColorInGame[InGameColorName.PrizeYellow] : Scale(BattleDataManager.Instance.WallColor, factor));
        obj.LocalScale = bright ? new Vector3(EnlargedScale) : Vector3.One;
    }

    /// <summary>All four channels times the factor.</summary>
    public static Color Scale(Color color, float factor) => new(color.R * factor, color.G * factor, color.B * factor, color.A * factor);

    /// <summary>The red, green and blue of <paramref name="color"/> with the alpha the target has now.</summary>
    public static Color KeepAlpha(Color color, Color current) => color.WithAlpha(current.A);
}
