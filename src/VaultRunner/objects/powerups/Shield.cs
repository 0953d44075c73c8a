/*
 * Fills in PowerUp's hooks for the shield; a shield effect with no shieldCor routine counts as
 * unlimited.
 */
namespace VaultRunner;

/// <summary>The shield pickup: one hit absorbed.</summary>
public class Shield : PowerUp
{
    protected override PropsType Prop => PropsType.Shield;

    protected override bool HasUnlimited(HeroCtr hero) => hero.shieldEffect is not null && hero.shieldCor is null;

    protected override void Grant(HeroCtr hero) => hero.EnableShield(true, false, false);
}
