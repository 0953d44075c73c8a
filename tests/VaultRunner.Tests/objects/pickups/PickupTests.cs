/*
 * Checks what beans, coins and stars do when the hero dashes over them: which counter rises, when
 * gold is paid, which sound plays and when the object goes. Tests find the placed pickups through
 * BattleObjManager, dash the hero along the row, then compare the counters of BattleDataManager
 * and the player's gold. Gold is read before the dash, since only the difference matters.
 */
using System.Numerics;
using VaultRunner.Engine;
using static VaultRunner.Tests.Battle.BattleWorld;

namespace VaultRunner.Tests.Objects;

public class PickupTests
{
    private static string? ClipOf<T>(T pickup) where T : Component => pickup.GetComponent<AudioSource>()!.Clip?.Name;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PickupsAreCountedOnceHiddenAtOnceAndGoneASecondLater(bool magnet) => Run(world =>
    {
        // the hero starts at (6, 1) and dashes left over a bean, a coin and a star
        var hero = Play(world, Record("LvlPrefab_Test", "########", "#.....S#", "#*.c.o.#", "########"));
        var manager = BattleObjManager.Instance;
        // The pickups are fetched before the dash because the manager's lists are empty once they
        // are collected. Single also confirms that one of each was placed.
        var bean = manager.beans.Single();
        var coin = manager.coins.Single();
        var star = manager.stars.Single();
        var data = BattleDataManager.Instance;
        var gold = PlayerCtr.Instance.CurPlayer!.Gold;
        // The flag is set directly, so the magnet is tested without its power-up or countdown.
        hero.magnetEffectOn = magnet;
        PlacedObjects.Dash(world, hero, Left);
        StepUntil(world, () => data.BeanNum == 1 && data.CoinNum == 1 && data.StarNum == 1);
        // a bean counts at the touch; a coin and a star on collection, which the magnet puts off to their arrival
        Assert.Empty(manager.beans);
        Assert.Empty(manager.coins);
        Assert.Empty(manager.stars);
        Assert.Equal(gold, PlayerCtr.Instance.CurPlayer!.Gold);
        Assert.False(coin.Transform.Find("Sprite")!.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.True(coin.isMagOver && bean.isMagOver && star.isMagOver);
        // With the magnet a collected coin becomes a child of the hero; without it the coin keeps
        // its own parent.
        Assert.Equal(magnet, coin.Transform.Parent == hero.Transform);
        Assert.Equal("GetCoin", ClipOf(coin));
        Assert.Equal("GetStar", ClipOf(star));
        Assert.True(coin.GetComponent<AudioSource>()!.IsPlaying || coin.GetComponent<AudioSource>()!.Time > 0);
        world.StepFrames(65);
        // Comparing with null is true here because the objects have been destroyed, 65 frames
        // being just over a second. The counters are read again to show that nothing was counted
        // twice on the way out.
        Assert.True(bean == null && coin == null && star == null);
        Assert.Equal((1, 1, 1), (data.BeanNum, data.CoinNum, data.StarNum));
    });

    [Fact]
    public void WithBeanToCoinABeanPaysTenGoldAndOneCoinAndNoBean() => Run(world =>
    {
        var hero = Play(world, Record("LvlPrefab_Test", "#######", "#....S#", "#..o..#", "#######"));
        var bean = BattleObjManager.Instance.beans.Single();
        // The switch is made after the level is built, since it changes the look of beans that
        // already exist: the coin sprite is shown and the normal one hidden.
        BattleObjManager.Instance.Beans2Coin(true);
        Assert.True(bean.Transform.Find("CoinSprite")!.SceneObject.ActiveSelf);
        Assert.False(bean.Transform.Find("Sprite")!.SceneObject.ActiveSelf);
        var gold = PlayerCtr.Instance.CurPlayer!.Gold;
        PlacedObjects.Dash(world, hero, Left);
        var data = BattleDataManager.Instance;
        // The converted bean moves only the coin counter, so it is not counted as both.
        Assert.Equal((0, 1), (data.BeanNum, data.CoinNum));
        Assert.Equal(gold + 10, PlayerCtr.Instance.CurPlayer!.Gold);
        Assert.Equal("GetCoin", ClipOf(bean));
    });

    [Theory]
    [InlineData(BattleDataManager.PlayType.Normal, 0)]
    [InlineData(BattleDataManager.PlayType.EditPlay, 10)]
    public void ACoinPaysGoldAtOnceOnlyInTheEditorsPlays(BattleDataManager.PlayType type, int gold) => Run(world =>
    {
        var hero = Play(world, Record("LvlPrefab_Test", "#######", "#....S#", "#..c..#", "#######"), type);
        var before = PlayerCtr.Instance.CurPlayer!.Gold;
        PlacedObjects.Dash(world, hero, Left);
        // The coin counter rises in both kinds of play; only the immediate 10 gold depends on the
        // type.
        Assert.Equal(1, BattleDataManager.Instance.CoinNum);
        Assert.Equal(before + gold, PlayerCtr.Instance.CurPlayer!.Gold);
    });

    [Fact]
    public void TheHerosBodyOrFootAloneCollectsNothing() => Run(world =>
    {
        Play(world, Record("LvlPrefab_Test", "#######", "#....S#", "#.....#", "#######"));
        var coin = EngineObject.Instantiate(Resources.Load<SceneObject>("Prefab/LevelObjects/Coin")!).GetComponent<Coin>()!;
        var body = new SceneObject("Body") { Layer = LayerMask.NameToLayer(GameLayers.Player), Tag = GameLayers.PlayerBodyTag };
        body.AddComponent<BoxCollider>().IsTrigger = true;
        // Coin and body share one spot at (40, 40), well outside the level, so the real hero
        // cannot reach the coin and spoil the result.
        coin.Transform.Position = body.Transform.Position = new Vector3(40, 40, 0);
        world.StepFrames(3);
        Assert.Equal(0, BattleDataManager.Instance.CoinNum);
        // A collider that is still enabled shows that the coin was not collected and can still be
        // picked up.
        Assert.True(coin.SelfCollider!.Enabled);
    });
}
