using System.Numerics;

namespace VaultRunner.Engine;

/// <summary>
/// Exact overlap tests between circles and convex polygons (either winding). Shapes that only
/// touch, within <see cref="Tolerance"/> world units, do not overlap: neighbouring cells and
/// boxes laid edge to edge are apart.
/// </summary>
internal static class Geometry
{
    public const float Tolerance = 1e-4f;

    public static bool Overlaps(in ShapeView a, in ShapeView b)
    {
        if (!a.Bounds.Intersects(b.Bounds))
        {
            return false;
        }
        if (a.IsCircle && b.IsCircle)
        {
            var r = a.Radius + b.Radius - Tolerance;
            return r > 0 && Vector2.DistanceSquared(a.Center, b.Center) < r * r;
        }
        if (a.IsCircle || b.IsCircle)
        {
            var circle = a.IsCircle ? a : b;
            var poly = a.IsCircle ? b : a;
            for (var i = 0; i < poly.PieceCount; i++)
            {
                if (CircleConvex(circle.Center, circle.Radius, poly.Piece(i)))
                {
                    return true;
                }
            }
            return false;
        }
        for (var i = 0; i < a.PieceCount; i++)
        {
            var pa = a.Piece(i);
            for (var j = 0; j < b.PieceCount; j++)
            {
                if (ConvexConvex(pa, b.Piece(j)))
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>The shape against one convex piece (a tile cell, for instance).</summary>
    public static bool Overlaps(in ShapeView a, ReadOnlySpan<Vector2> convex)
    {
        if (a.IsCircle)
        {
            return CircleConvex(a.Center, a.Radius, convex);
        }
        for (var i = 0; i < a.PieceCount; i++)
        {
            if (ConvexConvex(a.Piece(i), convex))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// A circle of radius 0 is a point: it overlaps a polygon it lies strictly inside.
    /// </summary>
    public static bool CircleConvex(Vector2 c, float r, ReadOnlySpan<Vector2> poly)
    {
        var orient = MathF.Sign(SignedArea(poly));
        if (orient == 0)
        {
            return false;
        }
        var inside = true;
        var minD2 = float.PositiveInfinity;
        for (var i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[i + 1 == poly.Length ? 0 : i + 1];
            var edge = b - a;
            var len2 = edge.LengthSquared();
            if (len2 == 0)
            {
                continue;
            }
            // the centre's distance inside this edge's line, times the edge length
            var inward = Cross(edge, c - a) * orient;
            if (inward <= 0 || inward * inward <= Tolerance * Tolerance * len2)
            {
                inside = false;
            }
            minD2 = MathF.Min(minD2, DistanceSquaredToSegment(c, a, b));
        }
        if (inside)
        {
            return true;
        }
        var reach = r - Tolerance;
        return reach > 0 && minD2 < reach * reach;
    }

    /// <summary>Separating-axis test: apart when some edge normal splits them by at least the tolerance.</summary>
    public static bool ConvexConvex(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        if (SignedArea(a) == 0 || SignedArea(b) == 0)
        {
            return false;
        }
        return !HasSeparatingAxis(a, a, b) && !HasSeparatingAxis(b, a, b);
    }

    private static bool HasSeparatingAxis(ReadOnlySpan<Vector2> edgesOf, ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        for (var i = 0; i < edgesOf.Length; i++)
        {
            var e = edgesOf[i + 1 == edgesOf.Length ? 0 : i + 1] - edgesOf[i];
            var len = e.Length();
            if (len == 0)
            {
                continue;
            }
            var axis = new Vector2(-e.Y / len, e.X / len);
            Project(a, axis, out var minA, out var maxA);
            Project(b, axis, out var minB, out var maxB);
            if (maxA <= minB + Tolerance || maxB <= minA + Tolerance)
            {
                return true;
            }
        }
        return false;
    }

    private static void Project(ReadOnlySpan<Vector2> poly, Vector2 axis, out float min, out float max)
    {
        min = float.PositiveInfinity;
        max = float.NegativeInfinity;
        foreach (var p in poly)
        {
            var d = Vector2.Dot(p, axis);
            min = MathF.Min(min, d);
            max = MathF.Max(max, d);
        }
    }

    /// <summary>The polygon's area, signed by its winding; 0 when it is too small or, far out, too large for single precision.</summary>
    public static float SignedArea(ReadOnlySpan<Vector2> poly)
    {
        var sum = 0f;
        for (var i = 0; i < poly.Length; i++)
        {
            sum += Cross(poly[i], poly[i + 1 == poly.Length ? 0 : i + 1]);
        }
        var area = sum * 0.5f;
        return MathF.Abs(area) < 1e-9f || !float.IsFinite(area) ? 0 : area;
    }

    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static float DistanceSquaredToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.DistanceSquared(p, a + ab * t);
    }
}
