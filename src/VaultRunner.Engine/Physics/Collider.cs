using System.Numerics;

namespace VaultRunner.Engine;

/// <summary>
/// A 2D shape on its object, on the object's layer and tag, found by overlap queries (there is no
/// simulation). Geometry follows the whole transform chain and every size or offset change at
/// once; a collider of zero area, a disabled one, one on an inactive object and a destroyed one
/// are never reported. Results come in creation order.
/// </summary>
public abstract class Collider : Behaviour, ITransformWatcher
{
    private bool isTrigger;
    private Vector2 offset;

    internal PhysicsWorld? physics;
    internal int id = -1;
    internal int queryStamp;

    // world shape, rebuilt when the transform or the shape changed since it was last built
    internal int builtTransformVersion = int.MinValue;
    internal int builtShapeVersion = -1;
    internal int shapeVersion;
    internal bool dirtyQueued;
    internal bool isCircle;
    internal Vector2 circleCenter;
    internal float circleRadius;
    internal Vector2[] worldPoints = [];
    internal int[] pieceStarts = [0];
    internal int pieceCount;
    internal Aabb bounds = Aabb.Empty;

    // broadphase cells covered when last inserted
    internal bool inGrid;
    internal bool oversized;
    internal int cellMinX, cellMinY, cellMaxX, cellMaxY;
    internal int gridSlot = -1;
    internal int memberLayer;
    internal int memberIndex = -1;

    protected Collider()
    {
        if (World.HasCurrent)
        {
            id = World.Current.GetService<PhysicsWorld>().NextId();
        }
    }

    /// <summary>Triggers are reported only to queries whose filter takes triggers.</summary>
    [Serialized]
    public bool IsTrigger
    {
        get => isTrigger;
        set => isTrigger = value;
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    [Serialized]
    public Vector2 Offset
    {
        get => offset;
        set
        {
            offset = value;
            ShapeChanged();
        }
    }

    public int Layer => SceneObject.Layer;

    /// <summary>Reported by queries: enabled, on an active object, not destroyed.</summary>
    internal bool IsQueryable => IsActiveAndEnabled && !IsDestroyed;

    /// <summary>Tilemap colliders answer by cell lookup instead of a stored shape.</summary>
    internal virtual bool IsCellCollider => false;

    /// <summary>Colliders overlapping this one under the filter (never itself); the list is cleared first.</summary>
    public int Overlap(ContactFilter filter, List<Collider> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!IsQueryable)
        {
            return 0;
        }
        return physics!.OverlapColliderInto(this, filter, results);
    }

    /// <summary>
    /// Whether a collider overlapping this one under the filter (never itself) is one that
    /// <paramref name="counts"/> takes: the same answer as looking through <see cref="Overlap(ContactFilter, List{Collider})"/>'s
    /// list for one, without making the list; the search ends at the first.
    /// </summary>
    public bool OverlapAny(ContactFilter filter, Predicate<Collider> counts)
    {
        ArgumentNullException.ThrowIfNull(counts);
        return IsQueryable && physics!.OverlapsAny(this, filter, counts);
    }

    /// <summary>As <see cref="Overlap(ContactFilter, List{Collider})"/>, writing at most the array's length from slot 0.</summary>
    public int Overlap(ContactFilter filter, Collider?[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!IsQueryable)
        {
            return 0;
        }
        var scratch = physics!.Scratch;
        scratch.Clear();
        physics.OverlapColliderInto(this, filter, scratch);
        return PhysicsWorld.CopyOut(scratch, results);
    }

    public bool OverlapPoint(Vector2 point)
    {
        if (!IsQueryable)
        {
            return false;
        }
        return physics!.Overlaps(this, ShapeView.Circle(point, 0));
    }

    protected void ShapeChanged()
    {
        shapeVersion++;
        physics?.MarkDirty(this);
    }

    void ITransformWatcher.TransformChanged() => physics?.MarkDirty(this);

    protected override void Awake()
    {
        physics = World.GetService<PhysicsWorld>();
        if (id < 0)
        {
            id = physics.NextId();
        }
        Transform.AddWatcher(this);
        physics.Register(this);
    }

    protected override void OnDestroy()
    {
        Transform.RemoveWatcher(this);
        physics?.Unregister(this);
    }

    /// <summary>Rebuilds the world shape if the transform or the shape changed since the last build.</summary>
    internal void RefreshShape()
    {
        var tv = Transform.Version;
        if (tv == builtTransformVersion && shapeVersion == builtShapeVersion)
        {
            return;
        }
        builtTransformVersion = tv;
        builtShapeVersion = shapeVersion;
        BuildWorldShape(Transform.LocalToWorldMatrix);
        physics?.ShapeRebuilt(this);
    }

    internal ShapeView View => isCircle
        ? ShapeView.Circle(circleCenter, circleRadius)
        : ShapeView.Pieces(worldPoints, pieceStarts, pieceCount, bounds);

    internal bool HasArea => pieceCount > 0;

    /// <summary>Exact test against a world shape; tilemap colliders look up the cells it covers.</summary>
    internal virtual bool OverlapsShape(in ShapeView shape)
    {
        RefreshShape();
        return HasArea && Geometry.Overlaps(View, shape);
    }

    /// <summary>World box of a cell collider's used cells.</summary>
    internal virtual Aabb CellQueryBounds() => bounds;

    /// <summary>Fills the world shape fields from the local-to-world matrix; an empty shape has no pieces.</summary>
    private protected abstract void BuildWorldShape(Matrix4x4 localToWorld);

    /// <summary>Sets a world shape of one or more convex pieces from local corners.</summary>
    private protected void SetPolygonShape(Matrix4x4 m, ReadOnlySpan<Vector2> localPoints, ReadOnlySpan<int> starts, int count)
    {
        isCircle = false;
        if (worldPoints.Length < localPoints.Length)
        {
            worldPoints = new Vector2[localPoints.Length];
        }
        if (pieceStarts.Length < count + 1)
        {
            pieceStarts = new int[count + 1];
        }
        for (var i = 0; i < localPoints.Length; i++)
        {
            worldPoints[i] = ToWorld(m, localPoints[i]);
        }
        var withArea = false;
        for (var i = 0; i < count && !withArea; i++)
        {
            withArea = Geometry.SignedArea(worldPoints.AsSpan(starts[i], starts[i + 1] - starts[i])) != 0;
        }
        // flat pieces overlap nothing (the tests skip them); a shape with no area at all is empty
        pieceCount = withArea ? count : 0;
        starts[..(count + 1)].CopyTo(pieceStarts);
        bounds = pieceCount > 0 ? Aabb.Of(worldPoints.AsSpan(0, localPoints.Length)) : Aabb.Empty;
    }

    private protected void SetCircleShape(Matrix4x4 m, Vector2 localCenter, float localRadius)
    {
        isCircle = true;
        circleCenter = ToWorld(m, localCenter);
        var sx = new Vector2(m.M11, m.M12).Length();
        var sy = new Vector2(m.M21, m.M22).Length();
        circleRadius = localRadius * MathF.Max(sx, sy);
        pieceCount = circleRadius > 0 ? 1 : 0;
        bounds = pieceCount > 0 ? new Aabb(circleCenter - new Vector2(circleRadius), circleCenter + new Vector2(circleRadius)) : Aabb.Empty;
    }

    internal static Vector2 ToWorld(in Matrix4x4 m, Vector2 p) =>
        new(p.X * m.M11 + p.Y * m.M21 + m.M41, p.X * m.M12 + p.Y * m.M22 + m.M42);
}
