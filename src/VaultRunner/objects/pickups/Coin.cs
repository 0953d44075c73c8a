namespace VaultRunner;

/// <summary>A coin: counted when collected, with its own clip; pays 10 gold at once only in the editor's plays.</summary>
public class Coin : Pickup
{
    protected override float ArriveDistance2 => 0.45f;

    public override void CollideLogic()
    {
        HideLook(sr);
        LeaveLists();
        var data = BattleDataManager.Instance;
        if (data.curPlayType is BattleDataManager.PlayType.Edit or BattleDataManager.PlayType.EditPlay)
        {
            PlayerCtr.Instance.AddPlayerResource(ResourcesType.Gold, 10);
        }
        data.CoinNum += 1;
        if (aSource is not null)
        {
            AudioManager.Instance.PlayContinuousClip(aSource, "Coin", "");
        }
        Finish();
    }

    protected override void RemoveFrom(BattleObjManager manager) => manager.coins.Remove(this);

    protected override void RemoveFrom(EndlessManager manager) => manager.Leave(manager.coins, this);
}
