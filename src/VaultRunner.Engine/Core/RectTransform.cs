using System.Numerics;

namespace VaultRunner.Engine;

/// <summary>
/// A transform for UI: a rectangle placed by anchors (fractions of the parent's rectangle), a pivot,
/// a size delta and an anchored position. Layout code lives with the UI toolkit.
/// </summary>
public partial class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 sizeDelta = new(100, 100);
    private Vector2 anchoredPosition;

    // the layout pass writes every fitted and grouped rectangle each frame, mostly with the values it
    // already has: a write that changes nothing marks nothing dirty, so nothing under it is recomputed
    [Serialized]
    public Vector2 AnchorMin { get => anchorMin; set => Change(ref anchorMin, value); }
    [Serialized]
    public Vector2 AnchorMax { get => anchorMax; set => Change(ref anchorMax, value); }
    [Serialized]
    public Vector2 Pivot { get => pivot; set => Change(ref pivot, value); }
    [Serialized]
    public Vector2 SizeDelta { get => sizeDelta; set => Change(ref sizeDelta, value); }
    [Serialized]
    public Vector2 AnchoredPosition { get => anchoredPosition; set => Change(ref anchoredPosition, value); }

    private void Change(ref Vector2 field, Vector2 value)
    {
        if (field == value)
        {
            return;
        }
        field = value;
        MarkDirty();
    }
}
