using System.Numerics;

namespace VaultRunner.Engine;

/// <summary>
/// A shape in world space: a circle, or one or more convex pieces whose corners lie in
/// <see cref="Points"/> (piece i spans <c>Starts[i]</c> to <c>Starts[i + 1]</c>).
/// </summary>
internal readonly struct ShapeView
{
    public bool IsCircle { get; }
    public Vector2 Center { get; }
    public float Radius { get; }
    public Vector2[]? Points { get; }
    public int[]? Starts { get; }
    public int PieceCount { get; }
    public Aabb Bounds { get; }

    private ShapeView(bool isCircle, Vector2 center, float radius, Vector2[]? points, int[]? starts, int pieceCount, Aabb bounds)
    {
        IsCircle = isCircle;
        Center = center;
        Radius = radius;
        Points = points;
        Starts = starts;
        PieceCount = pieceCount;
        Bounds = bounds;
    }

    public static ShapeView Circle(Vector2 center, float radius) =>
        new(true, center, radius, null, null, 1, new Aabb(center - new Vector2(radius), center + new Vector2(radius)));

    public static ShapeView Pieces(Vector2[] points, int[] starts, int pieceCount, Aabb bounds) =>
        new(false, default, 0, points, starts, pieceCount, bounds);

    public ReadOnlySpan<Vector2> Piece(int i) => Points.AsSpan(Starts![i], Starts[i + 1] - Starts[i]);
}
