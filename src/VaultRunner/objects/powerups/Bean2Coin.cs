namespace VaultRunner;

/// <summary>The bean-to-coin pickup: beans pay as coins.</summary>
public class Bean2Coin : PowerUp
{
    protected override PropsType Prop => PropsType.BeanToCoin;

    protected override bool HasUnlimited(HeroCtr hero) => hero.bean2CoinOn && hero.bean2CoinCor is null;

    protected override void Grant(HeroCtr hero) => hero.EnableBean2Coin(true, false);
}
