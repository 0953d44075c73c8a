using System.Collections;
using System.Numerics;
using VaultRunner.Engine;
using VaultRunner.Formats;

namespace VaultRunner;

/// <summary>
/// The arrow of an arrow trap (the child "ArrowBullet"; the trap body is its parent). While the
/// trap switch is on the trap opens, red, an arrow leaves one cell ahead along the trap's own −x and
/// flies until it meets an obstacle; the trap closes 0.6 s later and fires again one period after
/// the last shot, never while the previous arrow flies. An arrow kills the hero's body once and
/// flies on. The closed trap body pulses with the wall colour (0.05 s, four steps).
/// </summary>
public class Arrow : Colliable, IBreathColor
{
    public const float Interval = 0.05f;
    public const int Total = 4;
    public const float Fac = 0.08f;
    public const float OpenTime = ObjectRanges.MinArrowDelay;
    public const float LookInterval = 0.1f;
    public const string SpriteSet = "ArrowTrapTex00";
    public const string ShootEffectName = "ArrowShootEffect";
    public const string HitEffectName = "ArrowHitEffect";

    /// <summary>
    /// Arrow speed bounds, units a second. Maps come from other players: a speed beyond the upper
    /// bound would carry the arrow past a whole wall cell between two physics steps (0.02 s), so it is
    /// cut to it; a speed at or below zero (or not a number) would never land and silence the trap,
    /// so it takes the lower bound.
    /// </summary>
    public const float MinSpeed = ObjectRanges.MinArrowSpeed;
    public const float MaxSpeed = ObjectRanges.MaxArrowSpeed;

    /// <summary>Shot period bounds, seconds: shorter than the open time the cycle's waits run negative.</summary>
    public const float MinDelay = OpenTime;
    public const float MaxDelay = ObjectRanges.MaxTime;

    public float arrowDelay;
    public float arrowSpd;
    public bool hasMove;
    public HeroCtr? heroCtr;
    private SpriteRenderer? sr;
    private SceneObject? arrowHitEffect;
    private SceneObject? arrowShootEffect;
    private Vector3 shootVec;
    private SpriteRenderer? arrowTrapSr;
    private readonly Sprite?[] tgtSprite = new Sprite?[2];
    private BattleResManager? battleResManager;
    private AudioSource? aSource;
    private Color curColor;
    private bool arrowTrapOpen;
    private bool arrowDisable;
    private readonly WaitForSeconds look = new(LookInterval);
    private readonly WaitForSeconds open = new(OpenTime);

    public bool CanShoot { get; set; }

    public float BreathFac { get => Fac; set { } }

    public float BreathInterval { get => Interval; set { } }

    public int CurBreathCount { get; set; }

    public int TotalBreathCount { get => Total; set { } }

    public bool BreathFac2Bright { get; set; }

    public bool ArrowTrapOpen => arrowTrapOpen;

    /// <summary>An arrow is in flight.</summary>
    public bool InFlight => sr is not null && sr.Enabled;

    /// <summary>The speed the arrow flies at: <see cref="arrowSpd"/> kept within its bounds.</summary>
    public float FlightSpeed => float.IsFinite(arrowSpd) ? Math.Clamp(arrowSpd, MinSpeed, MaxSpeed) : MinSpeed;

    /// <summary>The shot period: <see cref="arrowDelay"/> kept within its bounds.</summary>
    public float ShotPeriod => float.IsFinite(arrowDelay) ? Math.Clamp(arrowDelay, MinDelay, MaxDelay) : MinDelay;

    protected override void Awake()
    {
        base.Awake();
        hasMove = false;
        arrowTrapSr = Transform.Parent?.Find("Sprite")?.GetComponent<SpriteRenderer>();
        sr = Transform.Find("Sprite")?.GetComponent<SpriteRenderer>();
        aSource = GetComponent<AudioSource>();
        shootVec = new Vector3(-1, 0, 0);
        arrowTrapOpen = false;
        var c = arrowTrapSr?.Color ?? Color.White;
        curColor = new Color(c.R, c.G, c.B, 1);
        battleResManager = BattleResManager.Instance;
        var set = battleResManager.LoadAll<Sprite>(BattleResClass.lnGameSprite, SpriteSet);
        for (var i = 0; i < 2 && i < set.Count; i++)
        {
            tgtSprite[i] = set[i];
        }
    }

