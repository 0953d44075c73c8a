using System.Collections;
using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// What the two wheels share: the circle of slots, the three-stage clockwise spin and the tick
/// sound that follows the wheel's angle. Angles are degrees, counter-clockwise positive.
/// </summary>
internal static class WheelSpin
{
    /// <summary>Distance of a slot's centre from the wheel's centre, in layout units.</summary>
    public const float SlotRadius = 250;

    /// <summary>
    /// Places the live children on a circle, the first at the top and the rest clockwise, each
    /// turned so that its top points away from the centre. Children whose destroy is pending (the
    /// old slot views of this frame) are not counted.
    /// </summary>
    public static void SetCycleLayout(Transform root)
    {
        var children = root.Children.Where(static c => EngineObject.IsAlive(c.SceneObject)).ToArray();
        if (children.Length == 0)
        {
            return;
        }
        var step = 360 / children.Length;
        for (var i = 0; i < children.Length; i++)
        {
            var a = 90f - (step * i);
            var rad = a * MathF.PI / 180f;
            var child = children[i];
            child.LocalPosition = new Vector3(SlotRadius * MathF.Cos(rad), SlotRadius * MathF.Sin(rad), 0);
            // minus the signed angle from the way to the centre to straight down
            child.LocalEulerAngles = new Vector3(0, 0, a - 90f);
        }
    }

    /// <summary>A stop angle for slot <paramref name="index"/>: a whole number from 60 × index - 25 to 60 × index + 24.</summary>
    public static float StopAngle(int index) => GameRandom.Range((60 * index) - 25, (60 * index) + 25);

    /// <summary>
    /// Turns <paramref name="root"/> a full turn, then to <paramref name="theta"/> less a turn, then a
    /// decelerating last turn, each stage from the angle as read when it starts; the wheel stops at
    /// <paramref name="theta"/> modulo 360 and <paramref name="onEnd"/> runs. The stages join
    /// <paramref name="tweeners"/>, so a closing window kills them.
    /// </summary>
    public static void Spin(Transform root, float theta, float rotateSpeed, List<Tween> tweeners, Action onEnd)
    {
        var start = root.LocalEulerAngles.Z;
        Turn(root, start - 360, 360 / rotateSpeed, Ease.Linear, tweeners).OnComplete(() =>
            Turn(root, theta - 360, MathF.Abs(theta - 360) / rotateSpeed, Ease.Linear, tweeners).OnComplete(() =>
                Turn(root, root.LocalEulerAngles.Z - 360, 720 / rotateSpeed, Ease.OutQuad, tweeners).OnComplete(onEnd)));
    }

    private static Tween Turn(Transform root, float endZ, float duration, Ease ease, List<Tween> tweeners)
    {
        var tween = root.TweenLocalRotate(new Vector3(0, 0, endZ), duration, RotateMode.FastBeyond360).SetEase(ease);
        tweeners.Add(tween);
        return tween;
    }

    /// <summary>
    /// The tick, checked once a frame: after the first 30° of turning, then every 60°; a jump of
    /// 60° or more in one frame (the wrap at 360) adds nothing.
    /// </summary>
    public static IEnumerator TickSound(Func<Transform?> wheel)
    {
        var lastZ = 0f;
        var turned = 30f;
        while (true)
        {
            yield return null;
            var root = wheel();
            if (root is null || !EngineObject.IsAlive(root.SceneObject))
            {
                continue;
            }
            var z = root.LocalEulerAngles.Z;
            var d = MathF.Abs(MathF.Abs(z) - MathF.Abs(lastZ));
            if (d < 60)
            {
                turned += d;
            }
            if (turned >= 60)
            {
                turned -= 60;
                AudioManager.Instance.PlayAudioEffect("TurnplateClick", 1);
            }
            lastZ = z;
        }
    }
}
