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

    [Serialized]
    public Vector2 AnchorMin { get => anchorMin; set { anchorMin = value; MarkDirty(); } }
    [Serialized]
    public Vector2 AnchorMax { get => anchorMax; set { anchorMax = value; MarkDirty(); } }
    [Serialized]
    public Vector2 Pivot { get => pivot; set { pivot = value; MarkDirty(); } }
    [Serialized]
    public Vector2 SizeDelta { get => sizeDelta; set { sizeDelta = value; MarkDirty(); } }
    [Serialized]
    public Vector2 AnchoredPosition { get => anchoredPosition; set { anchoredPosition = value; MarkDirty(); } }
}
