using System.Numerics;

namespace VaultRunner.Engine;

/// <summary>
/// Layout of a rect transform. Its rectangle in its own space is placed around the pivot; its size is
/// the parent's size times (anchorMax − anchorMin) plus the size delta; its local position is the
/// anchor reference point (anchors and pivot in the parent's rectangle) plus the anchored position.
/// The local position is written by the canvas layout pass; setting the local position directly moves
/// the anchored position instead, so tweens and re-parenting keep working.
/// </summary>
public partial class RectTransform
{
    private Vector3 appliedLocal;
    private bool applying;
    private Vector2 size;
    private int sizeVersion;
    private bool sizeKnown;

    /// <summary>The rectangle in this transform's own space (pivot at the origin).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public Vector2 Size
    {
        get
        {
            // a change to this transform, its parent or any transform above marks this one dirty
            // (a new version), so the size worked out at this version still holds
            if (sizeVersion != Version || !sizeKnown)
            {
                size = ParentRect().Size * (anchorMax - anchorMin) + sizeDelta;
                sizeVersion = Version;
                sizeKnown = true;
            }
            return size;
        }
    }

    /// <summary>Lower-left corner relative to the anchors' lower-left point.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var max = OffsetMax;
            SetOffsets(value, max);
        }
    }

    /// <summary>Upper-right corner relative to the anchors' upper-right point.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var min = OffsetMin;
            SetOffsets(min, value);
        }
    }

    private void SetOffsets(Vector2 min, Vector2 max)
    {
        var newSizeDelta = max - min;
        var newAnchoredPosition = min + newSizeDelta * pivot;
        if (newSizeDelta == sizeDelta && newAnchoredPosition == anchoredPosition)
        {
            return;
        }
        sizeDelta = newSizeDelta;
        anchoredPosition = newAnchoredPosition;
        MarkDirty();
    }

    /// <summary>Sets anchors, pivot and offsets in one go (layout groups and templates); the same values again change nothing.</summary>
    public void Set(Vector2 newAnchorMin, Vector2 newAnchorMax, Vector2 newPivot, Vector2 newSizeDelta, Vector2 newAnchoredPosition)
    {
        if (newAnchorMin == anchorMin && newAnchorMax == anchorMax && newPivot == pivot && newSizeDelta == sizeDelta && newAnchoredPosition == anchoredPosition)
        {
            return;
        }
        anchorMin = newAnchorMin;
        anchorMax = newAnchorMax;
        pivot = newPivot;
        sizeDelta = newSizeDelta;
        anchoredPosition = newAnchoredPosition;
        MarkDirty();
    }

    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parentSize = ParentRect().Size;
        var i = (int)axis;
        var d = sizeDelta;
        if (i == 0)
        {
            d.X = size - parentSize.X * (anchorMax.X - anchorMin.X);
        }
        else
        {
            d.Y = size - parentSize.Y * (anchorMax.Y - anchorMin.Y);
        }
        SizeDelta = d;
    }

    /// <summary>The four corners in world space: lower left, upper left, upper right, lower right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        EnsureLayout();
        var r = Rect;
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    /// <summary>True when a screen point (pixels, origin lower left) falls inside this rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        EnsureLayout();
        var local = Vector3.Transform(new Vector3(screenPoint, 0), WorldToLocalMatrix);
        return Rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>Brings this transform and the rect transforms above it up to date.</summary>
    public void EnsureLayout()
    {
        if (Parent is RectTransform p)
        {
            p.EnsureLayout();
        }
        ApplyLayout();
    }

    /// <summary>Writes the local position that anchors, pivot and anchored position give.</summary>
    internal void ApplyLayout()
    {
        var target = LayoutLocalPosition();
        if (target == appliedLocal && LocalPosition == target)
        {
            return;
        }
        applying = true;
        try
        {
            appliedLocal = target;
            LocalPosition = target;
        }
        finally
        {
            applying = false;
        }
    }

    private Vector3 LayoutLocalPosition()
    {
        var parentRect = ParentRect();
        var reference = parentRect.Min + parentRect.Size * Vector2.Lerp(anchorMin, anchorMax, pivot);
        var xy = reference + anchoredPosition;
        return new Vector3(xy, LocalPosition.Z);
    }

    private Rect ParentRect() => Parent is RectTransform p ? p.Rect : default;

    protected override void OnTransformChanged()
    {
        if (applying)
        {
            return;
        }
        var local = LocalPosition;
        if (local == appliedLocal)
        {
            return;
        }
        // moved from outside (local position, world position, re-parenting): keep it by moving the anchored position
        var parentRect = ParentRect();
        var reference = parentRect.Min + parentRect.Size * Vector2.Lerp(anchorMin, anchorMax, pivot);
        anchoredPosition = new Vector2(local.X, local.Y) - reference;
        appliedLocal = local;
    }
}
