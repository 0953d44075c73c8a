using System.Runtime.InteropServices;

namespace VaultRunner.Engine;

/// <summary>
/// Uniform grid hash of collider bounds, so a query looks only at colliders near it. Cells hash
/// into a fixed table of buckets; cells sharing a bucket only cost a bounds check, so buckets keep
/// no keys. Colliders spanning more than <see cref="MaxCellsPerCollider"/> cells are kept aside and
/// always looked at. Cell indices stay inside <see cref="CellIndex"/>'s working bounds, so a collider
/// far outside them sits in the outermost cell; a box that is not a number is empty and kept out.
/// A bucket holds its colliders in id order, each with its id beside it, so a query that wants
/// only the first collider it meets (the lowest id) stops in a crowded cell at the first that
/// answers, and a collider leaving a bucket is found by its id. Each collider in the grid also has
/// a slot in two packed tables, its current bounds and layer bit: a query passes over the colliders
/// of a crowded cell that it cannot meet by reading those tables, not each collider. The colliders
/// of each layer are listed too, so a query on layers that few colliders use (the hero's, asked by
/// every object in a level each step) looks at those few rather than at every cell it covers.
/// </summary>
internal sealed class Broadphase
{
    /// <summary>A collider in a bucket, with its id (which never changes once it is placed).</summary>
    internal readonly struct Entry(Collider collider)
    {
        public Collider Collider { get; } = collider;

        public int Id { get; } = collider.id;

        /// <summary>The collider's slot in the bounds and layer tables while it is in the grid.</summary>
        public int Slot { get; } = collider.gridSlot;
    }

    public const float CellSize = 2f;
    public const int MaxCellsPerCollider = 256;

    public const int BucketCount = 4096;

    private readonly List<Entry>?[] buckets = new List<Entry>?[BucketCount];
    // per bucket, the layers of its colliders (a superset after removals): a query skips buckets
    // holding none of its layers
    private readonly int[] bucketLayers = new int[BucketCount];
    private readonly List<Collider> oversized = new();
    private Aabb[] slotBounds = new Aabb[64];
    private int[] slotLayers = new int[64];
    private Collider?[] slotOwners = new Collider?[64];
    private readonly Stack<int> freeSlots = new();
    private int slotsUsed;
    // the grid's colliders by layer (the layer each had when last placed or refreshed)
    private readonly List<Collider>[] layerMembers = Enumerable.Range(0, 32).Select(static _ => new List<Collider>()).ToArray();
    private int layersForChange = int.MinValue;

    private static int Bucket(int x, int y) => ((x * 73856093) ^ (y * 19349663)) & (BucketCount - 1);

    /// <summary>
    /// The cell of a coordinate. The cells are laid half a cell off the origin: a level's tiles, and
    /// the objects and the probes placed on them, are centred on multiples of the cell size, so a
    /// point at a tile's centre falls inside one cell rather than on the corner of four.
    /// </summary>
    private static int CellOf(float v) => CellIndex.Of(v + (CellSize / 2), CellSize);

    public void Insert(Collider c)
    {
        var b = c.bounds;
        if (b.IsEmpty)
        {
            Remove(c);
            return;
        }
        int x0 = CellOf(b.Min.X), y0 = CellOf(b.Min.Y), x1 = CellOf(b.Max.X), y1 = CellOf(b.Max.Y);
        var count = CellIndex.Count(x0, y0, x1, y1);
        if (c.inGrid && !c.oversized && count <= MaxCellsPerCollider)
        {
            // a move keeps it in the cells both ranges share (a query tests its bounds as they are
            // now, and a change of layer refreshes the layer summaries on its own): only the cells
            // it left and entered change, so a long bar sliding along costs two rows, not its length
            Move(c, x0, y0, x1, y1);
            return;
        }
        Remove(c);
        c.inGrid = true;
        if (count > MaxCellsPerCollider)
        {
            c.oversized = true;
            oversized.Add(c);
            return;
        }
        c.oversized = false;
        TakeSlot(c);
        c.cellMinX = x0;
        c.cellMinY = y0;
        c.cellMaxX = x1;
        c.cellMaxY = y1;
        for (var x = x0; x <= x1; x++)
        {
            for (var y = y0; y <= y1; y++)
            {
                var bucket = Bucket(x, y);
                AddTo(buckets[bucket] ??= new List<Entry>(4), c);
                bucketLayers[bucket] |= 1 << c.SceneObject.Layer;
            }
        }
    }

    private void Move(Collider c, int x0, int y0, int x1, int y1)
    {
        int ox0 = c.cellMinX, oy0 = c.cellMinY, ox1 = c.cellMaxX, oy1 = c.cellMaxY;
        if (ox0 == x0 && oy0 == y0 && ox1 == x1 && oy1 == y1)
        {
            return;
        }
        for (var x = ox0; x <= ox1; x++)
        {
            for (var y = oy0; y <= oy1; y++)
            {
                if (!Within(x, y, x0, y0, x1, y1))
                {
                    RemoveFrom(buckets[Bucket(x, y)], c);
                }
            }
        }
        var layer = 1 << c.SceneObject.Layer;
        for (var x = x0; x <= x1; x++)
        {
            for (var y = y0; y <= y1; y++)
            {
                if (!Within(x, y, ox0, oy0, ox1, oy1))
                {
                    var bucket = Bucket(x, y);
                    AddTo(buckets[bucket] ??= new List<Entry>(4), c);
                    bucketLayers[bucket] |= layer;
                }
            }
        }
        c.cellMinX = x0;
        c.cellMinY = y0;
        c.cellMaxX = x1;
        c.cellMaxY = y1;
    }

