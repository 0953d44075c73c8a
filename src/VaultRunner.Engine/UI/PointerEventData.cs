using System.Numerics;

namespace VaultRunner.Engine;

/// <summary>One pointer's state as the event system tracks it; positions in screen pixels, origin lower left.</summary>
public sealed class PointerEventData
{
    /// <summary>The mouse's pointer id; touches use their finger index (0, 1).</summary>
    public const int MouseId = -1;

    internal PointerEventData(int pointerId) => PointerId = pointerId;

    public int PointerId { get; }

    public bool IsMouse => PointerId == MouseId;

    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    public bool IsPressed { get; internal set; }

    /// <summary>The object under the pointer that received enter.</summary>
    public SceneObject? PointerEnter { get; internal set; }

    /// <summary>The object that received the press (and will get the click).</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object that receives drag events.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    /// <summary>The graphic's object that the press hit, whether or not anything handled it.</summary>
    public SceneObject? RawPointerPress { get; internal set; }

    public bool Dragging { get; internal set; }

    public bool EligibleForClick { get; internal set; }

    /// <summary>The topmost hit of the latest raycast for this pointer.</summary>
    public RaycastHit? CurrentRaycast { get; internal set; }

    /// <summary>Set by a receiver to stop nothing but itself from reacting twice; kept for handlers that check it.</summary>
    public bool Used { get; set; }
}
