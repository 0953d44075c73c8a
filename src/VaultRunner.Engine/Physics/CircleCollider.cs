using System.Numerics;

namespace VaultRunner.Engine;

/// <summary>A circle around the offset; its world radius grows with the larger of the two axis scales.</summary>
public sealed class CircleCollider : Collider
{
    private float radius = 0.5f;

    [Serialized]

    public float Radius
    {
        get => radius;
        set
        {
            radius = value < 0 ? throw new ArgumentOutOfRangeException(nameof(Radius), value, "a radius cannot be negative") : value;
            ShapeChanged();
        }
    }

    private protected override void BuildWorldShape(Matrix4x4 localToWorld) => SetCircleShape(localToWorld, Offset, radius);
}
