using System.Collections;
using VaultRunner.Engine;

namespace VaultRunner;

// The hero's timed props and the hits of hazards, as far as the level objects need them until the
// hero's life lands: a prop is a flag with its countdown; a hit is absorbed by a shield, else it
// stops the hero and ends the battle without a win.
public sealed partial class HeroCtr
{
    [StandIn("battle")]
    public SceneObject? shieldEffect;

    [StandIn("battle")]
    public Routine? shieldCor;

    [StandIn("battle")]
    public bool magnetEffectOn;

    [StandIn("battle")]
    public Routine? magnetCor;

    [StandIn("battle")]
    public bool bean2CoinOn;

    [StandIn("battle")]
    public Routine? bean2CoinCor;

    /// <summary>The hero was hit without a shield.</summary>
    [StandIn("battle")]
    public bool IsDead { get; private set; }

    [StandIn("battle")]
    public void EnableShield(bool enabled, bool noLimit, bool isFade)
    {
        _ = isFade;
        if (!enabled)
        {
            Destroy(shieldEffect);
            shieldEffect = null;
            return;
        }
        if (shieldEffect is not null && shieldCor is null)
        {
            return;
        }
        shieldEffect ??= new SceneObject("ShieldEffect");
        StopRoutine(shieldCor);
        shieldCor = noLimit ? null : StartRoutine(PropCountdown(PropsType.Shield));
    }

    [StandIn("battle")]
    public void EnableMagnet(bool enabled, bool noLimit)
    {
        if (enabled && magnetEffectOn && magnetCor is null)
        {
            return;
        }
        StopRoutine(magnetCor);
        magnetCor = enabled && !noLimit ? StartRoutine(PropCountdown(PropsType.Magnet)) : null;
        magnetEffectOn = enabled;
    }

    [StandIn("battle")]
    public void EnableBean2Coin(bool enabled, bool noLimit)
    {
        if (enabled && bean2CoinOn && bean2CoinCor is null)
        {
            return;
        }
        StopRoutine(bean2CoinCor);
        bean2CoinCor = enabled && !noLimit ? StartRoutine(PropCountdown(PropsType.BeanToCoin)) : null;
        bean2CoinOn = enabled;
    }

    private IEnumerator PropCountdown(PropsType type)
    {
        yield return new WaitForSeconds(curPlayer?.GetPropsDurationTime(type, BattleDataManager.Instance.SkinId) ?? 1);
        switch (type)
        {
            case PropsType.Shield:
                shieldCor = null;
                EnableShield(false, false, false);
                break;
            case PropsType.Magnet:
                magnetCor = null;
                EnableMagnet(false, false);
                break;
            default:
                bean2CoinCor = null;
                EnableBean2Coin(false, false);
                break;
        }
    }

    /// <summary>A hazard's touch: a shield absorbs it, else the hero stops and the battle ends without a win.</summary>
    [StandIn("battle")]
    public void PlayerDieAnime(string killer)
    {
        if (IsDead)
        {
            return;
        }
        if (shieldEffect is not null)
        {
            EnableShield(false, false, false);
            return;
        }
        Debugger.Log("hero hit by " + killer);
        IsDead = true;
        forcePlayerStop = true;
        movementPool.Clear();
        EndCalcul();
    }
}
