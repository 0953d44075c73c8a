using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The tracking eye's foot, two levels below the eye ("Collide/Foot"): a closing cell that turns
/// solid on it ("ObstacleBarrier", tag "Wall") kills the eye, which stays hidden and harmless.
/// </summary>
public class TrackEyeFoot : Colliable
{
    public TrackEye? selfEye;

    protected override void Awake()
    {
        base.Awake();
        selfEye = Transform.Parent?.Parent?.GetComponent<TrackEye>();
    }

    public override void OnCollide(Collider collision)
    {
        // a closing cell carries that layer and tag only while it is solid
        if (collision.Layer != LayerMask.NameToLayer(GameLayers.ObstacleBarrier) || !collision.CompareTag(GameLayers.WallTag)
            || collision.GetComponent<RefreshBarrier>() is null || selfEye is null)
        {
            return;
        }
        if (selfCollider is not null)
        {
            selfCollider.Enabled = false;
        }
        selfEye.PlayDestroyAnime(true);
        BattleDataManager.Instance.heroCtr?.trackEyes.Remove(selfEye);
    }
}
