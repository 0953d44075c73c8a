/*
 * Turns an outline into index triples, which PolygonCollider uses as its convex pieces. The
 * corners still to be cut are kept in a counter-clockwise index list; each pass removes the first
 * ear IsEar approves, and whatever remains is fanned from its first corner. An outline of n
 * corners with non-zero area yields n - 2 triangles.
 */
using System.Numerics;

namespace VaultRunner.Engine;

/// <summary>Splits a simple polygon (either winding, possibly concave) into triangles by ear clipping.</summary>
internal static class Triangulator
{
    /// <summary>Triangles as index triples into <paramref name="points"/>; empty for fewer than 3 points or zero area.</summary>
    public static List<int> Triangulate(ReadOnlySpan<Vector2> points)
    {
        var result = new List<int>();
        var n = points.Length;
        if (n < 3)
        {
            return result;
        }
        var area = Geometry.SignedArea(points);
        if (area == 0)
        {
            return result;
        }
        var idx = new List<int>(n);
        for (var i = 0; i < n; i++)
        {
            // A clockwise square is listed as 3, 2, 1, 0, so IsEar can take a positive cross
            // product as convex.
            idx.Add(area > 0 ? i : n - 1 - i); // counter-clockwise from here on
        }
        var guard = 0;
        while (idx.Count > 3 && guard++ < 4 * n * n)
        {
            var clipped = false;
            for (var i = 0; i < idx.Count; i++)
            {
                // Adding Count keeps the index from going negative: with 5 corners left, i = 0
                // gives 4.
                var ia = idx[(i + idx.Count - 1) % idx.Count];
                var ib = idx[i];
                var ic = idx[(i + 1) % idx.Count];
                if (!IsEar(points, idx, ia, ib, ic))
                {
                    continue;
                }
                result.Add(ia);
                result.Add(ib);
                result.Add(ic);
                idx.RemoveAt(i);
                clipped = true;
                // The cut changes both neighbours' angles, so the scan restarts on the shortened
                // list.
                break;
            }
            if (!clipped)
            {
                break; // self-intersecting outline: the rest goes as a fan
            }
        }
        // Three corners left give one triangle, k left give k - 2.
        for (var i = 1; i + 1 < idx.Count; i++)
        {
            result.Add(idx[0]);
            result.Add(idx[i]);
            result.Add(idx[i + 1]);
        }
        return result;
    }

    private static bool IsEar(ReadOnlySpan<Vector2> p, List<int> idx, int ia, int ib, int ic)
    {
        var a = p[ia];
        var b = p[ib];
        var c = p[ic];
        if (Geometry.Cross(b - a, c - b) <= 0)
        {
            return false; // reflex or flat corner
        }
        foreach (var j in idx)
        {
            if (j == ia || j == ib || j == ic)
            {
                continue;
            }
            var q = p[j];
            // Being left of or on all three edges counts as inside, so a corner merely touching
            // the triangle also blocks the ear.
            if (Geometry.Cross(b - a, q - a) >= 0 && Geometry.Cross(c - b, q - b) >= 0 && Geometry.Cross(a - c, q - c) >= 0)
            {
                return false;
            }
        }
        return true;
    }
}
