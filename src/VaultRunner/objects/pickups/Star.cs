/*
 * Keeps touch and collection apart: OnTouch gives only feedback, while CollideLogic hides the
 * sprite, calls LeaveLists, adds one to StarNum, starts the burst and finishes.
 */
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>A star: the level's rating. Picked directly it shakes the camera; collected it bursts in the prize yellow.</summary>
public class Star : Pickup
{
    public const string HitEffectName = "StarHitEffect";

    public SceneObject? desEffect;

    /// <summary>
    /// Squared distance, so 0.45 means about 0.67 units.
    /// </summary>
    protected override float ArriveDistance2 => 0.45f;

    protected override void OnTouch()
    {
        // With isMagnet set, neither the vibration nor the camera shake starts.
        if (isMagnet)
        {
            return;
        }
        ThirdSdk.ThirdSdkCore.Vibrate(ThirdSdk.VibrateType.Light, false);
        StartRoutine(Util.CameraShake(1, 2.5f, 1.5f));
    }

    public override void CollideLogic()
    {
        if (sr is not null)
        {
            sr.Enabled = false;
        }
        LeaveLists();
        var data = BattleDataManager.Instance;
        data.StarNum = data.StarNum + 1;
        if (aSource is not null)
        {
            AudioManager.Instance.PlayGameAudioEffect(aSource, "");
        }
        BattleResManager.Instance.SetEffectColor2TgtColor(SceneObject, HitEffectName, GlobalConfig.ColorInGame[InGameColorName.PrizeYellow], out desEffect, 1, false, true);
        Finish();
    }

    protected override void RemoveFrom(BattleObjManager manager) => manager.stars.Remove(this);

    protected override void RemoveFrom(EndlessManager manager) => manager.Leave(manager.stars, this);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // The shake runs as this star's own routine, so destroying the star mid-shake could
        // otherwise leave the camera turned.
        Util.ResetCameraRotate();
    }
}
