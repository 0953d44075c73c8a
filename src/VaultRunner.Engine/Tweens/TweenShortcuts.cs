/*
 * Builds ready-made tweens by wrapping a component's property in a getter and a setter and passing
 * both to Tween.To or Tween.ToAlpha. Creating the tween registers it with the current world's
 * TweenService, so callers need not start it. Every shortcut ends in Own, which sets the target
 * that KillTweens later matches and the link that ends the tween with its object. Rotations go
 * through Rotate first, which may adjust the end angles once the start is known.
 */
using System.Numerics;

namespace VaultRunner.Engine;

/// <summary>
/// Tweens of transforms, sprite renderers and tilemaps. Each targets the component it is called
/// on and dies with the component's object.
/// </summary>
public static class TweenShortcuts
{
    public static Tweener<Vector3> TweenMove(this Transform t, Vector3 end, float duration) =>
        Own(Tween.To(() => t.Position, v => t.Position = v, end, duration), t);

    /// <summary>
    /// The setter reads the whole position again on each step and replaces only X, so tweens of X
    /// and Y can run together on one transform without undoing each other.
    /// </summary>
    public static Tweener<float> TweenMoveX(this Transform t, float end, float duration) =>
        Own(Tween.To(() => t.Position.X, x => t.Position = t.Position with { X = x }, end, duration), t);

    public static Tweener<float> TweenMoveY(this Transform t, float end, float duration) =>
        Own(Tween.To(() => t.Position.Y, y => t.Position = t.Position with { Y = y }, end, duration), t);

    public static Tweener<float> TweenLocalMoveX(this Transform t, float end, float duration) =>
        Own(Tween.To(() => t.LocalPosition.X, x => t.LocalPosition = t.LocalPosition with { X = x }, end, duration), t);

    public static Tweener<float> TweenLocalMoveY(this Transform t, float end, float duration) =>
        Own(Tween.To(() => t.LocalPosition.Y, y => t.LocalPosition = t.LocalPosition with { Y = y }, end, duration), t);

    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 end, float duration) =>
        Own(Tween.To(() => t.LocalScale, v => t.LocalScale = v, end, duration), t);

    public static Tweener<Vector3> TweenScale(this Transform t, float end, float duration) => t.TweenScale(new Vector3(end), duration);

    public static Tweener<float> TweenScaleX(this Transform t, float end, float duration) =>
        Own(Tween.To(() => t.LocalScale.X, x => t.LocalScale = t.LocalScale with { X = x }, end, duration), t);

    public static Tweener<float> TweenScaleY(this Transform t, float end, float duration) =>
        Own(Tween.To(() => t.LocalScale.Y, y => t.LocalScale = t.LocalScale with { Y = y }, end, duration), t);

    public static Tweener<Vector3> TweenLocalRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(t, () => t.LocalEulerAngles, v => t.LocalEulerAngles = v, endEuler, duration, mode);

    public static Tweener<Color> TweenColor(this SpriteRenderer r, Color end, float duration) =>
        Own(Tween.To(() => r.Color, c => r.Color = c, end, duration), r);

    public static Tweener<float> TweenFade(this SpriteRenderer r, float endAlpha, float duration) =>
        Own(Tween.ToAlpha(() => r.Color, c => r.Color = c, endAlpha, duration), r);

    public static Tweener<Color> TweenColor(this Tilemap map, Color end, float duration) =>
        Own(Tween.To(() => map.Color, c => map.Color = c, end, duration), map);

    public static Tweener<float> TweenFade(this Tilemap map, float endAlpha, float duration) =>
        Own(Tween.ToAlpha(() => map.Color, c => map.Color = c, endAlpha, duration), map);

    /// <summary>Kills the tweens targeting this component; returns how many.</summary>
    public static int KillTweens(this Component c, bool complete = false) => c.World.GetService<TweenService>().Kill(c, complete);

    /// <summary>
    /// The target is the component itself, so KillTweens on a transform leaves alone the tweens of
    /// a renderer on the same object.
    /// </summary>
    private static Tweener<T> Own<T>(Tweener<T> tween, Component target) where T : struct =>
        tween.SetTarget(target).SetLink(target.SceneObject);

    /// <summary>
    /// The angles are tweened as numbers. In <see cref="RotateMode.Fast"/> the end is moved by whole
    /// turns to lie within 180° of the start (read when the tween starts).
    /// </summary>
    private static Tweener<Vector3> Rotate(Transform t, Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration, RotateMode mode)
    {
        var tween = Tween.To(get, set, end, duration);
        if (mode == RotateMode.Fast)
        {
            // Runs in Tweener.Startup after any delay, so it sees the angles held at that moment,
            // and its result replaces EndValue. In other modes the end stays as given, so going
            // from 0 to 720 makes two full turns.
            tween.endFromStart = static (s, e) => new Vector3(Near(s.X, e.X), Near(s.Y, e.Y), Near(s.Z, e.Z));
        }
        return Own(tween, t);
    }

    private static float Near(float from, float to)
    {
        // Adding 180 before the wrap and taking it off after gives a signed difference on the
        // shorter side. From 350 to 10: -340 + 180 = -160 wraps to 200, less 180 is 20, so the end
        // becomes 370.
        var delta = EngineMath.Repeat(to - from + 180f, 360f) - 180f;
        return from + delta;
    }
}