    private void TakeSlot(Collider c)
    {
        if (!freeSlots.TryPop(out var slot))
        {
            slot = slotsUsed++;
            if (slot == slotBounds.Length)
            {
                Array.Resize(ref slotBounds, slot * 2);
                Array.Resize(ref slotLayers, slot * 2);
                Array.Resize(ref slotOwners, slot * 2);
            }
        }
        c.gridSlot = slot;
        slotBounds[slot] = c.bounds;
        slotOwners[slot] = c;
        var layer = c.SceneObject.Layer;
        slotLayers[slot] = 1 << layer;
        Join(c, layer);
    }

    private void Join(Collider c, int layer)
    {
        var members = layerMembers[layer];
        c.memberLayer = layer;
        c.memberIndex = members.Count;
        members.Add(c);
    }

    private void Leave(Collider c)
    {
        var members = layerMembers[c.memberLayer];
        var last = members[^1];
        members[c.memberIndex] = last;
        last.memberIndex = c.memberIndex;
        members.RemoveAt(members.Count - 1);
        c.memberIndex = -1;
    }

    /// <summary>Whether the grid holds fewer colliders on the layers than a walk of <paramref name="cells"/> cells would cost.</summary>
    internal bool FewOn(int layers, long cells)
    {
        var total = 0;
        for (var l = 0; l < 32; l++)
        {
            if ((layers & (1 << l)) != 0)
            {
                total += layerMembers[l].Count;
                if (total * 4 > cells)
                {
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>The grid's colliders on one layer, in no order.</summary>
    internal List<Collider> MembersOf(int layer) => layerMembers[layer];

    /// <summary>A collider whose shape was rebuilt: while it is in the grid its slot keeps its bounds as they are now.</summary>
    public void KeepBounds(Collider c)
    {
        if (c.gridSlot >= 0)
        {
            slotBounds[c.gridSlot] = c.bounds;
        }
    }

    /// <summary>Whether the collider of an entry may meet the box on one of the layers (from the tables alone).</summary>
    internal bool MayMeet(in Entry e, in Aabb box, int layers) => (slotLayers[e.Slot] & layers) != 0 && slotBounds[e.Slot].Intersects(box);

    private static bool Within(int x, int y, int x0, int y0, int x1, int y1) => x >= x0 && x <= x1 && y >= y0 && y <= y1;

    private static void AddTo(List<Entry> list, Collider c)
    {
        var at = IndexOf(CollectionsMarshal.AsSpan(list), c.id);
        list.Insert(at < 0 ? ~at : at, new Entry(c));
    }

    /// <summary>Takes the collider out of a bucket, found by its id.</summary>
    private static void RemoveFrom(List<Entry>? list, Collider c)
    {
        if (list is null)
        {
            return;
        }
        var at = IndexOf(CollectionsMarshal.AsSpan(list), c.id);
        if (at >= 0 && ReferenceEquals(list[at].Collider, c))
        {
            list.RemoveAt(at);
        }
    }

    /// <summary>Where the id stands in a bucket, or the complement of where it would go.</summary>
    private static int IndexOf(ReadOnlySpan<Entry> entries, int id)
    {
        int lo = 0, hi = entries.Length - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            var here = entries[mid].Id;
            if (here == id)
            {
                return mid;
            }
            if (here < id)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return ~lo;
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
                RemoveFrom(buckets[Bucket(x, y)], c);
            }
        }
        Leave(c);
        slotOwners[c.gridSlot] = null;
        freeSlots.Push(c.gridSlot);
        c.gridSlot = -1;
    }

    internal List<Collider> Oversized => oversized;

    internal List<Entry>?[] Buckets => buckets;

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
    internal List<Entry>? BucketOf(int x, int y, int layers)
    {
        var b = Bucket(x, y);
        return (bucketLayers[b] & layers) != 0 ? buckets[b] : null;
    }

    /// <summary>Recomputes the layer summaries, tables and lists after objects changed layer.</summary>
    internal void RefreshLayers(int layerChanges)
    {
        if (layerChanges == layersForChange)
        {
            return;
        }
        layersForChange = layerChanges;
        for (var slot = 0; slot < slotsUsed; slot++)
        {
            if (slotOwners[slot] is { } c && c.SceneObject.Layer is var layer && layer != c.memberLayer)
            {
                Leave(c);
                Join(c, layer);
                slotLayers[slot] = 1 << layer;
            }
        }
        for (var b = 0; b < BucketCount; b++)
        {
            var bits = 0;
            if (buckets[b] is { } list)
            {
                foreach (var e in list)
                {
                    bits |= slotLayers[e.Slot];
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

    private void AddList(List<Entry> list, in Aabb box, int stamp, List<Collider> into)
    {
        foreach (var e in CollectionsMarshal.AsSpan(list))
        {
            if (!slotBounds[e.Slot].Intersects(box))
            {
                continue;
            }
            var c = e.Collider;
            if (c.queryStamp != stamp)
            {
                c.queryStamp = stamp;
                into.Add(c);
            }
        }
    }
}
