using System.Collections;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// A breakable barrier: solid until the hero's foot runs into it, then it shatters once (effect in
/// the wall colour, a sound that rises while barriers break in quick succession, a camera shake),
/// leaves its list and is destroyed a second later. It pulses with the walls.
/// </summary>
public class Barrier : Colliable, IBreathColor
{
    public const string ShatterEffect = "StarHitEffect";
    public const string ClipName = "Barrier";
    public const float RaisePitch = 0.35f;
    public const int PitchInterval = 100;

    private SpriteRenderer? sr;
    public SceneObject? desEffect;
    private AudioSource? aSource;

    public float BreathFac { get => CustomConfig.breathFac0; set { } }

    public float BreathInterval { get => CustomConfig.breathInterval0; set { } }

    public int CurBreathCount { get; set; }

    public int TotalBreathCount { get => CustomConfig.totalBreathCount0; set { } }

    public bool BreathFac2Bright { get; set; }

    public bool IsBroken { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        sr = Transform.Find("Sprite")?.GetComponent<SpriteRenderer>() ?? GetComponent<SpriteRenderer>();
        aSource = GetComponent<AudioSource>();
    }

    protected override void OnDestroy()
    {
        StopAllRoutines();
        base.OnDestroy();
        Util.ResetCameraRotate();
    }

    public override void OnCollide(Collider collision)
    {
        if (IsBroken || collision.SceneObject.Layer != LayerMask.NameToLayer(GameLayers.Player) || !collision.CompareTag(GameLayers.PlayerFootTag))
        {
            return;
        }
        IsBroken = true;
        BattleResManager.Instance.SetEffectColor2Wall(SceneObject, ShatterEffect, out desEffect, 1, false);
        if (selfCollider is not null)
        {
            selfCollider.Enabled = false;
        }
        if (aSource is not null)
        {
            AudioManager.Instance.PlayContinousHigherPitchClip(aSource, ClipName, RaisePitch, PitchInterval);
        }
        if (sr is not null)
        {
            sr.Enabled = false;
        }
        ThirdSdk.ThirdSdkCore.Vibrate(ThirdSdk.VibrateType.Light, false);
        if (BattleDataManager.Instance.curPlayType != BattleDataManager.PlayType.EndLess)
        {
            BattleObjManager.Instance.barriers.Remove(this);
        }
        StartRoutine(Util.CameraShake(1, 1, 1));
        Destroy(SceneObject, 1);
    }

    /// <summary>A broken barrier keeps its hidden sprite as it is.</summary>
    public IEnumerator WallMapColorBreath() => BreathPulse.Run(this, (count, factor) =>
    {
        if (!IsBroken)
        {
            BreathPulse.PrizeStep(Transform, count, factor, Paint);
        }
    });

    public void WallMapColorInit() => Paint(GlobalConfig.ColorInGame[InGameColorName.PrizeYellow]);

    private void Paint(Color colour)
    {
        if (sr is not null)
        {
            sr.Color = BreathPulse.KeepAlpha(colour, sr.Color);
        }
    }

    public void WallMapColorBreathIE() => StartRoutine(WallMapColorBreath());
}
