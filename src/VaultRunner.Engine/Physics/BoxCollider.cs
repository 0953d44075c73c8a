/*
 * Turns a size and offset into four local corners for the base class to place in the world, at the
 * next shape refresh after a change.
 */
using System.Collections.Immutable;
using System.Numerics;

namespace VaultRunner.Engine;

/// <summary>A rectangle of <see cref="Size"/> centred on the offset, in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>
    /// Piece i runs from entry i up to entry i + 1, so one quad needs its end, 4, too.
    /// </summary>
    private static readonly ImmutableArray<int> oneQuad = [0, 4];

    private Vector2 size = Vector2.One;

    [Serialized]

    public Vector2 Size
    {
        get => size;
        set
        {
            size = value;
            ShapeChanged();
        }
    }

    private protected override void BuildWorldShape(Matrix4x4 localToWorld)
    {
        var h = size * 0.5f;
        var o = Offset;
        Span<Vector2> corners =
        [
            new(o.X - h.X, o.Y - h.Y),
            new(o.X + h.X, o.Y - h.Y),
            new(o.X + h.X, o.Y + h.Y),
            new(o.X - h.X, o.Y + h.Y),
        ];
        // A zero width or height leaves no area, so the base class stores an empty shape.
        SetPolygonShape(localToWorld, corners, oneQuad.AsSpan(), 1);
    }
}
