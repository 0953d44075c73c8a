using System.Numerics;
using System.Runtime.InteropServices;

namespace VaultRunner.Engine;

/// <summary>
/// The overlap queries of one world. Colliders sit in a grid hash; a collider whose transform
/// or shape changed is queued and re-placed at the next query, so queries always see the
/// transforms as they are at that moment. Tilemap colliders answer by looking up cells.
/// </summary>
public sealed class PhysicsWorld : IWorldService
{
    private readonly int[] oneQuad = [0, 4];

    private readonly Broadphase grid = new();
    private readonly List<Collider> dirty = new();
    private readonly List<Collider> cellColliders = new();
    private readonly List<Collider> candidates = new();
    private readonly Vector2[] boxCorners = new Vector2[4];
    private int nextId;
    private int stamp;

    internal List<Collider> Scratch { get; } = new();

    /// <summary>Whether the queries without a filter report trigger colliders.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    private World? world;

    public void Attach(World w) => world = w;

    internal int NextId() => nextId++;

    /// <summary>Bucket and oversized entries the broadphase holds (a collider counts once per bucket it covers).</summary>
    internal int BroadphaseEntries => grid.Oversized.Count + grid.Buckets.Sum(static b => b?.Count ?? 0);

    internal void Register(Collider c)
    {
        if (c.IsCellCollider)
        {
            InsertSorted(cellColliders, c);
            return;
        }
        MarkDirty(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.IsCellCollider)
        {
            cellColliders.Remove(c);
            return;
        }
        grid.Remove(c);
        if (c.dirtyQueued)
        {
            dirty.Remove(c);
            c.dirtyQueued = false;
        }
        c.physics = null;
    }

    internal void MarkDirty(Collider c)
    {
        if (!c.dirtyQueued && !c.IsCellCollider && c.physics == this)
        {
            c.dirtyQueued = true;
            dirty.Add(c);
        }
    }

    internal void ShapeRebuilt(Collider c) => grid.KeepBounds(c);

    private void Flush()
    {
        if (dirty.Count == 0)
        {
            return;
        }
        foreach (var c in dirty)
        {
            c.dirtyQueued = false;
            var before = c.bounds;
            c.RefreshShape();
            if (!c.inGrid || before != c.bounds)
            {
                grid.Insert(c);
            }
        }
        dirty.Clear();
    }

    public Collider? OverlapCircle(Vector2 point, float radius, LayerMask layerMask) =>
        QueryFirst(ShapeView.Circle(point, radius), DefaultFilter(layerMask));

    public int OverlapCircle(Vector2 point, float radius, ContactFilter filter, List<Collider> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        return Query(ShapeView.Circle(point, radius), filter, null, results);
    }

