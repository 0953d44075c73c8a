/*
 * Moves a content rectangle under a viewport, either by dragging or by normalized positions set
 * from code. Both routes end in MoveContent, which corrects the requested shift on both axes,
 * writes the anchored position, lays the content out again and then raises the change event. A
 * drag is measured from the pointer and content positions saved when it began, so OnBeginDrag has
 * to run before OnDrag. Y grows upwards here, so YMax is a top edge.
 */
using System.Numerics;

namespace VaultRunner.Engine;

/// <summary>
/// Scrolls its content (a child rectangle of the viewport) by dragging, kept inside the viewport:
/// content smaller than the viewport sits at its top-left. Normalized positions: 0 left / bottom,
/// 1 right / top. Put a <see cref="Mask"/> on the viewport to clip the content.
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private Vector2 pointerStart;
    private Vector2 contentStart;

    [Serialized]
    public RectTransform? Content { get; set; }

    /// <summary>The visible window; this object's own rectangle when not set.</summary>
    [Serialized]
    public RectTransform? Viewport { get; set; }

    /// <summary>
    /// Limits drags only; a normalized position or a MoveContent call still moves this axis.
    /// </summary>
    [Serialized]
    public bool Horizontal { get; set; } = true;

    [Serialized]
    public bool Vertical { get; set; } = true;

    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public bool IsDragging { get; private set; }

    private RectTransform View => Viewport ?? SceneObject.RectTransform ?? throw new InvalidOperationException($"scroll view {Name} needs a rect transform");

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            // Each axis is a move of its own, so one assignment can call the listeners twice.
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    /// <summary>Content bounds in the viewport's space.</summary>
    public Rect ContentBounds()
    {
        if (Content is null)
        {
            return default;
        }
        Content.EnsureLayout();
        var r = Content.Rect;
        var s = Content.LocalScale;
        var p = Content.LocalPosition;
        return new Rect(p.X + r.X * s.X, p.Y + r.Y * s.Y, r.Width * s.X, r.Height * s.Y);
    }

    public Rect ViewBounds() => View.Rect;

    private float GetNormalized(int axis)
    {
        var c = ContentBounds();
        var v = ViewBounds();
        // The overhang is what can be scrolled: content 300 wide in a view 100 wide hides 200, and
        // with its left edge 50 before the view's the result is 50 / 200 = 0.25.
        var hidden = axis == 0 ? c.Width - v.Width : c.Height - v.Height;
        // Nothing to scroll: this avoids a division by zero and reports the top-left resting
        // place, also when there is no content.
        if (hidden <= 0)
        {
            return axis == 0 ? 0 : 1;
        }
        return axis == 0 ? (v.XMin - c.XMin) / hidden : (v.YMin - c.YMin) / hidden;
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is null)
        {
            return;
        }
        var c = ContentBounds();
        var v = ViewBounds();
        var hidden = axis == 0 ? c.Width - v.Width : c.Height - v.Height;
        value = Math.Clamp(value, 0, 1);
        // The inverse of GetNormalized: 0.25 with 200 hidden puts the content's left edge 50
        // before the view's.
        var targetMin = axis == 0 ? v.XMin - value * MathF.Max(0, hidden) : v.YMin - value * hidden;
        if (axis == 1 && hidden <= 0)
        {
            targetMin = v.YMax - c.Height;
        }
        var shift = targetMin - (axis == 0 ? c.XMin : c.YMin);
        MoveContent(axis == 0 ? new Vector2(shift, 0) : new Vector2(0, shift));
    }

    /// <summary>Moves the content by a delta in viewport space, then keeps it inside the viewport.</summary>
    public void MoveContent(Vector2 delta)
    {
        if (Content is null)
        {
            return;
        }
        var c = ContentBounds();
        var v = ViewBounds();
        var moved = new Rect(c.X + delta.X, c.Y + delta.Y, c.Width, c.Height);
        var fix = Vector2.Zero;
        // The tests look at where the content would land. With a view from 0 to 100 and content
        // from 0 to 300, a delta of 20 would leave a gap on the left, so the fix is -20 and the
        // content stays put.
        if (moved.Width <= v.Width)
        {
            fix.X = v.XMin - moved.XMin;
        }
        else if (moved.XMin > v.XMin)
        {
            fix.X = v.XMin - moved.XMin;
        }
        else if (moved.XMax < v.XMax)
        {
            fix.X = v.XMax - moved.XMax;
        }
        if (moved.Height <= v.Height)
        {
            fix.Y = v.YMax - moved.YMax;
        }
        else if (moved.YMax < v.YMax)
        {
            fix.Y = v.YMax - moved.YMax;
        }
        else if (moved.YMin > v.YMin)
        {
            fix.Y = v.YMin - moved.YMin;
        }
        var total = delta + fix;
        // A move fully undone by the fix ends here, so listeners hear nothing while the content is
        // held at an edge.
        if (total == Vector2.Zero)
        {
            return;
        }
        Content.AnchoredPosition += total;
        Content.ApplyLayout();
        // Raised after the layout, so the position handed out is the new one.
        OnValueChanged.Invoke(NormalizedPosition);
    }

    private Vector2 ToViewLocal(Vector2 screen)
    {
        var local = Vector3.Transform(new Vector3(screen, 0), View.WorldToLocalMatrix);
        return new Vector2(local.X, local.Y);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Content is null)
        {
            return;
        }
        IsDragging = true;
        // from the press, so the content stays under the finger across the drag threshold
        pointerStart = ToViewLocal(eventData.PressPosition);
        contentStart = Content.AnchoredPosition;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (Content is null || !IsDragging)
        {
            return;
        }
        var d = ToViewLocal(eventData.Position) - pointerStart;
        // A locked axis keeps the position it had when the drag began.
        var target = contentStart + new Vector2(Horizontal ? d.X : 0, Vertical ? d.Y : 0);
        // The target is absolute, not a sum of steps: a pointer pulled 30 past the point where the
        // content stopped must come back 30 before the content moves again.
        MoveContent(target - Content.AnchoredPosition);
    }

    public void OnEndDrag(PointerEventData eventData) => IsDragging = false;
}
