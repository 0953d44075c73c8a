using System.Numerics;

namespace VaultRunner.Engine;

/// <summary>
/// The layout its child tilemaps share: rectangular cells of <see cref="CellSize"/> in the grid's
/// local space, cell (0, 0) spanning from the local origin to one cell size.
/// </summary>
public sealed class Grid : Component
{
    public static Vector3 DefaultCellSize => new(2, 2, 0);

    /// <summary>Points closer than this (in cells) to the next cell's edge count as in the next cell, against float drift.</summary>
    internal const float EdgeSnap = 1e-4f;

    private Vector3 cellSize = DefaultCellSize;

    [Serialized]

    public Vector3 CellSize
    {
        get => cellSize;
        set => cellSize = value.X > 0 && value.Y > 0 && value.Z >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(CellSize), value, "cells need a positive width and height");
    }

    public Vector3Int LocalToCell(Vector3 local) => LocalToCell(local, cellSize);

    /// <summary>The cell's origin corner in local space.</summary>
    public Vector3 CellToLocal(Vector3Int cell) => CellToLocal(new Vector3(cell.X, cell.Y, cell.Z), cellSize);

    /// <summary>A fractional cell position in local space: (0.5, 0.5) is the centre of cell (0, 0).</summary>
    public Vector3 CellToLocal(Vector3 cell) => CellToLocal(cell, cellSize);

    public Vector3Int WorldToCell(Vector3 world) => LocalToCell(Transform.InverseTransformPoint(world));

    public Vector3 CellToWorld(Vector3Int cell) => Transform.TransformPoint(CellToLocal(cell));

    public Vector3 CellToWorld(Vector3 cell) => Transform.TransformPoint(CellToLocal(cell));

    public Vector3 GetCellCenterWorld(Vector3Int cell) => CellToWorld(new Vector3(cell.X + 0.5f, cell.Y + 0.5f, cell.Z));

    /// <summary>The tilemap on the direct child of that name, or none.</summary>
    public Tilemap? GetTilemap(string name)
    {
        foreach (var child in Transform.Children)
        {
            if (child.SceneObject.Name == name && child.SceneObject.GetComponent<Tilemap>() is { } map)
            {
                return map;
            }
        }
        return null;
    }

    internal static Vector3Int LocalToCell(Vector3 local, Vector3 size) => new(
        FloorCell(local.X, size.X),
        FloorCell(local.Y, size.Y),
        size.Z > 0 ? FloorCell(local.Z, size.Z) : 0);

    internal static Vector3 CellToLocal(Vector3 cell, Vector3 size) => new(cell.X * size.X, cell.Y * size.Y, cell.Z * size.Z);

    private static int FloorCell(float v, float size) => (int)MathF.Floor(v / size + EdgeSnap);
}
