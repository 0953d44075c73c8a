using System.Numerics;

namespace VaultRunner.Engine;

/// <summary>World-space axis-aligned box of a shape.</summary>
internal readonly record struct Aabb(Vector2 Min, Vector2 Max)
{
    public static Aabb Empty => new(new Vector2(float.PositiveInfinity), new Vector2(float.NegativeInfinity));

    /// <summary>No area to meet: min past max on an axis, or a bound that is not a number.</summary>
    public bool IsEmpty => !(Min.X <= Max.X && Min.Y <= Max.Y);

    public bool Intersects(in Aabb o) => Min.X <= o.Max.X && o.Min.X <= Max.X && Min.Y <= o.Max.Y && o.Min.Y <= Max.Y;

    public static Aabb Of(ReadOnlySpan<Vector2> points)
    {
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return new Aabb(min, max);
    }
}
