/*
 * Turns a touch of the hero's foot on the goal into a won level. The contact scan inherited from
 * Colliable calls OnCollide, which filters the collider, switches the goal off, plays the effects
 * and then calls EndCalcul. EndCalcul reports the win to the data manager first, then to the
 * managers that belong to the current play type.
 */
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>The only way to win a level (in the endless mode it ends the run); works once per level.</summary>
public sealed class EndPoint : Colliable
{
    public const string FinishEffectName = "FinishHitEffect";

    public SceneObject? finishEffect;

    private AudioSource? aSource;

    protected override void Awake()
    {
        base.Awake();
        aSource = GetComponent<AudioSource>();
    }

    public override void OnCollide(Collider collision)
    {
        // Both tests must pass, so the hero's body or another collider on the Player layer does
        // not win the level.
        if (collision.SceneObject.Layer != LayerMask.NameToLayer(GameLayers.Player) || !collision.CompareTag(GameLayers.PlayerFootTag))
        {
            return;
        }
        BattleResManager.Instance.SetEffectColor2TgtColor(SceneObject, FinishEffectName, GlobalConfig.ColorInGame[InGameColorName.PrizeYellow], out finishEffect, 1, false, true);
        if (selfCollider is not null)
        {
            // The scan returns early for a disabled box, so a contact that lasts is not reported
            // again at the next physics step.
            selfCollider.Enabled = false;
        }
        collision.GetComponent<HeroFoot>()?.ultraParent?.SetActive(false);
        if (aSource is not null)
        {
            AudioManager.Instance.PlayGameAudioEffect(aSource, "");
        }
        if (BattleDataManager.Instance.curPlayType == BattleDataManager.PlayType.EndLess)
        {
            EndlessManager.Instance.PlayBlingEffect();
        }
        else
        {
            BattleObjManager.Instance.PlayBlingEffect();
        }
        EndCalcul();
    }

    /// <summary>The bookkeeping of the win.</summary>
    public void EndCalcul()
    {
        var data = BattleDataManager.Instance;
        // Both bounds are inclusive: levels 2100 and 2199 add to the count, 2200 does not.
        if (data.CurLvl >= 2100 && data.CurLvl <= 2199 && PlayerCtr.Instance.CurPlayer is { } player)
        {
            player.CurPlayPoCount += 1;
        }
        data.EndLvl(true);
        if (data.curPlayType == BattleDataManager.PlayType.EndLess)
        {
            EndlessManager.Instance.EndLvl();
        }
        else
        {
            BattleObjManager.Instance.EndLvl(true);
        }
        if (data.curPlayType != BattleDataManager.PlayType.Edit)
        {
            BattleResManager.Instance.EndLvl();
        }
        if (data.curPlayType == BattleDataManager.PlayType.Edit)
        {
            ThirdSdk.ThirdSdkLog.SendEventLogDirectly("Shiwan_zc_GK", new Dictionary<string, string> { ["jieguo"] = "shengli" });
        }
    }
}
