/*
 * Tests shapes against the used cells of the tilemap on the same object, without building
 * collision pieces of its own. OverlapsShape caches the tilemap's placement, turns the shape into
 * a range of cells, and visits either that range or the used columns, whichever is fewer. Circles
 * on an unturned, evenly scaled map take CircleAxisAligned, which works in local space; the rest
 * compare the shape with a world-space quad per cell. CellQueryBounds gives the world box around
 * the tiles. Depth is ignored: tiles that differ only in z count as one column.
 */
using System.Numerics;

namespace VaultRunner.Engine;

/// <summary>
/// One box per used cell of the tilemap on the same object, on that object's layer and tag.
/// Queries look up the cells their shape covers, so tile changes count at once and the cost does
/// not grow with the number of tiles.
/// </summary>
public sealed class TilemapCollider : Collider
{
    private Tilemap? tilemap;
    // placement of the tilemap, recomputed when its transform changes
    private int placedForVersion = int.MinValue;
    private Matrix4x4 localToWorld;
    private Matrix4x4 worldToLocal;
    private bool invertible;
    private bool axisAligned;
    /// <summary>
    /// Looked up again only with the placement, but its cell size is read at every query, so
    /// resizing the cells counts at once.
    /// </summary>
    private Grid? grid;

    internal override bool IsCellCollider => true;

    /// <summary>
    /// No pieces are built, because OverlapsShape reads the cells directly from the tilemap.
    /// </summary>
    private protected override void BuildWorldShape(Matrix4x4 localToWorld) => pieceCount = 0;

