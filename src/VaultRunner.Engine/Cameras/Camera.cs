using System.Numerics;

namespace VaultRunner.Engine;

/// <summary>
/// An orthographic camera looking down its object's forward axis: it shows
/// <see cref="OrthographicSize"/> world units above and below its centre, and as much across as
/// the screen's aspect gives. Screen points are pixels from the bottom-left corner of the screen
/// (the world's <see cref="ScreenService"/> size); z is the distance in front of the camera.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private float orthographicSize = 5;

    /// <summary>Half the visible height, in world units.</summary>
    [Serialized]
    public float OrthographicSize
    {
        get => orthographicSize;
        set => orthographicSize = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(OrthographicSize), value, "an orthographic size must be positive");
    }

    [Serialized]
    public Color BackgroundColor { get; set; } = Color.Black;

    /// <summary>The first enabled camera tagged "MainCamera" in the current world, or none.</summary>
    public static Camera? Main => World.Current.GetService<CameraRegistry>().Main;

    public int PixelWidth => World.GetService<ScreenService>().Width;

    public int PixelHeight => World.GetService<ScreenService>().Height;

    public float Aspect => PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1;

    /// <summary>Half the visible width, in world units.</summary>
    public float HalfWidth => orthographicSize * Aspect;

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = ToCameraSpace(world);
        return new Vector3(0.5f + local.X / (2 * HalfWidth), 0.5f + local.Y / (2 * orthographicSize), local.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var local = new Vector3((viewport.X - 0.5f) * 2 * HalfWidth, (viewport.Y - 0.5f) * 2 * orthographicSize, viewport.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z));

    /// <summary>Position relative to the camera in its own turned frame (scale ignored).</summary>
    private Vector3 ToCameraSpace(Vector3 world) => Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));

    protected override void OnEnable() => World.GetService<CameraRegistry>().Add(this);

    protected override void OnDisable() => World.GetService<CameraRegistry>().Remove(this);
}
