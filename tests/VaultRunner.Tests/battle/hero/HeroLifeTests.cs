/*
 * Checks what hits, timed props, death and revival do to the hero in a small shaft with a check
 * point. The tests get their hero from Start, which sets up the UI and waits for rest, and then
 * pass time with StepSeconds, because shields, invincibility and the revive offer all run on
 * countdowns. State that changes inside a call, such as ShieldOn or ForcePlayerStop, is asserted
 * before any step. Prop durations are read from the current player and skin, so waits are written
 * as fractions of them and not as fixed seconds.
 */
using VaultRunner.Engine;
using static VaultRunner.Tests.Battle.BattleWorld;

namespace VaultRunner.Tests.Battle;

public class HeroLifeTests
{
    /// <summary>A shaft: the hero starts at cell (2, 1); up runs over the check point at (2, 4).</summary>
    private static readonly string[] shaft =
    [
        "#####",
        "#.K.#",
        "#...#",
        "#.S.#",
        "#...#",
        "#####",
    ];

    private const float Frame = 1f / 60;

    /// <summary>
    /// The UI root must exist before play begins, as tests here read the HUD and the revive offer.
    /// The type is passed on so that one test can run as the editor's test play.
    /// </summary>
    private static HeroCtr Start(World world, BattleDataManager.PlayType type = BattleDataManager.PlayType.Normal)
    {
        UIRoot.Init();
        var hero = Play(world, Record("LvlPrefab_1", shaft), type);
        StepUntil(world, () => AtRest(hero));
        return hero;
    }

    private static void StepSeconds(World world, float seconds)
    {
        // Steps whole frames until their sum reaches the given time, so it can run slightly over:
        // 0.5 seconds take about 30 frames. Waits around a deadline therefore need a margin.
        for (var t = 0f; t < seconds; t += Frame)
        {
            world.Step(Frame);
        }
    }

    [Fact]
    public void TheShieldAbsorbsOneHitThenTheHeroIsInvincibleForOneSecond() => Run(world =>
    {
        var hero = Start(world);
        hero.EnableShield(true, false, false);
        Assert.True(hero.ShieldOn);

        hero.PlayerDieAnime("Arrow");
        Assert.False(hero.ShieldOn);
        // The absorbed hit uses up the shield and starts the invincibility within the same call,
        // so a second hit in the same frame finds no gap.
        Assert.True(hero.IsInvincible);
        Assert.False(hero.ForcePlayerStop);
        hero.PlayerDieAnime("Bat");   // ignored while invincible
        Assert.False(hero.ForcePlayerStop);

        // Just past the one second of invincibility. With the shield gone as well, the next hit
        // kills.
        StepSeconds(world, 1.05f);
        Assert.False(hero.IsInvincible);
        hero.PlayerDieAnime("Bat");
        Assert.True(hero.ForcePlayerStop);
        Assert.Empty(world.Log.TextsOf(LogLevel.Error));
    });

    [Fact]
    public void AnOldShieldCountdownNeverRemovesAShieldGrantedAfterTheHitItTimed() => Run(world =>
    {
        var hero = Start(world);
        var duration = PlayerCtr.Instance.CurPlayer!.GetPropsDurationTime(PropsType.Shield, BattleDataManager.Instance.SkinId);
        hero.EnableShield(true, false, false);
        hero.PlayerDieAnime("Arrow");                 // absorbed: the timed shield is gone
        StepSeconds(world, 1.1f);
        // Granted after the invincibility has run out but, with a duration longer than that, while
        // the first shield's countdown would still be due to end.
        hero.EnableShield(true, true, false);          // an unlimited shield, as a video grants it
        // A shield without limit keeps no countdown coroutine, so nothing is left that could
        // switch it off.
        Assert.Null(hero.shieldCor);
        StepSeconds(world, duration + 0.5f);           // past the end of the first shield's countdown
        Assert.True(hero.ShieldOn);
        var hud = (InBattleWindow)WindowManager.Instance.GetWinsByName(WindowName.InBattleWindow)!;
        Assert.False(hud.BuffIcon(PropsType.Shield)!.ActiveSelf);
    });

