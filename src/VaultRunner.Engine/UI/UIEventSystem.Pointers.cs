/*
 * Turns raw pointer moves, presses, releases and cancels into enter, exit, down, up, click and
 * drag calls on components. Each pointer id has one PointerEventData that carries its state from
 * call to call: what it hovers, what it pressed, what it drags and whether a click is still
 * possible. Every move, press and release raycasts first, then finds receivers by climbing from
 * the hit object to the nearest ancestor with a live handler. EndDragAndRelease clears the press
 * for both release and cancel.
 */
using System.Numerics;

namespace VaultRunner.Engine;

public sealed partial class UIEventSystem
{
    /// <summary>A pointer moved (mouse hover or a pressed pointer's drag).</summary>
    internal void PointerMoved(int id, Vector2 position)
    {
        var data = Pointer(id);
        data.Delta = position - data.Position;
        data.Position = position;
        var hit = Raycast(position);
        data.CurrentRaycast = hit;
        // A touch that is not pressed hovers over nothing, so only the mouse or a pressed pointer
        // changes what is entered.
        if (data.IsMouse || data.IsPressed)
        {
            SetEnter(data, hit?.SceneObject);
        }
        if (!data.IsPressed)
        {
            return;
        }
        var drag = data.PointerDrag;
        if (drag is null || !drag)
        {
            return;
        }
        // Measured from the press, not from the last move: a press at (100, 100) starts to drag at
        // (106, 108), which is exactly 10 away.
        if (!data.Dragging && Vector2.Distance(data.PressPosition, position) >= DragThreshold)
        {
            Execute<IBeginDragHandler>(drag, h => h.OnBeginDrag(data));
            data.Dragging = true;
            var press = data.PointerPress;
            // When one object takes both press and drag, such as a slider, it stays pressed until
            // the release.
            if (press is not null && !ReferenceEquals(press, drag))
            {
                // a drag taken by something else (a scroll view) is no click on the pressed widget
                Execute<IPointerUpHandler>(press, h => h.OnPointerUp(data));
                data.EligibleForClick = false;
                // Cleared so that the release or a cancel does not send a second pointer up.
                data.PointerPress = null;
            }
        }
        // Also true on the move that began the drag, so OnBeginDrag is followed at once by a first
        // OnDrag.
        if (data.Dragging)
        {
            Execute<IDragHandler>(drag, h => h.OnDrag(data));
        }
    }

    internal void PointerPressed(int id, Vector2 position)
    {
        var data = Pointer(id);
        data.Delta = position - data.Position;
        data.Position = position;
        data.PressPosition = position;
        data.IsPressed = true;
        data.EligibleForClick = true;
        data.Dragging = false;
        var hit = Raycast(position);
        data.CurrentRaycast = hit;
        var target = hit?.SceneObject;
        SetEnter(data, target);
        data.RawPointerPress = target;
        if (target is null)
        {
            data.PointerPress = null;
            data.PointerDrag = null;
            // Pressing empty space ends the edit of the focused field.
            SetFocus(null);
            return;
        }
        // The nearest pointer-down receiver becomes the pressed object; where there is none, the
        // nearest click receiver does, so an object that handles only clicks can still be clicked.
        var pressed = ExecuteHierarchy<IPointerDownHandler>(target, h => h.OnPointerDown(data)) ?? GetEventHandler<IPointerClickHandler>(target);
        data.PointerPress = pressed;
        // Looked up separately from the press, so a button inside a scroll view can be pressed
        // while the scroll view gets the drag.
        data.PointerDrag = GetEventHandler<IDragHandler>(target);
        var field = pressed?.GetComponent<InputField>();
        // Pressing anything but an interactable input field takes the focus away.
        SetFocus(field is not null && field.IsInteractable() ? field : null);
    }

    internal void PointerReleased(int id, Vector2 position)
    {
        var data = Pointer(id);
        data.Delta = position - data.Position;
        data.Position = position;
        var hit = Raycast(position);
        data.CurrentRaycast = hit;
        var press = data.PointerPress;
        if (press is not null && press)
        {
            Execute<IPointerUpHandler>(press, h => h.OnPointerUp(data));
        }
        var clickHandler = hit is null ? null : GetEventHandler<IPointerClickHandler>(hit.Value.SceneObject);
        // A click needs the release to resolve to the same object as the press; sliding off a
        // button and letting go gives only the pointer up.
        if (press is not null && press && data.EligibleForClick && ReferenceEquals(press, clickHandler))
        {
            Execute<IPointerClickHandler>(press, h => h.OnPointerClick(data));
        }
        EndDragAndRelease(data);
        // a finger that lifts leaves what it was over; the mouse keeps hovering
        SetEnter(data, data.IsMouse ? hit?.SceneObject : null);
    }

