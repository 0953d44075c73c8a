using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace VaultRunner.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and its place among its
/// siblings. World values are derived through the parent chain and cached until something above
/// changes.
/// </summary>
public class Transform : Component
{
    private List<Transform>? children; // made on first use: most objects are leaves
    private Transform? parent;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Vector3? localEulerCache = Vector3.Zero;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private List<ITransformWatcher>? watchers;
    private Motion motion = new() { worldDirty = true }; // the last field: it ends the object

    /// <summary>
    /// What a move reads and writes, in one run of bytes at the very end of a plain transform. A
    /// component added right after the object was made is placed next in memory, so a behaviour
    /// that moves its own object finds this run in the lines it sits in itself. A moved leaf reads
    /// neither its child and watcher lists nor its type: its reach says who must be told.
    /// </summary>
    private struct Motion
    {
        public int version;
        public bool worldDirty;
        public Reach reach;
        public Vector3 localPosition;
    }

    /// <summary>Who a change must be told to beyond this transform.</summary>
    [Flags]
    private enum Reach : byte
    {
        None = 0,
        Children = 1,
        Watchers = 2,
        Subclass = 4,
    }

    public Transform()
    {
        if (GetType() != typeof(Transform))
        {
            motion.reach = Reach.Subclass;
        }
    }

    /// <summary>Bumped on every change of this transform or of one above it; colliders key caches on it.</summary>
    public int Version => motion.version;

    public Transform? Parent => parent;

    /// <summary>A live view: a view taken before the first child is added still shows it.</summary>
    public IReadOnlyList<Transform> Children => ChildList;

