namespace VaultRunner;

/// <summary>The magnet pickup: pickups fly to the hero.</summary>
public class Magnet : PowerUp
{
    protected override PropsType Prop => PropsType.Magnet;

    protected override bool HasUnlimited(HeroCtr hero) => hero.magnetEffectOn && hero.magnetCor is null;

    protected override void Grant(HeroCtr hero) => hero.EnableMagnet(true, false);
}
