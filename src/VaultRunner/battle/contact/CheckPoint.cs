using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>A revival point: the one touched last is where the hero comes back.</summary>
public sealed class CheckPoint : Colliable
{
    public int checkId;

    public override void OnCollide(Collider collision) => BattleDataManager.Instance.CheckPoint = this;
}
