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

    /// <summary>All four channels times the factor.</summary>
    public static Color Scale(Color color, float factor) => new(color.R * factor, color.G * factor, color.B * factor, color.A * factor);

    /// <summary>The red, green and blue of <paramref name="color"/> with the alpha the target has now.</summary>
    public static Color KeepAlpha(Color color, Color current) => color.WithAlpha(current.A);
}
