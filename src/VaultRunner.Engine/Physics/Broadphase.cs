namespace VaultRunner.Engine;

/// <summary>
/// Uniform grid hash of collider bounds, so a query looks only at colliders near it. Cells hash
/// into a fixed table of buckets; cells sharing a bucket only cost a bounds check, so buckets keep
/// no keys. Colliders spanning more than <see cref="MaxCellsPerCollider"/> cells are kept aside and
/// always looked at. Cell indices stay inside <see cref="CellIndex"/>'s working bounds, so a collider
/// far outside them sits in the outermost cell; a box that is not a number is empty and kept out.
/// </summary>
internal sealed class Broadphase
{
    public const float CellSize = 2f;
    public const int MaxCellsPerCollider = 256;

    private const int BucketCount = 4096;

    private readonly List<Collider>?[] buckets = new List<Collider>?[BucketCount];
    // per bucket, the layers of its colliders (a superset after removals): a query skips buckets
    // holding none of its layers
    private readonly int[] bucketLayers = new int[BucketCount];
    private readonly List<Collider> oversized = new();
    private int layersForChange = int.MinValue;

    private static int Bucket(int x, int y) => ((x * 73856093) ^ (y * 19349663)) & (BucketCount - 1);

    private static int CellOf(float v) => CellIndex.Of(v, CellSize);

    public void Insert(Collider c)
    {
        Remove(c);
        if (c.bounds.IsEmpty)
        {
            return;
        }
        var b = c.bounds;
        int x0 = CellOf(b.Min.X), y0 = CellOf(b.Min.Y), x1 = CellOf(b.Max.X), y1 = CellOf(b.Max.Y);
        c.inGrid = true;
        if (CellIndex.Count(x0, y0, x1, y1) > MaxCellsPerCollider)
        {
            c.oversized = true;
            oversized.Add(c);
            return;
        }
        c.oversized = false;
        c.cellMinX = x0;
        c.cellMinY = y0;
        c.cellMaxX = x1;
        c.cellMaxY = y1;
        for (var x = x0; x <= x1; x++)
        {
            for (var y = y0; y <= y1; y++)
            {
                var bucket = Bucket(x, y);
                (buckets[bucket] ??= new List<Collider>(4)).Add(c);
                bucketLayers[bucket] |= 1 << c.SceneObject.Layer;
            }
        }
    }

    public void Remove(Collider c)
    {
        if (!c.inGrid)
        {
            return;
        }
        c.inGrid = false;
        if (c.oversized)
        {
            oversized.Remove(c);
            return;
        }
        for (var x = c.cellMinX; x <= c.cellMaxX; x++)
        {
            for (var y = c.cellMinY; y <= c.cellMaxY; y++)
            {
                buckets[Bucket(x, y)]?.Remove(c);
            }
        }
    }

    internal List<Collider> Oversized => oversized;

    internal List<Collider>?[] Buckets => buckets;

    /// <summary>The cells a box covers; false when it covers more cells than there are buckets (walk them all).</summary>
    internal static bool CellRange(in Aabb box, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = CellOf(box.Min.X);
        y0 = CellOf(box.Min.Y);
        x1 = CellOf(box.Max.X);
        y1 = CellOf(box.Max.Y);
        return CellIndex.Count(x0, y0, x1, y1) <= BucketCount;
    }

    /// <summary>The bucket of a cell when it may hold a collider on one of the layers.</summary>
    internal List<Collider>? BucketOf(int x, int y, int layers)
    {
        var b = Bucket(x, y);
        return (bucketLayers[b] & layers) != 0 ? buckets[b] : null;
    }

    /// <summary>Recomputes the layer summaries after objects changed layer.</summary>
    internal void RefreshLayers(int layerChanges)
    {
        if (layerChanges == layersForChange)
        {
            return;
        }
        layersForChange = layerChanges;
        for (var b = 0; b < BucketCount; b++)
        {
            var bits = 0;
            if (buckets[b] is { } list)
            {
                foreach (var c in list)
                {
                    bits |= 1 << c.SceneObject.Layer;
                }
            }
            bucketLayers[b] = bits;
        }
    }

    /// <summary>Adds every collider whose cells meet the box, once each (marked with the stamp).</summary>
    public void Gather(in Aabb box, int stamp, List<Collider> into)
    {
        if (box.IsEmpty)
        {
            return;
        }
        foreach (var c in oversized)
        {
            c.queryStamp = stamp;
            into.Add(c);
        }
        int x0 = CellOf(box.Min.X), y0 = CellOf(box.Min.Y), x1 = CellOf(box.Max.X), y1 = CellOf(box.Max.Y);
        if (CellIndex.Count(x0, y0, x1, y1) > BucketCount)
        {
            // a query wider than the table: every bucket once
            foreach (var list in buckets)
            {
                if (list is not null)
                {
                    AddList(list, box, stamp, into);
                }
            }
            return;
        }
        for (var x = x0; x <= x1; x++)
        {
            for (var y = y0; y <= y1; y++)
            {
                if (buckets[Bucket(x, y)] is { } list)
                {
                    AddList(list, box, stamp, into);
                }
            }
        }
    }

    private static void AddList(List<Collider> list, in Aabb box, int stamp, List<Collider> into)
    {
        foreach (var c in list)
        {
            if (c.queryStamp != stamp && c.bounds.Intersects(box))
            {
                c.queryStamp = stamp;
                into.Add(c);
            }
        }
    }
}