    /// <summary>The end of a press, released or taken away: a drag under way ends, and the pointer holds nothing.</summary>
    private void EndDragAndRelease(PointerEventData data)
    {
        // The handler runs before the fields are cleared, so OnEndDrag can still read the press
        // and drag state.
        if (data.Dragging && data.PointerDrag is { } drag && drag)
        {
            Execute<IEndDragHandler>(drag, h => h.OnEndDrag(data));
        }
        data.IsPressed = false;
        data.Dragging = false;
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.PointerDrag = null;
        data.RawPointerPress = null;
    }

    /// <summary>
    /// A press taken away before its release (the page lost its focus, the system took the touch):
    /// the pressed widget hears its pointer go up and a drag ends, but nothing is clicked.
    /// </summary>
    internal void PointerCanceled(int id)
    {
        var data = Pointer(id);
        if (!data.IsPressed)
        {
            return;
        }
        if (data.PointerPress is { } press && press)
        {
            Execute<IPointerUpHandler>(press, h => h.OnPointerUp(data));
        }
        EndDragAndRelease(data);
        // No release position is known here, so there is no raycast; the mouse keeps its hover and
        // a touch leaves what it was over.
        if (!data.IsMouse)
        {
            SetEnter(data, null);
        }
    }

    /// <summary>
    /// Creates the record on first use and keeps it, so hover and position survive between presses
    /// of the same id.
    /// </summary>
    private PointerEventData Pointer(int id)
    {
        if (!pointers.TryGetValue(id, out var data))
        {
            data = new PointerEventData(id);
            pointers[id] = data;
        }
        return data;
    }

    /// <summary>Exit from the old object's chain up to the common ancestor, enter down the new one's.</summary>
    private void SetEnter(PointerEventData data, SceneObject? target)
    {
        var old = data.PointerEnter is not null && data.PointerEnter ? data.PointerEnter : null;
        if (ReferenceEquals(old, target))
        {
            return;
        }
        // Shared ancestors hear nothing: going from A/B/C to A/D sends exit to C and B and enter
        // to D, while A stays entered.
        var common = CommonAncestor(old, target);
        for (var t = old?.Transform; t is not null && !ReferenceEquals(t, common); t = t.Parent)
        {
            Execute<IPointerExitHandler>(t.SceneObject, h => h.OnPointerExit(data));
        }
        // Switched between the two loops, so exit handlers still see the old object and enter
        // handlers the new one. Both loops climb, so the deeper object hears first.
        data.PointerEnter = target;
        for (var t = target?.Transform; t is not null && !ReferenceEquals(t, common); t = t.Parent)
        {
            Execute<IPointerEnterHandler>(t.SceneObject, h => h.OnPointerEnter(data));
        }
    }

    private static Transform? CommonAncestor(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null)
        {
            return null;
        }
        for (var t = a.Transform; t is not null; t = t.Parent)
        {
            if (b.Transform.IsChildOf(t))
            {
                return t;
            }
        }
        // With no shared ancestor, both chains are walked up to their roots.
        return null;
    }

    /// <summary>The object at or above <paramref name="start"/> with a live receiver of <typeparamref name="T"/>.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            if (HasHandler<T>(t.SceneObject))
            {
                return t.SceneObject;
            }
        }
        return null;
    }

    private static bool HasHandler<T>(SceneObject o) where T : class
    {
        foreach (var c in o.Components)
        {
            // Keep this test the same as the one in Execute, or a chosen object might receive no
            // call. A disabled receiver does not count, so the event goes on to an ancestor.
            if (c is T && !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled))
            {
                return true;
            }
        }
        return false;
    }

    private SceneObject? ExecuteHierarchy<T>(SceneObject start, Action<T> call) where T : class
    {
        var target = GetEventHandler<T>(start);
        if (target is not null)
        {
            Execute(target, call);
        }
        return target;
    }

    private void Execute<T>(SceneObject target, Action<T> call) where T : class
    {
        // Works on a copy because a handler may add or remove components; the test below runs at
        // each one's turn, so one destroyed by an earlier handler is skipped.
        foreach (var c in target.Components.ToArray())
        {
            if (c is T h && !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled))
            {
                try
                {
                    call(h);
                }
                catch (Exception e)
                {
                    // A failing handler is reported against its component, and the remaining ones
                    // still run.
                    world.Errors.Report(c, e);
                }
            }
        }
    }
}