    /// <summary>The shot cycle; each cycle starts the next when it closes.</summary>
    public IEnumerator Shoot()
    {
        while (!CanShoot)
        {
            yield return look;
        }
        yield return new WaitForSeconds(ShotPeriod - OpenTime);
        while (InFlight)
        {
            yield return look;
        }
        Fire();
        yield return open;
        if (arrowTrapSr is not null)
        {
            arrowTrapSr.Sprite = tgtSprite[0] ?? arrowTrapSr.Sprite;
            arrowTrapSr.Color = curColor;
        }
        arrowTrapOpen = false;
        StartRoutine(Shoot());
        yield return open;
        arrowShootEffect?.SetActive(false);
    }

    /// <summary>Starts the cycle; the endless manager's switch-on calls it.</summary>
    public void ShootIE()
    {
        StartRoutine(Shoot());
        hasMove = true;
    }

    private void Fire()
    {
        if (arrowTrapSr is not null)
        {
            arrowTrapSr.Sprite = tgtSprite[1] ?? arrowTrapSr.Sprite;
            arrowTrapSr.Color = GlobalConfig.ColorInGame[InGameColorName.DangerRed];
        }
        Transform.LocalPosition = new Vector3(-2, 0, 0);
        if (sr is not null)
        {
            sr.Enabled = true;
        }
        if (selfCollider is not null)
        {
            selfCollider.Enabled = true;
        }
        arrowTrapOpen = true;
        arrowDisable = false;
        if (aSource is not null)
        {
            AudioManager.Instance.PlayGameAudioEffect(aSource, "");
        }
        if (arrowShootEffect is not null && arrowShootEffect != null)
        {
            arrowShootEffect.SetActive(true);
        }
        else if (battleResManager?.LoadRes<SceneObject>(BattleResClass.Effect, ShootEffectName) is { } template)
        {
            arrowShootEffect = Instantiate(template, Transform);
            arrowShootEffect.Transform.LocalPosition = new Vector3(0.4f, 0, 0);
            arrowShootEffect.Transform.SetParent(null, true);
        }
    }

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        if (InFlight)
        {
            Transform.LocalPosition += shootVec * Time.FixedDeltaTime * FlightSpeed;
        }
    }

    public override void OnCollide(Collider collision)
    {
        var layer = collision.Layer;
        if (layer == LayerMask.NameToLayer(GameLayers.Player) && collision.CompareTag(GameLayers.PlayerBodyTag) && !arrowDisable)
        {
            heroCtr = collision.GetComponent<HeroCtr>();
            heroCtr?.PlayerDieAnime(nameof(Arrow));
            arrowDisable = true;
        }
        if (layer == LayerMask.NameToLayer(GameLayers.Obstacle) || layer == LayerMask.NameToLayer(GameLayers.FragileObstacle))
        {
            Land();
        }
    }

    private void Land()
    {
        if (sr is not null)
        {
            sr.Enabled = false;
        }
        if (selfCollider is not null)
        {
            selfCollider.Enabled = false;
        }
        if (arrowHitEffect is not null && arrowHitEffect != null)
        {
            arrowHitEffect.Transform.Position = Transform.Position;
            arrowHitEffect.SetActive(true);
        }
        else if (battleResManager?.LoadRes<SceneObject>(BattleResClass.Effect, HitEffectName) is { } template)
        {
            arrowHitEffect = Instantiate(template, Transform);
            arrowHitEffect.Transform.SetParent(null, true);
        }
        StartRoutine(DelayRecycleHit());
    }

    /// <summary>Hides the hit effect 1.2 s after a hit.</summary>
    public IEnumerator DelayRecycleHit()
    {
        yield return new WaitForSeconds(1.2f);
        arrowHitEffect?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        StopAllRoutines();
        if (arrowHitEffect is not null && arrowHitEffect != null)
        {
            Destroy(arrowHitEffect);
        }
        if (arrowShootEffect is not null && arrowShootEffect != null)
        {
            Destroy(arrowShootEffect);
        }
        base.OnDestroy();
    }

    /// <summary>The darkened wall colour is also the resting colour; it is not written to the sprite while the trap is open.</summary>
    public IEnumerator WallMapColorBreath() => BreathPulse.Run(this, (_, factor) =>
    {
        var c = BreathPulse.Scale(BattleDataManager.Instance.WallColor, factor);
        curColor = c.WithAlpha(1);
        if (!arrowTrapOpen && arrowTrapSr is not null)
        {
            arrowTrapSr.Color = BreathPulse.KeepAlpha(c, arrowTrapSr.Color);
        }
    });

    public void WallMapColorInit()
    {
        var wallColor = BattleDataManager.Instance.WallColor;
        curColor = wallColor.WithAlpha(curColor.A);
        if (arrowTrapSr is not null)
        {
            arrowTrapSr.Color = BreathPulse.KeepAlpha(wallColor, arrowTrapSr.Color);
        }
    }

    public void WallMapColorBreathIE() => StartRoutine(WallMapColorBreath());
}