    public int OverlapCircle(Vector2 point, float radius, ContactFilter filter, Collider?[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var into = Scratch;
        into.Clear();
        Query(ShapeView.Circle(point, radius), filter, null, into);
        return CopyOut(into, results);
    }

    /// <summary>A box of the given size centred on the point, turned by degrees.</summary>
    public Collider? OverlapBox(Vector2 point, Vector2 size, float angle, LayerMask layerMask) =>
        QueryFirst(Box(point, size, angle), DefaultFilter(layerMask));

    public int OverlapBox(Vector2 point, Vector2 size, float angle, ContactFilter filter, List<Collider> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        return Query(Box(point, size, angle), filter, null, results);
    }

    public Collider? OverlapPoint(Vector2 point, LayerMask layerMask) => OverlapCircle(point, 0, layerMask);

    private ContactFilter DefaultFilter(LayerMask mask) => ContactFilter.ForLayers(mask, QueriesHitTriggers);

    private ShapeView Box(Vector2 center, Vector2 size, float angle)
    {
        var h = size * 0.5f;
        var rad = angle * EngineMath.Deg2Rad;
        var (sin, cos) = MathF.SinCos(rad);
        var ax = new Vector2(cos, sin) * h.X;
        var ay = new Vector2(-sin, cos) * h.Y;
        boxCorners[0] = center - ax - ay;
        boxCorners[1] = center + ax - ay;
        boxCorners[2] = center + ax + ay;
        boxCorners[3] = center - ax + ay;
        return ShapeView.Pieces(boxCorners, oneQuad, 1, Aabb.Of(boxCorners));
    }

    internal int OverlapColliderInto(Collider self, ContactFilter filter, List<Collider> into)
    {
        Flush();
        if (!self.IsCellCollider)
        {
            self.RefreshShape();
            return self.HasArea ? Query(self.View, filter, self, into) : 0;
        }
        // a tilemap against the stored shapes near its cells; tilemaps do not meet each other
        var area = self.CellQueryBounds();
        stamp++;
        candidates.Clear();
        grid.Gather(area, stamp, candidates);
        foreach (var c in candidates)
        {
            if (Accepts(c, filter, self) && c.HasArea && self.OverlapsShape(c.View))
            {
                InsertSorted(into, c);
            }
        }
        return into.Count;
    }

    internal bool Overlaps(Collider c, in ShapeView shape)
    {
        Flush();
        return c.OverlapsShape(shape);
    }

    /// <summary>
    /// The overlapping collider that a full query would list first (the lowest id), or none: a
    /// collider that cannot come before the best found so far is not tested, so a crowded cell costs
    /// a look at each of its colliders' ids rather than a shape test of each.
    /// </summary>
    private Collider? QueryFirst(in ShapeView shape, ContactFilter filter)
    {
        var into = Scratch;
        into.Clear();
        Query(shape, filter, null, into, Want.First);
        return into.Count > 0 ? into[0] : null;
    }

    /// <summary>Whether some collider overlapping <paramref name="self"/> under the filter is one <paramref name="counts"/> takes; the search ends at the first.</summary>
    internal bool OverlapsAny(Collider self, ContactFilter filter, Predicate<Collider> counts)
    {
        Flush();
        if (self.IsCellCollider)
        {
            var all = new List<Collider>();
            OverlapColliderInto(self, filter, all);
            return all.Exists(counts);
        }
        self.RefreshShape();
        if (!self.HasArea)
        {
            return false;
        }
        // nothing is listed: a search for any one may run queries of its own inside (counts may ask)
        return Query(self.View, filter, self, nothingListed, Want.Any, counts) > 0;
    }

    private readonly List<Collider> nothingListed = new();

    /// <summary>What a query wants: every collider met, in id order; only the first of them; or any one that counts.</summary>
    private enum Want
    {
        All,
        First,
        Any,
    }

    /// <summary>Adds a collider found: in id order, or, for a query that wants only its first, in place of a later one.</summary>
    private static void Keep(List<Collider> into, Collider c, Want want)
    {
        if (want != Want.First)
        {
            InsertSorted(into, c);
        }
        else if (into.Count == 0)
        {
            into.Add(c);
        }
        else if (c.id < into[0].id)
        {
            into[0] = c;
        }
    }

    /// <summary>Whether the query can still want <paramref name="c"/>: always, unless it wants only its first and has one before it.</summary>
    private static bool Wanted(List<Collider> into, Collider c, Want want) => want != Want.First || into.Count == 0 || c.id < into[0].id;

    private int Query(in ShapeView shape, ContactFilter filter, Collider? self, List<Collider> into, Want want = Want.All, Predicate<Collider>? counts = null)
    {
        Flush();
        // this query's own mark: one run inside it (by counts) takes the next
        var q = new Pass(++stamp, want, counts);
        if (want == Want.Any && TestCells(shape, filter, self, into, q))
        {
            // a search for any one meets the walls first: they end most searches at once
            return 1;
        }
        if (!shape.Bounds.IsEmpty)
        {
            if (TestList(grid.Oversized, shape, filter, self, into, q))
            {
                return 1;
            }
            grid.RefreshLayers(world!.LayerChanges);
            var layers = filter.UseLayerMask ? filter.LayerMask.Value : -1;
            var ranged = Broadphase.CellRange(shape.Bounds, out var x0, out var y0, out var x1, out var y1);
            if (grid.FewOn(layers, ranged ? CellIndex.Count(x0, y0, x1, y1) : Broadphase.BucketCount))
            {
                // few colliders on the asked layers: each of them, not each cell
                for (var l = 0; l < 32; l++)
                {
                    if ((layers & (1 << l)) != 0 && TestList(grid.MembersOf(l), shape, filter, self, into, q))
                    {
                        return 1;
                    }
                }
            }
            else if (ranged)
            {
                for (var x = x0; x <= x1; x++)
                {
                    for (var y = y0; y <= y1; y++)
                    {
                        if (grid.BucketOf(x, y, layers) is { } list && TestList(list, layers, shape, filter, self, into, q))
                        {
                            return 1;
                        }
                    }
                }
            }
            else
            {
                foreach (var list in grid.Buckets)
                {
                    if (list is not null && TestList(list, layers, shape, filter, self, into, q))
                    {
                        return 1;
                    }
                }
            }
        }
        if (want == Want.Any)
        {
            return 0;
        }
        TestCells(shape, filter, self, into, q);
        return into.Count;
    }

    /// <summary>One query's mark on the colliders it has looked at, what it wants and, searching for any one, which count.</summary>
    private readonly record struct Pass(int Stamp, Want Want, Predicate<Collider>? Counts);

    /// <summary>Tests the tilemap colliders; true when a search for any one has found it.</summary>
    private bool TestCells(in ShapeView shape, in ContactFilter filter, Collider? self, List<Collider> into, in Pass q)
    {
        foreach (var c in cellColliders)
        {
            if (Wanted(into, c, q.Want) && Accepts(c, filter, self) && c.OverlapsShape(shape) && Found(c, into, q))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Tests each collider of a bucket not yet seen by this query; true when a search for any one has found it.</summary>
    private bool TestList(List<Broadphase.Entry> list, int layers, in ShapeView shape, in ContactFilter filter, Collider? self, List<Collider> into, in Pass q)
    {
        foreach (var e in CollectionsMarshal.AsSpan(list))
        {
            // a bucket is in id order: a query for its first collider is done with it at the
            // first that comes after the best found
            if (q.Want == Want.First && into.Count > 0 && e.Id >= into[0].id)
            {
                break;
            }
            if (grid.MayMeet(e, shape.Bounds, layers) && Test(e.Collider, shape, filter, self, into, q))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Tests the colliders of a list by index (a query run inside, by counts, may add to it).</summary>
    private static bool TestList(List<Collider> list, in ShapeView shape, in ContactFilter filter, Collider? self, List<Collider> into, in Pass q)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (Wanted(into, c, q.Want) && Test(c, shape, filter, self, into, q))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Tests one collider not yet seen by this query; true when a search for any one has found it.</summary>
    private static bool Test(Collider c, in ShapeView shape, in ContactFilter filter, Collider? self, List<Collider> into, in Pass q)
    {
        if (c.queryStamp == q.Stamp)
        {
            return false;
        }
        c.queryStamp = q.Stamp;
        return c.bounds.Intersects(shape.Bounds) && Accepts(c, filter, self) && c.HasArea && Geometry.Overlaps(c.View, shape) && Found(c, into, q);
    }

    /// <summary>A collider the query meets: listed, or, for a search for any one, the end of it when it counts.</summary>
    private static bool Found(Collider c, List<Collider> into, in Pass q)
    {
        if (q.Want == Want.Any)
        {
            return q.Counts is null || q.Counts(c);
        }
        Keep(into, c, q.Want);
        return false;
    }

    private static bool Accepts(Collider c, in ContactFilter filter, Collider? self) =>
        filter.Accepts(c.SceneObject.Layer, c.IsTrigger) && c.IsQueryable && !ReferenceEquals(c, self);

    private static void InsertSorted(List<Collider> list, Collider c)
    {
        var i = list.Count;
        while (i > 0 && list[i - 1].id > c.id)
        {
            i--;
        }
        list.Insert(i, c);
    }

    internal static int CopyOut(List<Collider> from, Collider?[] to)
    {
        var n = Math.Min(from.Count, to.Length);
        for (var i = 0; i < n; i++)
        {
            to[i] = from[i];
        }
        return n;
    }
}