    [Fact]
    public void ASecondShieldRestartsTheCountdownAndOneOverAnUnlimitedShieldChangesNothing() => Run(world =>
    {
        var hero = Start(world);
        var duration = PlayerCtr.Instance.CurPlayer!.GetPropsDurationTime(PropsType.Shield, BattleDataManager.Instance.SkinId);
        hero.EnableShield(true, false, false);
        StepSeconds(world, duration * 0.6f);
        hero.EnableShield(true, false, false);
        StepSeconds(world, duration * 0.6f);
        Assert.True(hero.ShieldOn);                    // 1.2 durations in all: the restart kept it
        // Now 1.1 durations after the second grant, so the restarted countdown has ended.
        StepSeconds(world, duration * 0.5f);
        Assert.False(hero.ShieldOn);

        hero.EnableShield(true, true, false);
        var effect = hero.shieldEffect;
        // A timed grant must not turn the unlimited shield into a timed one: the effect object
        // stays the same and no countdown starts.
        hero.EnableShield(true, false, false);
        Assert.Same(effect, hero.shieldEffect);
        Assert.Null(hero.shieldCor);
    });

    /// <summary>
    /// The props that run on a countdown; the theory below runs once for each.
    /// </summary>
    public static TheoryData<PropsType> TimedProps => [PropsType.Shield, PropsType.Magnet, PropsType.BeanToCoin];

    /// <summary>
    /// A timed prop granted again part way through its countdown runs a full duration from there,
    /// its HUD icon shown; granted then without limit (as a video grants it), the countdown ends,
    /// the icon goes and the prop outlasts any countdown.
    /// </summary>
    [Theory]
    [MemberData(nameof(TimedProps))]
    public void ATimedPropGrantedAgainRestartsItsCountdownAndGrantedWithoutLimitKeepsNone(PropsType prop) => Run(world =>
    {
        var hero = Start(world);
        var duration = PlayerCtr.Instance.CurPlayer!.GetPropsDurationTime(prop, BattleDataManager.Instance.SkinId);
        var hud = (InBattleWindow)WindowManager.Instance.GetWinsByName(WindowName.InBattleWindow)!;
        // Gives the three grants one shape. The default arm is BeanToCoin, as in On below, so a
        // prop added to TimedProps needs its own arm in both or it would be tested as BeanToCoin.
        void Grant(bool noLimit)
        {
            switch (prop)
            {
                case PropsType.Shield:
                    hero.EnableShield(true, noLimit, false);
                    break;
                case PropsType.Magnet:
                    hero.EnableMagnet(true, noLimit);
                    break;
                default:
                    hero.EnableBean2Coin(true, noLimit);
                    break;
            }
        }
        bool On() => prop switch
        {
            PropsType.Shield => hero.ShieldOn,
            PropsType.Magnet => hero.magnetEffectOn,
            _ => hero.bean2CoinOn,
        };

        Grant(false);
        StepSeconds(world, duration * 0.6f);
        Grant(false);
        StepSeconds(world, duration * 0.6f);
        Assert.True(On(), $"{prop}: off 1.2 durations after the first grant, 0.6 after the second");
        Assert.True(hud.BuffIcon(prop)!.ActiveSelf, $"{prop}: its countdown icon hidden while it runs");

        // Granted while the second countdown still has 0.4 of its duration to run, so a countdown
        // that was not cancelled would end the prop within the wait below.
        Grant(true);
        Assert.False(hud.BuffIcon(prop)!.ActiveSelf, $"{prop}: its countdown icon shown with no countdown");
        StepSeconds(world, duration + 0.5f);
        Assert.True(On(), $"{prop}: granted without limit, yet ended by a countdown");
    });

    [Fact]
    public void AMagnetGrowsThePickupColliderUntilItsCountdownEnds() => Run(world =>
    {
        var hero = Start(world);
        var inter = hero.Transform.Find("Inter")!.GetComponent<BoxCollider>()!;
        var size = inter.Size;
        var duration = PlayerCtr.Instance.CurPlayer!.GetPropsDurationTime(PropsType.Magnet, BattleDataManager.Instance.SkinId);
        hero.EnableMagnet(true, false);
        Assert.True(hero.magnetEffectOn);
        // The collider grows in the call itself. Its size was read before the grant, so the end of
        // the countdown can be checked against the exact starting value.
        Assert.Equal(4 * size, inter.Size);
        // A shield running at the same time must neither prolong the magnet nor touch its
        // collider.
        hero.EnableShield(true, false, false);
        StepSeconds(world, duration + 0.2f);
        Assert.False(hero.magnetEffectOn);
        Assert.Equal(size, inter.Size);
    });

