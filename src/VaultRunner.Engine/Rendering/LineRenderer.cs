using System.Numerics;

namespace VaultRunner.Engine;

/// <summary>
/// A strip through <see cref="PositionCount"/> points (world space, or the object's local space
/// when <see cref="UseWorldSpace"/> is off), its width and colour running from start to end, drawn
/// with <see cref="Texture"/> stretched along it (a plain colour when there is none).
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] positions = [];

    public int PositionCount
    {
        get => positions.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Array.Resize(ref positions, value);
        }
    }

    [Serialized]
    public bool UseWorldSpace { get; set; } = true;

    [Serialized]
    public float StartWidth { get; set; } = 0.1f;

    [Serialized]
    public float EndWidth { get; set; } = 0.1f;

    [Serialized]
    public Color StartColor { get; set; } = Color.White;

    [Serialized]
    public Color EndColor { get; set; } = Color.White;

    /// <summary>The picture drawn along the line; swapped at run time (a red or green arrow).</summary>
    public Texture2D? Texture { get; set; }

    [Serialized]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0051", Justification = "templates write it by reflection")]
    private Vector3[] Positions
    {
        get => positions;
        set => positions = value ?? [];
    }

    public void SetPosition(int index, Vector3 position) => positions[index] = position;

    /// <summary>The points in world space, as drawn.</summary>
    public Vector3[] GetWorldPositions()
    {
        var result = (Vector3[])positions.Clone();
        if (!UseWorldSpace)
        {
            for (var i = 0; i < result.Length; i++)
            {
                result[i] = Transform.TransformPoint(result[i]);
            }
        }
        return result;
    }
}
