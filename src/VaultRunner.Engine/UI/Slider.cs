/*
 * Keeps one number within a range and mirrors it in the anchors of a fill and a handle rectangle.
 * The value, both range ends and the pointer all lead to Set, which clamps, rounds if asked,
 * updates the anchors and notifies only when the number changed. A pointer position first becomes
 * a fraction of the track, which NormalizedValue turns into a value.
 */
using System.Numerics;

namespace VaultRunner.Engine;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging
/// along the slider; the fill rectangle stretches to the value and the handle sits at it.
/// </summary>
public class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    private float value;
    private float minValue;
    private float maxValue = 1;

    public UIEvent<float> OnValueChanged { get; } = new();

    [Serialized]
    public RectTransform? FillRect { get; set; }

    [Serialized]
    public RectTransform? HandleRect { get; set; }

    [Serialized]
    public SliderDirection Direction { get; set; }

    [Serialized]
    public bool WholeNumbers { get; set; }

    [Serialized]
    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            Set(this.value, true);
        }
    }

    [Serialized]
    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            Set(this.value, true);
        }
    }

    [Serialized]
    public float Value
    {
        get => value;
        // Clamped to the range in force at this moment, so set the range first: 5 given while
        // MaxValue is still 1 is stored as 1.
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        get => maxValue == minValue ? 0 : (value - minValue) / (maxValue - minValue);
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0, 1);
    }

    private void Set(float v, bool notify)
    {
        // The ends may come in either order, while Math.Clamp throws when its lower bound is above
        // its upper one.
        var lo = MathF.Min(minValue, maxValue);
        var hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers)
        {
            // Halves go to the even neighbour: 2.5 becomes 2.
            v = MathF.Round(v);
        }
        // Must come before the equality test, because a new range moves the fraction of an
        // unchanged value: 5 in 0 to 10 fills 0.5, but only 0.25 once MaxValue is 20.
        UpdateVisuals(v);
        if (v == value)
        {
            return;
        }
        value = v;
        if (notify)
        {
            OnValueChanged.Invoke(v);
        }
    }

    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private void UpdateVisuals(float v)
    {
        var n = maxValue == minValue ? 0 : (v - minValue) / (maxValue - minValue);
        if (FillRect is not null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (Reversed)
            {
                // For n = 0.25 a reversed fill spans 0.75 to 1, and a normal one 0 to 0.25.
                Component(ref min, 1 - n);
            }
            else
            {
                Component(ref max, n);
            }
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect is not null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            var at = Reversed ? 1 - n : n;
            // Both anchors meet at one point along the axis and stay stretched from 0 to 1 across
            // it.
            Component(ref min, at);
            Component(ref max, at);
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    private void Component(ref Vector2 v, float f)
    {
        if (Axis == 0)
        {
            v.X = f;
        }
        else
        {
            v.Y = f;
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        SetFromPointer(eventData.Position);
    }

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData) => SetFromPointer(eventData.Position);

    private void SetFromPointer(Vector2 screen)
    {
        // Checked on each press and drag step, so a drag under way loses its effect once the
        // slider is not interactable.
        if (!IsInteractable())
        {
            return;
        }
        // the fill area (parent of the fill) or the slider itself is the track
        var track = FillRect?.Parent as RectTransform ?? SceneObject.RectTransform;
        if (track is null)
        {
            return;
        }
        track.EnsureLayout();
        var local = Vector3.Transform(new Vector3(screen, 0), track.WorldToLocalMatrix);
        var r = track.Rect;
        var n = Axis == 0 ? (local.X - r.XMin) / r.Width : (local.Y - r.YMin) / r.Height;
        // On a track of zero length 0 / 0 gives NaN and is dropped; other points give an infinity,
        // which NormalizedValue clamps to an end.
        if (float.IsNaN(n))
        {
            return;
        }
        // On a track starting at -50 and 200 wide, a local x of 0 gives 0.25, or 0.75 from right
        // to left.
        NormalizedValue = Reversed ? 1 - n : n;
    }
}
