/*
 * Turns a hazard's touch into a death or an absorbed hit, and runs the hero's timed shield, magnet
 * and bean-to-coin props. PlayerDieAnime sorts each hit. Die stops, hides and protects the hero,
 * then ReviveOffer opens the revival window, and ResurrectPlayer reverses the state Die set. The
 * props share one cycle: an Enable method grants the prop, Recount keeps its countdown in a field,
 * and the countdown clears that field before calling the same Enable method to switch off.
 * AwakeLife must run before the magnet is used, because it saves the collider size the magnet
 * scales from. Level-wide effects go to EndlessManager in endless play and to BattleObjManager
 * otherwise.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

// The hero's life: the entrance, a hit (ignored, absorbed by the shield, or death), the revival,
// the three timed props and the end of a battle without a win. Waits are in scaled time except the
// entrance's per-frame fade.
public sealed partial class HeroCtr
{
    /// <summary>Seconds of invincibility after the shield absorbed a hit.</summary>
    public const float AbsorbInvincibleSeconds = 1;

    /// <summary>Seconds from death to the revive offer.</summary>
    public const float ReviveOfferDelay = 2;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0052", Justification = "the death effect made last is kept; nothing reads it back")]
    private SceneObject? dieEffect;
    /// <summary>
    /// Set for a moment by AbsorbHit, and by Die until ResurrectPlayer clears it. While it is true,
    /// hits are recorded but have no other effect.
    /// </summary>
    private bool isInvincible;
    private Sequence? invincibleSequence;
    /// <summary>
    /// The running shield countdown. While a shield is up, null here marks it as unlimited, and
    /// EnableShield relies on that to leave it alone.
    /// </summary>
    public Routine? shieldCor;
    /// <summary>
    /// This object is the shield's state: there is no separate flag, and ShieldOn is worked out
    /// from it.
    /// </summary>
    public SceneObject? shieldEffect;

    /// <summary>The hazards that touched the hero in this battle, by name, in order (absorbed or not).</summary>
    public readonly List<string> hazardTouches = new();
    /// <summary>
    /// The running magnet countdown; null while the magnet is on means it has no time limit.
    /// </summary>
    public Routine? magnetCor;
    public bool magnetEffectOn;
    /// <summary>
    /// The pickup collider's size before any magnet, saved in AwakeLife. The magnet scales from
    /// this and not from the current size, so repeated grants do not multiply.
    /// </summary>
    private Vector2 interColSize;
    public Routine? bean2CoinCor;
    public bool bean2CoinOn;

    public bool IsInvincible => isInvincible;

    public bool ForcePlayerStop => forcePlayerStop;

    /// <summary>
    /// The pattern test looks at the reference alone, while != goes through any operator the type
    /// defines, so the two null checks are not interchangeable. An effect that exists but is
    /// inactive counts as no shield, and a hit then kills.
    /// </summary>
    public bool ShieldOn => shieldEffect is not null && shieldEffect != null && shieldEffect.ActiveSelf;

    private void AwakeLife()
    {
        forcePlayerStop = false;
        invincibleSequence = Tween.Sequence();
        // Linked to the hero's object and held paused, so nothing blinks until InvincibleEffect
        // adds a tween and plays it.
        invincibleSequence.SetLink(SceneObject).Pause();
        interColSize = interCollider?.Size ?? Vector2.One;
    }

    private static bool InEndless => BattleDataManager.Instance.curPlayType == BattleDataManager.PlayType.EndLess;

    /// <summary>The entrance: the hero fades in one hundredth a frame, turns, and is free to move; traps and monsters switch on.</summary>
    public IEnumerator BeforePlay()
    {
        if (aSource is not null)
        {
            AudioManager.Instance.PlayGameAudioEffect(aSource, "LvlBegin");
        }
        var all = SceneObject.GetComponentsInChildren<SpriteRenderer>(true).ToArray();
        var edition = GlobalConfig.CurGameVersion;
        // One sprite decides when the fade is over: the first of srs in the Ghost edition,
        // otherwise sr. If it is missing, the loop is skipped and the entrance goes straight to
        // the wait.
        var reference = edition == GameVersion.Ghost ? srs.FirstOrDefault() : sr;
        while (reference is not null && reference.Color.A < 1)
        {
            foreach (var s in all)
            {
                // Each sprite rises from its own alpha, but the loop ends with the reference
                // sprite. Starting from 0 that takes about 100 frames, so the length depends on
                // the frame rate: roughly 1.7 s at 60 frames a second.
                s.Color = s.Color.WithAlpha(s.Color.A + 0.01f);
            }
            yield return endOfFrame;
        }
        yield return new WaitForSeconds(0.2f);
        if (edition == GameVersion.Ghost && spriteRoot is not null)
        {
            var s = spriteRoot.LocalScale;
            // Negating X mirrors the hero and keeps his size: a scale of (2, 2, 1) becomes (-2, 2,
            // 1). Ghost mirrors the root of its sprites, Pixel its single sprite.
            spriteRoot.LocalScale = new Vector3(-s.X, s.Y, s.Z);
        }
        else if (edition == GameVersion.Pixel && sr is not null)
        {
            var s = sr.Transform.LocalScale;
            sr.Transform.LocalScale = new Vector3(-s.X, s.Y, s.Z);
            actionAnime?.SetBool("Idle", true);
            actionAnime?.SetBool("NormalIdle", false);
        }
        // Movement is unlocked only after the fade and the turn, and the traps and monsters are
        // switched on after that.
        lockMove = false;
        if (InEndless)
        {
            EndlessManager.Instance.TrapMonsterStatusSet(true);
        }
        else
        {
            BattleObjManager.Instance.TrapMonsterStatusSet(true);
        }
    }

    /// <summary>A hazard reached the hero: nothing while invincible, the shield absorbs it, else death.</summary>
    public void PlayerDieAnime(string damageName)
    {
        hazardTouches.Add(damageName);
        // Tested before the shield, so a second hazard within the grace time costs nothing. Die
        // sets the same flag, which keeps further touches from starting another death before the
        // revival.
        if (isInvincible)
        {
            return;
        }
        if (ShieldOn)
        {
            StartRoutine(AbsorbHit());
            if (damageName == "Water")
            {
                var water = InEndless ? EndlessManager.Instance.water : BattleObjManager.Instance.water;
                if (water is not null && water != null)
                {
                    water.ResetAndRemove();
                }
            }
            return;
        }
        Die();
    }

    private IEnumerator AbsorbHit()
    {
        // The switch-off also stops the shield's countdown, so it cannot later end a shield picked
        // up after this hit.
        EnableShield(false, false, false);
        isInvincible = true;
        yield return new WaitForSeconds(AbsorbInvincibleSeconds);
        isInvincible = false;
    }

    private void Die()
    {
        var data = BattleDataManager.Instance;
        if (GlobalConfig.CurGameVersion is GameVersion.Pixel or GameVersion.Ghost)
        {
            actionAnime?.SetBool("Die", true);
        }
        if (InEndless)
        {
            var endless = EndlessManager.Instance;
            endless.PlayBlingEffect();
            ThirdSdk.ThirdSdkLog.SendEventLogDirectly("Siwang_wj_GK", new Dictionary<string, string>
            {
                ["guanKa"] = endless.CurPlayLvl.ToString(CultureInfo.InvariantCulture),
                ["Mapid"] = endless.CurLvlName ?? "",
            });
        }
        else
        {
            BattleObjManager.Instance.PlayBlingEffect();
        }
        StartRoutine(Util.CameraShake(4, 3.5f, 4));
        ThirdSdk.ThirdSdkCore.Vibrate(ThirdSdk.VibrateType.Heavy, false);
        movementPool.Clear();
        // From here to ShowSprites, four things are switched: the stop, the invincibility, the
        // colliders and the sprites. ResurrectPlayer switches back each of them, so a state added
        // here needs its counterpart there.
        forcePlayerStop = true;
        isInvincible = true;
        SetColliders(false);
        ShowSprites(false);
        if (aSource is not null)
        {
            AudioManager.Instance.PlayGameAudioEffect(aSource, "Death");
        }
        BattleResManager.Instance.SetEffectColor2TgtColor(logicRoot?.SceneObject, "DeathEffect", GlobalConfig.ColorInGame[InGameColorName.PrizeYellow], out dieEffect, 1, false, true);
        EventCenter.Broadcast(GameEventType.PLAYERDIE, null);
        StartRoutine(ReviveOffer());
        if (data.curPlayType == BattleDataManager.PlayType.Edit)
        {
            ThirdSdk.ThirdSdkLog.SendEventLogDirectly("Shiwan_zc_GK", new Dictionary<string, string> { ["jieguo"] = "shibai" });
        }
    }

    private IEnumerator ReviveOffer()
    {
        // In the Edit play type the routine ends at once: no record cut and no revival window. Die
        // logs the failed trial instead.
        if (BattleDataManager.Instance.curPlayType == BattleDataManager.PlayType.Edit)
        {
            yield break;
        }
        yield return new WaitForSeconds(ReviveOfferDelay);
        BattleDataManager.Instance.SetRecordCut();
        WindowManager.Instance.OpenWindow(WindowName.ItemAndRevivalWindow, PropsType.Mult);
    }

    /// <summary>The body, pickup and foot colliders together, after <paramref name="time"/> scaled seconds (0: at once).</summary>
    public IEnumerator SetColliderStatus(bool enabled, float time)
    {
        // Zero or a negative time skips the wait, so the colliders change in the routine's first
        // step.
        if (time > 0)
        {
            yield return new WaitForSeconds(time);
        }
        SetColliders(enabled);
    }

    private void SetColliders(bool enabled)
    {
        foreach (var c in new[] { bodyCollider, interCollider, footCollider })
        {
            if (c is not null)
            {
                c.Enabled = enabled;
            }
        }
    }

    /// <summary>
    /// Switches the renderers on or off and leaves their colours alone, so the alpha reached in the
    /// entrance survives a death.
    /// </summary>
    private void ShowSprites(bool show)
    {
        if (GlobalConfig.CurGameVersion == GameVersion.Ghost)
        {
            foreach (var s in srs)
            {
                s.Enabled = show;
            }
        }
        else if (sr is not null)
        {
            sr.Enabled = show;
        }
    }

    /// <summary>The revival after the revive offer: placed by the play type's manager, alive and visible again.</summary>
    public void ResurrectPlayer()
    {
        // The move to the revival point is requested first, while the colliders are still off and
        // the sprites hidden.
        if (InEndless)
        {
            EndlessManager.Instance.ResurrectPlayerPos();
        }
        else
        {
            BattleObjManager.Instance.ResurrectPlayerPos();
        }
        forcePlayerStop = false;
        isInvincible = false;
        SetColliders(true);
        ShowSprites(true);
        var edition = GlobalConfig.CurGameVersion;
        if (edition is GameVersion.Pixel or GameVersion.Ghost)
        {
            actionAnime?.SetBool("Die", false);
            actionAnime?.SetBool("Idle", true);
        }
        if (edition == GameVersion.Pixel && sr is not null)
        {
            sr.Transform.LocalRotation = Quaternion.Identity;
        }
        if (logicRoot is not null)
        {
            logicRoot.LocalRotation = Quaternion.Identity;
        }
        scoutPoint?.SetParent(null, true);
        if (aSource is not null)
        {
            AudioManager.Instance.PlayGameAudioEffect(aSource, "Resurrect");
        }
        // Broadcast last, so listeners find the hero with his colliders, sprites and movement
        // restored.
        EventCenter.Broadcast(GameEventType.PLAYERRESURRECT, null);
    }

    /// <summary>Never called: the hero blinks between full and clear.</summary>
    public void PlayerDie() { }

    /// <summary>Never called: with on, the main sprite blinks toward clear and back, forever.</summary>
    public void InvincibleEffect(bool on)
    {
        if (!on || sr is null || invincibleSequence is null)
        {
            return;
        }
        sr.Color = sr.Color.WithAlpha(1);
        invincibleSequence.Append(sr.TweenColor(tgtColor, 0.2f)).SetLoops(-1, LoopType.Yoyo).Play();
    }

    /// <summary>
    /// Null when the window found is missing or of another type. The three Enable methods then
    /// return without changing anything, whether switching on or off.
    /// </summary>
    private static InBattleWindow? Hud => WindowManager.Instance.GetWinsByName(WindowName.InBattleWindow) as InBattleWindow;

    /// <summary>
    /// Without a curPlayer the duration is 0, so a countdown has no time to wait. Each countdown
    /// reads it once, as its wait begins.
    /// </summary>
    private float Duration(PropsType type) => curPlayer?.GetPropsDurationTime(type, BattleDataManager.Instance.SkinId) ?? 0;

    /// <summary>
    /// Shield on (timed or, with noLimit, unlimited; with isFade its sprites start clear) or off. Off
    /// also stops a countdown still running, so that an old countdown never removes a shield granted
    /// after the one it timed (an absorbed hit switches the timed shield off early).
    /// </summary>
    public void EnableShield(bool enabled, bool noLimit, bool isFade)
    {
        if (Hud is not { } hud)
        {
            return;
        }
        if (!enabled)
        {
            if (shieldEffect is not null && shieldEffect != null)
            {
                Destroy(shieldEffect);
            }
            // Cleared by hand so that ShieldOn turns false at once, whatever the destroyed object
            // still reports.
            shieldEffect = null;
            StopRoutine(shieldCor);
            shieldCor = null;
            hud.RefreshBuffCd(PropsType.Shield, false);
            return;
        }
        if (!ShieldOn)
        {
            BattleResManager.Instance.SetEffectColor2TgtColor(logicRoot?.SceneObject, "ShieldEffect", GlobalConfig.ColorInGame[InGameColorName.PrizeYellow], out shieldEffect, -1, true, false);
            if (isFade && shieldEffect is not null)
            {
                foreach (var s in shieldEffect.GetComponentsInChildren<SpriteRenderer>(true))
                {
                    s.Color = s.Color.WithAlpha(0);
                }
            }
            // An unlimited shield starts no countdown and leaves shieldCor null, which is what
            // protects it from later timed grants.
            if (!noLimit)
            {
                Recount(ref shieldCor, ShieldCountdown, PropsType.Shield, false, hud);
            }
            return;
        }
        // A shield is already up. A timed one starts over or becomes unlimited: a 10 s shield
        // granted again at second 7 lasts until second 17. An unlimited one has no countdown and
        // stays as it is.
        if (shieldCor is not null)
        {
            Recount(ref shieldCor, ShieldCountdown, PropsType.Shield, noLimit, hud);
        }
    }

    /// <summary>
    /// A timed prop granted: its countdown starts afresh and the HUD shows its full duration; granted
    /// without limit, the countdown ends and the HUD's icon goes.
    /// </summary>
    private void Recount(ref Routine? countdown, Func<IEnumerator> routine, PropsType prop, bool noLimit, InBattleWindow hud)
    {
        // The old countdown is stopped before the field is overwritten; otherwise it would run on
        // unreferenced and switch the prop off early.
        StopRoutine(countdown);
        if (noLimit)
        {
            countdown = null;
            hud.RefreshBuffCd(prop, false);
            return;
        }
        countdown = StartRoutine(routine());
        hud.RefreshBuffCd(prop, true);
    }

    private IEnumerator ShieldCountdown()
    {
        yield return new WaitForSeconds(Duration(PropsType.Shield));
        // the routine ends here: it must not stop itself through the switch-off
        shieldCor = null;
        EnableShield(false, false, false);
    }

    public void EnableMagnet(bool enabled, bool noLimit)
    {
        if (Hud is not { } hud)
        {
            return;
        }
        if (!enabled)
        {
            hud.RefreshBuffCd(PropsType.Magnet, false);
            if (interCollider is not null)
            {
                interCollider.Size = interColSize;
            }
            magnetEffectOn = false;
            return;
        }
        if (magnetEffectOn)
        {
            // An unlimited magnet is not shortened by a later grant, timed or not.
            if (magnetCor is null)
            {
                return;
            }
            Recount(ref magnetCor, MagnetCountdown, PropsType.Magnet, noLimit, hud);
        }
        else if (!noLimit)
        {
            Recount(ref magnetCor, MagnetCountdown, PropsType.Magnet, false, hud);
        }
        magnetEffectOn = true;
        if (interCollider is not null)
        {
            // With a saved size of (1, 1) this gives (4, 4), and a second grant gives (4, 4)
            // again.
            interCollider.Size = 4 * interColSize;
        }
    }

    private IEnumerator MagnetCountdown()
    {
        yield return new WaitForSeconds(Duration(PropsType.Magnet));
        // Left set, this field would make a later unlimited magnet look timed, and the next timed
        // grant would put a limit on it.
        magnetCor = null;
        EnableMagnet(false, false);
    }

    public void EnableBean2Coin(bool enabled, bool noLimit)
    {
        if (Hud is not { } hud)
        {
            return;
        }
        if (enabled && bean2CoinOn)
        {
            // Already on without a limit: the return also skips the call to the manager, which was
            // told when the prop was switched on.
            if (bean2CoinCor is null)
            {
                return;
            }
            Recount(ref bean2CoinCor, Bean2CoinCountdown, PropsType.BeanToCoin, noLimit, hud);
        }
        else if (enabled)
        {
            if (!noLimit)
            {
                Recount(ref bean2CoinCor, Bean2CoinCountdown, PropsType.BeanToCoin, false, hud);
            }
        }
        else
        {
            hud.RefreshBuffCd(PropsType.BeanToCoin, false);
        }
        // Reached by a fresh grant, a renewed timed one and a switch-off alike, so the manager is
        // told again on each renewal.
        bean2CoinOn = enabled;
        if (InEndless)
        {
            EndlessManager.Instance.Beans2Coin(enabled);
        }
        else
        {
            BattleObjManager.Instance.Beans2Coin(enabled);
        }
    }

    private IEnumerator Bean2CoinCountdown()
    {
        yield return new WaitForSeconds(Duration(PropsType.BeanToCoin));
        bean2CoinCor = null;
        EnableBean2Coin(false, false);
    }

    /// <summary>Ends the running battle without a win.</summary>
    public void EndCalcul()
    {
        var data = BattleDataManager.Instance;
        // The battle data is closed first, with false for no win, then the play type's manager,
        // then the resource manager. The endless manager takes no result, and its EndLvl leaves
        // the pieces and the hero standing.
        data.EndLvl(false);
        if (data.curPlayType == BattleDataManager.PlayType.EndLess)
        {
            EndlessManager.Instance.EndLvl();
        }
        else
        {
            BattleObjManager.Instance.EndLvl(false);
        }
        BattleResManager.Instance.EndLvl();
    }
}
