/*
 * Supplies the mixing functions that Tween.To passes to each Tweener; each one computes a + (b -
 * a) * t per component, so from 0 to 10 a t of 0.5 gives 5 and 1.1 gives 11.
 */
using System.Numerics;

namespace VaultRunner.Engine;

/// <summary>Unclamped interpolations for tween values (eases that overshoot go past the end).</summary>
internal static class TweenLerp
{
    public static Func<float, float, float, float> Float { get; } = static (a, b, t) => a + (b - a) * t;

    public static Func<Vector2, Vector2, float, Vector2> Vector2 { get; } = static (a, b, t) => a + (b - a) * t;

    public static Func<Vector3, Vector3, float, Vector3> Vector3 { get; } = static (a, b, t) => a + (b - a) * t;

    public static Func<Color, Color, float, Color> Color { get; } = static (a, b, t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
