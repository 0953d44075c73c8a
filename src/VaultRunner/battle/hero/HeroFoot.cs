using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The hero's foot sensor, below "MainRoot/LogicRoot": the end point and the objects that react to
/// the foot find the hero through it. Its own reactions (walls, ladders) come with the hero's life.
/// </summary>
[StandIn("battle")]
public sealed class HeroFoot : Colliable
{
    /// <summary>The hero's root object.</summary>
    public SceneObject? ultraParent;

    protected override void Awake()
    {
        base.Awake();
        ultraParent = GetComponentInParent<HeroCtr>()?.SceneObject;
    }

    protected override void FixedUpdate() { }
}
