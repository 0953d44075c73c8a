using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>A push block that becomes a Po with a Pi it slides into.</summary>
public class Shi : Pushable
{
    public bool isDes;

    public override void OnCollide(Collider collision)
    {
        base.OnCollide(collision);
        if (collision.SceneObject.Name == "Pi" && !isDes && isLateMoving && collision.GetComponent<Pi>() is { isDes: false } pi)
        {
            isDes = true;
            pi.isDes = true;
            PoMerge.Merge(this, pi, pi.Transform.Position, System.Numerics.Vector3.Zero);
        }
    }
}
