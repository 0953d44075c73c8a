/*
 * Maps a number to a colour by blending the two keys around it; SetKeys, which the constructor
 * also goes through, keeps the array non-empty and sorted by time, and Evaluate relies on both.
 */
using System.Diagnostics.CodeAnalysis;

namespace VaultRunner.Engine;

/// <summary>Colour keys over 0-1 (lifetime), interpolated linearly; one colour when it has a single key.</summary>
public sealed class Gradient
{
    private (float Time, Color Color)[] keys;

    public Gradient(params (float Time, Color Color)[] keys)
    {
        SetKeys(keys);
    }

    public IReadOnlyList<(float Time, Color Color)> Keys => keys;

    public static Gradient Constant(Color c) => new((0f, c));

    public static Gradient Between(Color from, Color to) => new((0f, from), (1f, to));

    [MemberNotNull(nameof(keys))]
    public void SetKeys(params (float Time, Color Color)[] newKeys)
    {
        if (newKeys is null || newKeys.Length == 0)
        {
            throw new ArgumentException("a gradient needs at least one key", nameof(newKeys));
        }
        // The sort fills a new array, so later changes to the caller's do not reach it; keys of
        // equal time keep their given order.
        keys = newKeys.OrderBy(k => k.Time).ToArray();
    }

    public Color Evaluate(float t)
    {
        if (t <= keys[0].Time)
        {
            return keys[0].Color;
        }
        for (var i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].Time)
            {
                var (t0, c0) = keys[i - 1];
                var (t1, c1) = keys[i];
                // At 0.25 between keys at 0 and 0.5 the weight is 0.5.
                return Color.Lerp(c0, c1, t1 > t0 ? (t - t0) / (t1 - t0) : 1);
            }
        }
        return keys[^1].Color;
    }
}
