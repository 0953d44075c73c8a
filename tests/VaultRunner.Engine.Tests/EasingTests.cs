
/*
 * Compares Easing.Evaluate with independent curves for each member of the Ease enum. Standard
 * holds one formula per ease and leans on Bounce for the three bounce eases, while the hand-worked
 * values guard against a mistake common to both sides. Progress outside 0 to 1 is tested apart,
 * because the formulas here do not clamp it.
 */
namespace VaultRunner.Engine.Tests;

/// <summary>
/// Every ease against the standard curve, computed here in double precision from the classic
/// begin-change-duration forms (not from the engine's float code), at points that reach every
/// piece of the piecewise curves.
/// </summary>
public class EasingTests
{
    /// <summary>
    /// The four pieces of Bounce change at about 0.364, 0.727 and 0.909, so 0.25, 0.5, 0.75 and
    /// 0.95 fall in one piece each. The ends 0 and 1 reach the special cases of the Expo curves.
    /// </summary>
    private static readonly double[] points = [0, 0.1, 0.25, 0.5, 0.75, 0.95, 1];

    /// <summary>
    /// Taken from the enum itself, so a newly added ease is tested at once and fails in Standard
    /// until a formula is written for it.
    /// </summary>
    public static TheoryData<Ease> Eases => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(Eases))]
    public void FollowsTheStandardCurve(Ease ease)
    {
        foreach (var t in points)
        {
            var expected = Standard(ease, t);
            var actual = Easing.Evaluate(ease, (float)t);
            // The tolerance leaves room for the engine's float arithmetic against the doubles used
            // here.
            Assert.True(Math.Abs(expected - actual) < 1e-5, $"{ease} at {t}: expected {expected:0.000000}, got {actual:0.000000}");
        }
    }

    [Theory]
    [MemberData(nameof(Eases))]
    public void ProgressOutsideTheDurationHoldsTheEnds(Ease ease)
    {
        // The ends are exact even for the Back curves, which leave the range 0 to 1 on the way.
        Assert.Equal(0, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1, Easing.Evaluate(ease, 1.5f));
    }

    /// <summary>A few values worked out by hand, so that a slip shared by the code and the formulas above shows too.</summary>
    [Theory]
    [InlineData(Ease.InQuad, 0.5, 0.25)]
    [InlineData(Ease.OutQuad, 0.5, 0.75)]
    [InlineData(Ease.InOutQuad, 0.25, 0.125)]
    [InlineData(Ease.InCubic, 0.5, 0.125)]
    [InlineData(Ease.OutCubic, 0.5, 0.875)]
    [InlineData(Ease.InOutCubic, 0.75, 0.9375)]
    [InlineData(Ease.OutQuart, 0.5, 0.9375)]
    [InlineData(Ease.InOutSine, 0.5, 0.5)]
    [InlineData(Ease.InExpo, 0.5, 0.03125)]
    [InlineData(Ease.OutBounce, 0.5, 0.765625)]
    [InlineData(Ease.InBack, 0.5, -0.0876975)]
    public void HandWorkedValues(Ease ease, double t, double expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, (float)t), 5);

    private static double Standard(Ease ease, double t)
    {
        // Sets how far the Back curves overshoot. InBack at 0.5 gives 0.25 * (2.70158 * 0.5 -
        // 1.70158) = -0.0876975; the InOut form uses the larger s2.
        const double s = 1.70158;
        const double s2 = s * 1.525;
        // Runs from 0 to 2, so a value below 1 means the first half of an InOut curve. InOutQuad
        // at t = 0.25 has half = 0.5 and gives 0.5 * 0.5 * 0.5 = 0.125.
        var half = t * 2;
        // The Expo eases need their ends set apart, because a power of two never reaches 0: InExpo
        // at 0 would give 2^-10, about 0.001, far outside the tolerance.
        return ease switch
        {
            Ease.Linear => t,
            Ease.InSine => -Math.Cos(t * (Math.PI / 2)) + 1,
            Ease.OutSine => Math.Sin(t * (Math.PI / 2)),
            Ease.InOutSine => -0.5 * (Math.Cos(Math.PI * t) - 1),
            Ease.InQuad => t * t,
            Ease.OutQuad => -t * (t - 2),
            Ease.InOutQuad => half < 1 ? 0.5 * half * half : -0.5 * ((half - 1) * (half - 3) - 1),
            Ease.InCubic => t * t * t,
            Ease.OutCubic => Math.Pow(t - 1, 3) + 1,
            Ease.InOutCubic => half < 1 ? 0.5 * Math.Pow(half, 3) : 0.5 * (Math.Pow(half - 2, 3) + 2),
            Ease.InQuart => Math.Pow(t, 4),
            Ease.OutQuart => -(Math.Pow(t - 1, 4) - 1),
            Ease.InOutQuart => half < 1 ? 0.5 * Math.Pow(half, 4) : -0.5 * (Math.Pow(half - 2, 4) - 2),
            Ease.InExpo => t == 0 ? 0 : Math.Pow(2, 10 * (t - 1)),
            Ease.OutExpo => t == 1 ? 1 : 1 - Math.Pow(2, -10 * t),
            Ease.InOutExpo => t == 0 ? 0 : t == 1 ? 1 : half < 1 ? 0.5 * Math.Pow(2, 10 * (half - 1)) : 0.5 * (2 - Math.Pow(2, -10 * (half - 1))),
            Ease.InBack => t * t * ((s + 1) * t - s),
            Ease.OutBack => (t - 1) * (t - 1) * ((s + 1) * (t - 1) + s) + 1,
            Ease.InOutBack => half < 1
                ? 0.5 * (half * half * ((s2 + 1) * half - s2))
                : 0.5 * ((half - 2) * (half - 2) * ((s2 + 1) * (half - 2) + s2) + 2),
            Ease.InBounce => 1 - Bounce(1 - t),
            Ease.OutBounce => Bounce(t),
            Ease.InOutBounce => t < 0.5 ? (1 - Bounce(1 - half)) * 0.5 : Bounce(half - 1) * 0.5 + 0.5,
            _ => throw new ArgumentOutOfRangeException(nameof(ease), ease, "no standard curve written for this ease"),
        };
    }

    /// <summary>The bounce-out curve: a fall then three ever smaller bounces.</summary>
    private static double Bounce(double t)
    {
        // The pieces are tested in rising order, so each condition needs only its upper limit. The
        // factor 7.5625 is 2.75 squared, which makes this first fall reach exactly 1 at t = 1 /
        // 2.75.
        if (t < 1 / 2.75)
        {
            return 7.5625 * t * t;
        }
        if (t < 2 / 2.75)
        {
            // Measured from the lowest point of the bounce, so u may be negative. At t = 0.5 it is
            // about -0.04545, and the result is 0.015625 + 0.75 = 0.765625.
            var u = t - 1.5 / 2.75;
            return 7.5625 * u * u + 0.75;
        }
        if (t < 2.5 / 2.75)
        {
            var u = t - 2.25 / 2.75;
            return 7.5625 * u * u + 0.9375;
        }
        // At t = 1 the square term is 0.125 squared, or 0.015625, which added to 0.984375 ends the
        // curve exactly at 1.
        var v = t - 2.625 / 2.75;
        return 7.5625 * v * v + 0.984375;
    }
}