    internal override bool OverlapsShape(in ShapeView shape)
    {
        var map = tilemap ??= GetComponent<Tilemap>();
        if (map is null || map.ColumnCount == 0 || shape.Bounds.IsEmpty)
        {
            return false;
        }
        var transform = Transform;
        if (placedForVersion != transform.Version)
        {
            placedForVersion = transform.Version;
            localToWorld = transform.LocalToWorldMatrix;
            invertible = Matrix4x4.Invert(localToWorld, out worldToLocal);
            var m0 = localToWorld;
            // A circle stays a circle only without turn or shear and with equal scale on both
            // axes. Signs may differ, so a mirrored (-2, 2) passes while (2, 3) does not. The
            // non-zero check also protects the divisions in CircleAxisAligned.
            axisAligned = m0.M12 == 0 && m0.M21 == 0 && m0.M11 != 0 && MathF.Abs(m0.M11) == MathF.Abs(m0.M22);
            grid = map.LayoutGrid;
        }
        var size = grid is not null && !grid.IsDestroyed ? grid.CellSize : Grid.DefaultCellSize;
        var m = localToWorld;
        // Comes before the invertible check because this path divides only by the x and y scales,
        // so a map with zero z scale still meets circles.
        if (shape.IsCircle && axisAligned)
        {
            return CircleAxisAligned(map, shape, m, size);
        }
        if (!invertible)
        {
            return false; // flattened tilemap: no area
        }
        // On a turned map this box is larger than the shape, so it only picks candidate cells;
        // CellOverlaps decides.
        var local = LocalBox(shape.Bounds, worldToLocal);
        var o = Offset;
        if (local.IsEmpty)
        {
            return false;
        }
        var x0 = CellIndex.Of(local.Min.X - o.X, size.X);
        var x1 = CellIndex.Of(local.Max.X - o.X, size.X);
        var y0 = CellIndex.Of(local.Min.Y - o.Y, size.Y);
        var y1 = CellIndex.Of(local.Max.Y - o.Y, size.Y);
        // Allocated once outside the loops and overwritten for each tested cell, so stack use does
        // not grow with the range.
        Span<Vector2> quad = stackalloc Vector2[4];
        if (CellIndex.Count(x0, y0, x1, y1) <= map.ColumnCount)
        {
            for (var y = y0; y <= y1; y++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    if (map.HasColumn(x, y) && CellOverlaps(shape, m, size, o, x, y, quad))
                    {
                        return true;
                    }
                }
            }
            return false;
        }
        // a shape wider than the tilemap: walk the tiles instead of the cells
        foreach (var key in map.ColumnKeys)
        {
            // Undoes Tilemap.ColumnKey: x is the high half and y the low half. Going through uint
            // drops the x bits and keeps the sign, so the key of (-1, -2) gives back -1 and -2.
            var x = (int)(key >> 32);
            var y = (int)(uint)key;
            if (x >= x0 && x <= x1 && y >= y0 && y <= y1 && CellOverlaps(shape, m, size, o, x, y, quad))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The common case (tilemap not turned, same scale on both axes): the circle moves into the
    /// tilemap's local space and meets the cells as boxes there; same rule as <see cref="Geometry.CircleConvex"/>.
    /// </summary>
    private bool CircleAxisAligned(Tilemap map, in ShapeView shape, in Matrix4x4 m, Vector3 size)
    {
        var scale = MathF.Abs(m.M11);
        var o = Offset;
        // Dividing by the signed scale handles mirrored maps: centre 6, origin 10 and scale -2
        // give local 2. Lengths such as the radius use the absolute scale instead.
        var cx = (shape.Center.X - m.M41) / m.M11 - o.X;
        var cy = (shape.Center.Y - m.M42) / m.M22 - o.Y;
        var r = shape.Radius / scale;
        var tol = Geometry.Tolerance / scale;
        // The circle must go deeper than the tolerance to count, so mere touching is no overlap.
        var reach = r - tol;
        // Negated on purpose: comparisons with NaN are false, so a NaN centre or radius ends here
        // before it is turned into cell indices.
        if (!(cx - r <= cx + r && cy - r <= cy + r))
        {
            return false; // not a number
        }
        var x0 = CellIndex.Of(cx - r, size.X);
        var x1 = CellIndex.Of(cx + r, size.X);
        var y0 = CellIndex.Of(cy - r, size.Y);
        var y1 = CellIndex.Of(cy + r, size.Y);
        if (CellIndex.Count(x0, y0, x1, y1) > map.ColumnCount)
        {
            foreach (var key in map.ColumnKeys)
            {
                var x = (int)(key >> 32);
                var y = (int)(uint)key;
                if (x >= x0 && x <= x1 && y >= y0 && y <= y1 && CircleMeetsCell(cx, cy, reach, tol, x * size.X, y * size.Y, size))
                {
                    return true;
                }
            }
            return false;
        }
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                if (map.HasColumn(x, y) && CircleMeetsCell(cx, cy, reach, tol, x * size.X, y * size.Y, size))
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>
    /// Measures from the circle's centre to the nearest point of the cell. For a cell from 0 to 2
    /// on both axes and a centre at (3, 1), dx is 1 and dy is -1, giving a squared distance of 1: a
    /// reach of 1.5 meets it, a reach of 1 does not.
    /// </summary>
    private static bool CircleMeetsCell(float cx, float cy, float reach, float tol, float minX, float minY, Vector3 size)
    {
        // signed distances outside the cell's sides (negative inside)
        var dx = MathF.Max(minX - cx, cx - (minX + size.X));
        var dy = MathF.Max(minY - cy, cy - (minY + size.Y));
        // A centre well inside the cell counts whatever the radius, so even a circle of radius
        // zero can hit.
        if (dx < -tol && dy < -tol)
        {
            return true;
        }
        // Squaring a negative reach would make it positive and report false hits.
        if (reach <= 0)
        {
            return false;
        }
        var ex = MathF.Max(dx, 0);
        var ey = MathF.Max(dy, 0);
        return ex * ex + ey * ey < reach * reach;
    }

    /// <summary>
    /// Offset is applied in local space before the transform, matching its subtraction when the
    /// cell range was found. Corners run in order around the cell.
    /// </summary>
    private static bool CellOverlaps(in ShapeView shape, in Matrix4x4 m, Vector3 size, Vector2 o, int x, int y, Span<Vector2> quad)
    {
        var lx = x * size.X + o.X;
        var ly = y * size.Y + o.Y;
        quad[0] = ToWorld(m, new Vector2(lx, ly));
        quad[1] = ToWorld(m, new Vector2(lx + size.X, ly));
        quad[2] = ToWorld(m, new Vector2(lx + size.X, ly + size.Y));
        quad[3] = ToWorld(m, new Vector2(lx, ly + size.Y));
        return Geometry.Overlaps(shape, quad);
    }

    internal override Aabb CellQueryBounds()
    {
        tilemap ??= GetComponent<Tilemap>();
        if (tilemap is null || tilemap.TileCount == 0)
        {
            return Aabb.Empty;
        }
        var b = tilemap.CellBounds;
        var size = tilemap.CellSize;
        var m = Transform.LocalToWorldMatrix;
        var o = Offset;
        // CellBounds.Max is excluded, so multiplying it by the cell size gives the far edge: cells
        // 0 to 2 of size 2 end at 6.
        var min = new Vector2(b.Min.X * size.X + o.X, b.Min.Y * size.Y + o.Y);
        var max = new Vector2(b.Max.X * size.X + o.X, b.Max.Y * size.Y + o.Y);
        // All four corners are transformed, since on a turned map two opposite ones would not
        // enclose the tiles.
        Span<Vector2> corners = [ToWorld(m, min), ToWorld(m, new(max.X, min.Y)), ToWorld(m, max), ToWorld(m, new(min.X, max.Y))];
        return Aabb.Of(corners);
    }

    private static Aabb LocalBox(in Aabb world, in Matrix4x4 inv)
    {
        Span<Vector2> corners =
        [
            ToWorld(inv, world.Min),
            ToWorld(inv, new Vector2(world.Max.X, world.Min.Y)),
            ToWorld(inv, world.Max),
            ToWorld(inv, new Vector2(world.Min.X, world.Max.Y)),
        ];
        return Aabb.Of(corners);
    }
}
