using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>A push block that becomes a Po with a Shi it slides into.</summary>
public class Pi : Pushable
{
    public bool isDes;

    public override void OnCollide(Collider collision)
    {
        base.OnCollide(collision);
        if (collision.SceneObject.Name == "Shi" && !isDes && isLateMoving && collision.GetComponent<Shi>() is { isDes: false } shi)
        {
            isDes = true;
            shi.isDes = true;
            PoMerge.Merge(this, shi, shi.Transform.Position, new System.Numerics.Vector3(1, 1, 1));
        }
    }
}
