using System.Numerics;

namespace VaultRunner.Engine;

/// <summary>
/// A fading strip behind a moving object: each late update records the object's world position,
/// and points older than <see cref="Time"/> scaled seconds drop off. A time of 0 shows no trail
/// and forgets the points (the hero's teleport switches trails off this way).
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private readonly List<(Vector3 Position, double Stamp)> points = new();
    private float time = 0.2f;

    [Serialized]
    public float Time
    {
        get => time;
        set
        {
            time = Math.Max(0, value);
            if (time == 0)
            {
                points.Clear();
            }
        }
    }

    /// <summary>A new point is recorded only once the object has moved this far from the last.</summary>
    [Serialized]
    public float MinVertexDistance { get; set; } = 0.1f;

    [Serialized]
    public float StartWidth { get; set; } = 0.5f;

    [Serialized]
    public float EndWidth { get; set; }

    [Serialized]
    public Color StartColor { get; set; } = Color.White;

    [Serialized]
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);

    [Serialized]
    public bool Emitting { get; set; } = true;

    /// <summary>Recorded points, oldest first, with the scaled time each was taken.</summary>
    public IReadOnlyList<(Vector3 Position, double Stamp)> Points => points;

    public void Clear() => points.Clear();

    protected override void OnDisable() => points.Clear();

    protected override void LateUpdate()
    {
        var now = World.Time.TimeSinceStartDouble;
        var cutoff = now - time;
        var drop = 0;
        while (drop < points.Count && points[drop].Stamp < cutoff)
        {
            drop++;
        }
        points.RemoveRange(0, drop);
        if (!Emitting || time == 0)
        {
            return;
        }
        var p = Transform.Position;
        if (points.Count == 0 || Vector3.Distance(points[^1].Position, p) >= MinVertexDistance)
        {
            points.Add((p, now));
        }
    }
}