    public int ChildCount => children?.Count ?? 0;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null)
            {
                t = t.parent;
            }
            return t;
        }
    }

    public Transform GetChild(int index) => (children ?? throw new ArgumentOutOfRangeException(nameof(index), index, $"{Name} has no children"))[index];

    public Vector3 LocalPosition
    {
        get => motion.localPosition;
        set
        {
            // a mover held at its place writes the same position every step: nothing changed, so
            // nothing under it is recomputed (its colliders stay where the broadphase has them)
            if (value == motion.localPosition)
            {
                return;
            }
            motion.localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quaternion.Normalize(value);
            localEulerCache = null;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Degrees; values set here read back exactly (0, 90, 180, 270 stay whole).</summary>
    public Vector3 LocalEulerAngles
    {
        get => localEulerCache ??= EngineMath.ToEuler(localRotation);
        set
        {
            localRotation = EngineMath.FromEuler(value);
            localEulerCache = new Vector3(EngineMath.Repeat(value.X, 360f), EngineMath.Repeat(value.Y, 360f), EngineMath.Repeat(value.Z, 360f));
            MarkDirty();
        }
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (motion.worldDirty)
            {
                var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(motion.localPosition);
                localToWorld = parent is null ? local : local * parent.LocalToWorldMatrix;
                motion.worldDirty = false;
            }
            return localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set
        {
            if (parent is null)
            {
                LocalPosition = value;
            }
            // the same world position again (a mover held at its target) is no change: going
            // through the parent's inverse would cost a matrix inversion and could nudge the
            // local position by a rounding step
            else if (value != Position)
            {
                LocalPosition = parent.InverseTransformPoint(value);
            }
        }
    }

    public Quaternion Rotation
    {
        get => parent is null ? localRotation : Quaternion.Normalize(parent.Rotation * localRotation);
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => parent is null ? LocalEulerAngles : EngineMath.ToEuler(Rotation);
        set
        {
            if (parent is null)
            {
                LocalEulerAngles = value;
            }
            else
            {
                Rotation = EngineMath.FromEuler(value);
            }
        }
    }

    /// <summary>Scale as seen from the world (product of the chain's scales; rotation ignored).</summary>
    public Vector3 LossyScale => parent is null ? localScale : localScale * parent.LossyScale;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>Rotates about the world axis through a world point, by degrees.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * EngineMath.Deg2Rad);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, this) || (newParent is not null && newParent.IsChildOf(this)))
        {
            throw new InvalidOperationException($"{Name} cannot be parented under itself or its own child");
        }
        // where it stands in the world, kept only when asked for
        var (worldPos, worldRot, worldScale) = worldPositionStays ? (Position, Rotation, LossyScale) : default;
        parent?.children?.Remove(this);
        if (parent is null)
        {
            World.RootRemoved(SceneObject);
        }
        parent = newParent;
        if (parent is null)
        {
            World.RootAdded(SceneObject);
        }
        else
        {
            parent.ChildList.Add(this);
        }
        if (worldPositionStays)
        {
            MarkDirty();
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
        }
        MarkDirty();
        SceneObject.RefreshHierarchyActive();
    }

    private static float SafeDiv(float a, float b) => b == 0 ? 0 : a / b;

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent)
        {
            if (ReferenceEquals(t, other))
            {
                return true;
            }
        }
        return false;
    }

    public int GetSiblingIndex() => parent is null ? World.RootIndexOf(SceneObject) : parent.ChildList.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parent is null)
        {
            World.SetRootIndex(SceneObject, index);
            return;
        }
        var siblings = parent.ChildList;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
        OnSiblingOrderChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a path of child names ("MainRoot/LogicRoot"), including inactive ones.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0)
            {
                continue;
            }
            Transform? next = null;
            if (t.children is null)
            {
                return null;
            }
            foreach (var c in t.children)
            {
                if (c.SceneObject.Name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            t = next;
        }
        return t;
    }

    /// <summary>Hook for subclasses (rect transforms re-layout when siblings move).</summary>
    protected virtual void OnSiblingOrderChanged() { }

    /// <summary>Hook for subclasses that cache layout; called when this or a parent transform changes.</summary>
    protected virtual void OnTransformChanged() { }

    /// <summary>
    /// Asks for the bytes a move of this transform reads and writes. A hint only: a transform the
    /// collector has since moved costs a wasted fetch.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal unsafe void PrefetchMove()
    {
        Sse.Prefetch0(Unsafe.AsPointer(ref motion));
        Sse.Prefetch0((byte*)Unsafe.AsPointer(ref motion) + (Unsafe.SizeOf<Motion>() - 1));
    }

    internal void AddWatcher(ITransformWatcher watcher)
    {
        (watchers ??= new()).Add(watcher);
        motion.reach |= Reach.Watchers;
    }

    internal void RemoveWatcher(ITransformWatcher watcher) => watchers?.Remove(watcher);

    internal void MarkDirty()
    {
        motion.worldDirty = true;
        motion.version++;
        if (motion.reach == Reach.None)
        {
            return;
        }
        if ((motion.reach & Reach.Subclass) != 0)
        {
            OnTransformChanged();
        }
        if (watchers is not null)
        {
            foreach (var w in watchers)
            {
                w.TransformChanged();
            }
        }
        if (children is not null)
        {
            foreach (var c in children)
            {
                c.MarkDirty();
            }
        }
    }

    /// <summary>Hangs a detached child (template or clone being built) under this one, keeping its local values.</summary>
    internal void AttachChildRaw(Transform child)
    {
        child.parent = this;
        ChildList.Add(child);
        child.MarkDirty();
    }

    /// <summary>Copies local placement; the euler angles a source was given read back the same on the copy.</summary>
    internal void CopyPlacementFrom(Transform source)
    {
        motion.localPosition = source.motion.localPosition;
        localRotation = source.localRotation;
        localScale = source.localScale;
        localEulerCache = source.localEulerCache;
        MarkDirty();
    }

    internal void DetachChildForDestroy(Transform child) => children?.Remove(child);

    private List<Transform> ChildList
    {
        get
        {
            if (children is null)
            {
                children = new();
                motion.reach |= Reach.Children;
            }
            return children;
        }
    }

    internal void ClearParentForDestroy()
    {
        parent = null;
        // what this subtree worked out from the parent it had no longer holds
        NewVersions();
    }

    private void NewVersions()
    {
        motion.version++;
        if (children is not null)
        {
            foreach (var c in children)
            {
                c.NewVersions();
            }
        }
    }
}
