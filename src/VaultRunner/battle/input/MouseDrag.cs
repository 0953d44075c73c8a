using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// A drag of the left mouse button, as the battle HUD turns it into swipes and the editor into
/// camera moves: it starts at a tap's press, follows the pointer while the button is held, and ends
/// at the release or when a slow press is canceled. Positions are screen pixels.
/// </summary>
public sealed class MouseDrag
{
    public bool IsDragging { get; set; }

    /// <summary>Where the pointer last reported.</summary>
    public Vector3 Position { get; private set; }

    /// <summary>Where the movement not yet used counts from.</summary>
    public Vector3 From { get; private set; }

    public Vector3 Movement => Position - From;

    /// <summary>Starts the drag if the press is a tap's; <c>false</c> leaves the press to the caller.</summary>
    public bool Press(InputActionContext c, InputAction pointer)
    {
        if (c.Interaction is not TapInteraction)
        {
            return false;
        }
        IsDragging = true;
        // A drag's movement counts from the press: a mouse reports its movement with no button
        // held too, and the last step of the hover that brought it here is no part of the drag.
        var at = pointer.ReadValue<Vector2>();
        Position = new Vector3(at.X, at.Y, 0);
        From = Position;
        return true;
    }

    public void Release() => IsDragging = false;

    public void Cancel(InputActionContext c)
    {
        if (c.Interaction is SlowTapInteraction)
        {
            IsDragging = false;
        }
    }

    public void Move(InputActionContext c)
    {
        From = Position;
        var at = c.ReadValue<Vector2>();
        Position = new Vector3(at.X, at.Y, 0);
    }

    /// <summary>The movement so far is used up: the next counts from here.</summary>
    public void UseMovement() => From = Position;
}
