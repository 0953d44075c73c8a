/*
 * Checks power-ups lying in the hero's path, which either grant their prop at once or open an
 * offer first. The record's number decides: 1 is free and 0 is offered. The tests dash the hero
 * over them and read the hero's effect fields and countdown routines.
 */
using VaultRunner.Engine;
using VaultRunner.Tests.Battle;
using static VaultRunner.Tests.Objects.ObjectWorld;

namespace VaultRunner.Tests.Objects;

public sealed class PowerUpTests
{
    [Theory]
    [InlineData("Shield")]
    [InlineData("Magnet")]
    [InlineData("Bean2Coin")]
    public void AFreePowerUpGrantsItsPropWithACountdownAndVanishes(string kind) => BattleWorld.Run(world =>
    {
        var hero = BattleWorld.Play(world, Record(Corridor, Inter(kind, 4, 1, extra: [1])));
        var pickup = Placed<PowerUp>("InterActMap").Single();
        SwipeAndRest(world, hero, BattleWorld.Right);
        Assert.False(pickup.SelfCollider!.Enabled);
        // Each kind has its own effect field and countdown. Both must be set, so an effect that
        // would never run out fails as well; the last arm serves Bean2Coin.
        var (on, countdown) = kind switch
        {
            "Shield" => (hero.shieldEffect is not null, hero.shieldCor is not null),
            "Magnet" => (hero.magnetEffectOn, hero.magnetCor is not null),
            _ => (hero.bean2CoinOn, hero.bean2CoinCor is not null),
        };
        Assert.True(on && countdown);
        // The collider goes off at the touch, which prevents a second grant, while the object
        // itself is gone only after about a second.
        world.StepFrames(65);
        Assert.False(EngineObject.IsAlive(pickup));
    });

    [Fact]
    public void AnOfferedPowerUpOpensTheOfferAndAnUnlimitedPropUsesItUpWithoutEffect() => BattleWorld.Run(world =>
    {
        var hero = BattleWorld.Play(world, Record(Corridor, Inter("Magnet", 3, 1, extra: [0]), Inter("Shield", 6, 1, extra: [1])));
        // This shield has no countdown, so shieldCor is null from the start. The free shield at
        // (6, 1) must be used up without starting one.
        hero.EnableShield(true, true, false);
        UIRoot.Init();
        BattleWorld.StepUntil(world, () => BattleWorld.AtRest(hero));
        BattleWorld.Swipe(BattleWorld.Right);
        // the offer opens instead of the grant and pauses play; declined, play resumes after the countdown
        BattleWorld.StepUntil(world, static () => WindowManager.Instance.GetWinsByName(WindowName.ItemAndRevivalWindow) is not null);
        var offer = (ItemAndRevivalWindow)WindowManager.Instance.GetWinsByName(WindowName.ItemAndRevivalWindow)!;
        Assert.Equal(PropsType.Magnet, offer.CurItemType);
        Assert.Equal(0, Time.TimeScale);
        offer.BtnClose();
        BattleWorld.StepUntil(world, static () => Time.TimeScale == 1, 400);
        // The first dash was interrupted by the offer at (3, 1); this one carries the hero on over
        // the shield.
        SwipeAndRest(world, hero, BattleWorld.Right);
        Assert.False(hero.magnetEffectOn);
        Assert.Null(hero.shieldCor);
        Assert.NotNull(hero.shieldEffect);
    });

}
