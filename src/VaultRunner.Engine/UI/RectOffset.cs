/*
 * Holds padding per edge and sums opposite edges: Left 4, Right 6 give Horizontal 10.
 */
namespace VaultRunner.Engine;

/// <summary>Padding in reference pixels.</summary>
public readonly record struct RectOffset(float Left, float Right, float Top, float Bottom)
{
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}
