using System.Numerics;

namespace VaultRunner.Engine;

/// <summary>
/// A simple polygon (convex or not, either winding) given by its corners in local space, shifted by
/// the offset. It is split into triangles once per change of its points.
/// </summary>
public sealed class PolygonCollider : Collider
{
    private Vector2[] points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];
    private Vector2[] localTriangles = [];
    private int[] starts = [0];
    private int triangleCount;
    private int trianglesForVersion = -1;

    /// <summary>A copy of the corners; setting copies the given array.</summary>
    [Serialized]
    public Vector2[] Points
    {
        get => (Vector2[])points.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            points = (Vector2[])value.Clone();
            ShapeChanged();
        }
    }

    private protected override void BuildWorldShape(Matrix4x4 localToWorld)
    {
        if (trianglesForVersion != shapeVersion)
        {
            Triangulate();
            trianglesForVersion = shapeVersion;
        }
        SetPolygonShape(localToWorld, localTriangles, starts, triangleCount);
    }

    private void Triangulate()
    {
        var o = Offset;
        var shifted = new Vector2[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            shifted[i] = points[i] + o;
        }
        var tri = Triangulator.Triangulate(shifted);
        triangleCount = tri.Count / 3;
        localTriangles = new Vector2[tri.Count];
        starts = new int[triangleCount + 1];
        for (var i = 0; i < tri.Count; i++)
        {
            localTriangles[i] = shifted[tri[i]];
        }
        for (var i = 0; i <= triangleCount; i++)
        {
            starts[i] = i * 3;
        }
    }
}
