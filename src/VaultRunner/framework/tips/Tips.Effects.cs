using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

// Flying-icon effects: a copy of an icon flies from one point to another and is destroyed there.
public sealed partial class Tips
{
    private const float FlyShrinkTime = 0.35f;
    private const float FlyEndScale = 0.01f;
    private const int BurstCount = 12;
    private const float BurstTime = 0.3f;
    private const float BurstFlyTime = 0.6f;

    /// <summary>
    /// Flies a copy of <paramref name="flyObj"/> from <paramref name="mainPoint"/> to
    /// <paramref name="tgtPoint"/> in about <paramref name="flyTime"/> (up to 20 % longer or
    /// shorter), shrinks it to 0.01 in 0.35 s and destroys it.
    /// </summary>
    public void NormalMoveMethod(SceneObject mainPoint, SceneObject tgtPoint, SceneObject flyObj, float flyTime)
    {
        var copy = EngineObject.Instantiate(flyObj, mainPoint.Transform.Parent, false);
        copy.Transform.Position = mainPoint.Transform.Position;
        copy.SetActive(true);
        var time = flyTime * GameRandom.Range(0.8f, 1.2f);
        Tween.Sequence()
            .Append(copy.Transform.TweenMove(tgtPoint.Transform.Position, time))
            .Append(copy.Transform.TweenScale(FlyEndScale, FlyShrinkTime))
            .AppendCallback(() => EngineObject.Destroy(copy))
            .SetLink(copy);
    }

    /// <summary>
    /// Bursts 12 copies of <paramref name="instImage"/> from <paramref name="bornPoint"/> to random
    /// points 50 to 79 units away, then flies each to <paramref name="tgtImage"/> and destroys it.
    /// The copies hang under <paramref name="mainWindow"/>; <paramref name="resourcesType"/> is not used.
    /// </summary>
    public void RwdToCertainPos(SceneObject instImage, SceneObject tgtImage, SceneObject mainWindow, SceneObject bornPoint, int resourcesType)
    {
        for (var i = 0; i < BurstCount; i++)
        {
            var copy = EngineObject.Instantiate(instImage, mainWindow.Transform, false);
            copy.Transform.Position = bornPoint.Transform.Position;
            copy.SetActive(true);
            var angle = GameRandom.Range(0f, MathF.Tau);
            var distance = GameRandom.Range(50, 80);
            var burst = bornPoint.Transform.Position + new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0) * distance;
            Tween.Sequence()
                .Append(copy.Transform.TweenMove(burst, BurstTime))
                .Append(copy.Transform.TweenMove(tgtImage.Transform.Position, BurstFlyTime))
                .AppendCallback(() => EngineObject.Destroy(copy))
                .SetLink(copy);
        }
    }
}