    [Fact]
    public void DeathStopsTheHeroThenTheReviveOfferAndRevivalAtTheLastCheckPoint() => Run(world =>
    {
        var hero = Start(world);
        Swipe(Up);
        StepUntil(world, () => AtRest(hero) && BattleDataManager.Instance.CheckPoint is not null);
        var check = BattleDataManager.Instance.CheckPoint!;
        // Back to the start cell, so that the place of death differs from the check point;
        // otherwise a revival on the spot would pass the position check.
        Swipe(Down);
        StepUntil(world, () => AtRest(hero));
        var heard = new List<string>();
        EventCenter.AddListener(GameEventType.PLAYERDIE, null, () => heard.Add("die"));
        EventCenter.AddListener(GameEventType.PLAYERRESURRECT, null, () => heard.Add("resurrect"));

        hero.PlayerDieAnime("Arrow");
        // The first hit has already made the hero invincible, so PLAYERDIE is heard once.
        hero.PlayerDieAnime("Bat");   // in the same step: ignored
        Assert.True(hero.ForcePlayerStop);
        Assert.True(hero.IsInvincible);
        Assert.False(hero.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(hero.MainSprite!.Enabled);
        Assert.Equal(["die"], heard);
        Swipe(Up);
        StepSeconds(world, 0.5f);
        Assert.Equal(Centre(2, 1), hero.Transform.Position);   // no move while dead

        var cuts = BattleDataManager.Instance.recordCutStamp.Count;
        // With the half second above this makes 2.2 seconds since death, just past the 2 at which
        // the offer opens. The cuts were counted in between, so both new ones belong to the offer.
        StepSeconds(world, 1.7f);
        // the revive offer is opened after 2 s: the hero marks a cut, and so does the offer's creation
        Assert.Equal(cuts + 2, BattleDataManager.Instance.recordCutStamp.Count);
        var offer = Assert.IsType<ItemAndRevivalWindow>(WindowManager.Instance.GetWinsByName(WindowName.ItemAndRevivalWindow));
        Assert.Equal(PropsType.Mult, offer.CurItemType);
        // The open offer pauses the game.
        Assert.Equal(0, Time.TimeScale);

        // Finishes the offer directly, without a button click. The hero then needs frames to reach
        // the check point and follow its scout again.
        offer.FinishRevival();
        StepUntil(world, () => AtRest(hero) && hero.FollowScout);
        Assert.Equal(check.Transform.Position, hero.Transform.Position);
        Assert.False(hero.ForcePlayerStop);
        Assert.False(hero.IsInvincible);
        Assert.True(hero.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(hero.MainSprite!.Enabled);
        // One death and one revival, in that order, although two hits were dealt.
        Assert.Equal(["die", "resurrect"], heard);
    });

    [Fact]
    public void ADeathInTheEditorsTestPlayOpensNoReviveOffer() => Run(world =>
    {
        var hero = Start(world, BattleDataManager.PlayType.Edit);
        var cuts = BattleDataManager.Instance.recordCutStamp.Count;
        hero.PlayerDieAnime("NormalStingTrap");
        StepSeconds(world, 3);
        // Three seconds are well past the 2 at which an offer would open. Normal play records two
        // cuts by then, so an unchanged count shows that none was opened.
        Assert.Equal(cuts, BattleDataManager.Instance.recordCutStamp.Count);
    });

    [Fact]
    public void TheFootsFirstWallContactAfterAMoveFreesInputAndSoundsTheTouch() => Run(world =>
    {
        var hero = Start(world);
        hero.ForceInputStop = true;   // as a spring leaves it
        var audio = world.GetService<AudioService>();
        // The history may already hold sounds from the entrance, so the checks skip what was
        // played up to here.
        var before = audio.History.Count;
        hero.SetMovementPool(Up, false);
        StepUntil(world, () => AtRest(hero));
        StepSeconds(world, 0.2f);
        // The flag was set by hand and nothing in the test clears it, so the landing did. The
        // sounds are checked for presence, not for order.
        Assert.False(hero.ForceInputStop);
        var played = audio.History.Skip(before).Select(static e => e.ClipName).ToList();
        Assert.Contains("TouchWallPre", played);
        Assert.Contains("TouchWall", played);
        Assert.Empty(world.Log.TextsOf(LogLevel.Error));
    });
}
