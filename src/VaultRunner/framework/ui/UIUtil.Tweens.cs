using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

public static partial class UIUtil
{
    /// <summary>A pop: scales <paramref name="target"/> to <paramref name="scale"/> in <paramref name="time"/> (ease in, quadratic) and back once; playing at once.</summary>
    public static Sequence TransformPop(SceneObject target, Vector3 scale, float time)
    {
        var t = target.Transform;
        var start = t.LocalScale;
        return Tween.Sequence()
            .Append(t.TweenScale(scale, time).SetEase(Ease.InQuad))
            .Append(t.TweenScale(start, time).SetEase(Ease.InQuad))
            .SetLink(target);
    }
}
