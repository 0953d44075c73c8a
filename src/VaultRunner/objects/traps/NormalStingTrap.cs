using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>Static spikes: the hero's foot on them is a deadly touch (the hero decides about shields and invincibility).</summary>
public class NormalStingTrap : Colliable
{
    public override void OnCollide(Collider collision)
    {
        if (collision.Layer != LayerMask.NameToLayer(GameLayers.Player) || !collision.CompareTag(GameLayers.PlayerFootTag))
        {
            return;
        }
        var hero = collision.GetComponent<HeroFoot>()?.ultraParent?.GetComponent<HeroCtr>();
        hero?.PlayerDieAnime(nameof(NormalStingTrap));
    }
}
