using System.Numerics;

namespace VaultRunner.Engine;

/// <summary>
/// Drives the camera it sits under (the main camera's first child) in late update: its
/// orthographic size (the pixel-perfect camera's when that is enabled), its roll about z, and a
/// follow of <see cref="Follow"/> that keeps the target's screen position inside the dead zone
/// (no movement), eases it back from the soft zone (<see cref="Damping"/> seconds to settle) and
/// never lets it beyond the soft zone. Zone sizes are fractions of the screen's width and
/// height around <see cref="ScreenX"/>, <see cref="ScreenY"/>. The first frame after enabling or
/// after a new target snaps without easing. Scaled time: nothing eases at time scale 0.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    private Transform? follow;
    private bool snapNext = true;

    [Serialized]
    public Transform? Follow
    {
        get => follow;
        set
        {
            if (!ReferenceEquals(follow, value))
            {
                snapNext = true;
            }
            follow = value;
        }
    }

    [Serialized]
    public float OrthographicSize { get; set; } = 10;

    /// <summary>Roll of the camera about its forward axis, degrees.</summary>
    [Serialized]
    public float Dutch { get; set; }

    [Serialized]
    public float ScreenX { get; set; } = 0.5f;

    [Serialized]
    public float ScreenY { get; set; } = 0.5f;

    [Serialized]
    public float DeadZoneWidth { get; set; }

    [Serialized]
    public float DeadZoneHeight { get; set; }

    [Serialized]
    public float SoftZoneWidth { get; set; } = 0.8f;

    [Serialized]
    public float SoftZoneHeight { get; set; } = 0.8f;

    /// <summary>Seconds to close most of a gap, per screen axis; 0 follows at once.</summary>
    [Serialized]
    public Vector2 Damping { get; set; } = Vector2.One;

    /// <summary>The camera this one drives: the nearest camera above it.</summary>
    public Camera? DrivenCamera => Transform.Parent?.SceneObject.GetComponentInParent<Camera>();

    protected override void OnEnable() => snapNext = true;

    protected override void LateUpdate()
    {
        var cam = DrivenCamera;
        if (cam is null)
        {
            return;
        }
        var pixelPerfect = cam.GetComponent<PixelPerfectCamera>();
        cam.OrthographicSize = pixelPerfect is { IsActiveAndEnabled: true } ? pixelPerfect.OrthographicSize : OrthographicSize;
        var ct = cam.Transform;
        ct.LocalEulerAngles = ct.LocalEulerAngles with { Z = Dutch };
        if (follow is null || follow == null)
        {
            return;
        }
        var dt = World.Time.DeltaTime;
        var snap = snapNext;
        snapNext = false;
        var roll = ct.Rotation;
        var offset = Vector3.Transform(follow.Position - ct.Position, Quaternion.Inverse(roll));
        var width = 2 * cam.HalfWidth;
        var height = 2 * cam.OrthographicSize;
        var moveX = AxisMove(offset.X / width + 0.5f, ScreenX, DeadZoneWidth, SoftZoneWidth, Damping.X, dt, snap) * width;
        var moveY = AxisMove(offset.Y / height + 0.5f, ScreenY, DeadZoneHeight, SoftZoneHeight, Damping.Y, dt, snap) * height;
        if (moveX != 0 || moveY != 0)
        {
            ct.Position += Vector3.Transform(new Vector3(moveX, moveY, 0), roll);
        }
    }

    /// <summary>How far (in screen fractions) the camera moves on one axis so the target sits where it should.</summary>
    private static float AxisMove(float at, float centre, float dead, float soft, float damping, float dt, bool snap)
    {
        var deadLo = centre - dead / 2;
        var deadHi = centre + dead / 2;
        var error = at < deadLo ? at - deadLo : at > deadHi ? at - deadHi : 0;
        if (error == 0)
        {
            return 0;
        }
        var move = snap || damping <= 0 ? error : error * (1 - MathF.Exp(-dt * SettleRate / damping));
        // the soft zone is a hard edge: what would stay beyond it is taken up at once
        var softHalf = Math.Max(soft, dead) / 2;
        var after = at - move;
        if (after < centre - softHalf)
        {
            move = at - (centre - softHalf);
        }
        else if (after > centre + softHalf)
        {
            move = at - (centre + softHalf);
        }
        return move;
    }

    /// <summary>Easing leaves 1 % of a gap after <see cref="Damping"/> seconds: ln 100.</summary>
    private const float SettleRate = 4.6051702f;
}
