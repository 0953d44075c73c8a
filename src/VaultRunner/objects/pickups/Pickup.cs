using System.Collections;
using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// What beans, coins and stars share. A touch by the hero's pickup collider ("Player", tag
/// "PlayerInter") switches the pickup's own collider off, so it is touched once; without the magnet
/// it is collected at once, with the magnet it hangs under the hero and flies in, circling, until it
/// is close enough. A collected pickup hides at once, leaves the manager's list of its kind and is
/// destroyed 1 s later. Its pulse: 0.04 s steps, six down and back, yellow and enlarged at the counts
/// below 3 (values from <see cref="CustomConfig"/>).
/// </summary>
public abstract class Pickup : Colliable, IBreathColor
{
    public const float DestroyDelay = 1;

    public HeroCtr? heroCtr;
    protected SpriteRenderer? sr;
    public bool isMagnet;
    public bool isMagOver;
    protected AudioSource? aSource;

    public float BreathFac { get => CustomConfig.breathFac0; set { } }

    public float BreathInterval { get => CustomConfig.breathInterval0; set { } }

    public int CurBreathCount { get; set; }

    public int TotalBreathCount { get => CustomConfig.totalBreathCount0; set { } }

    public bool BreathFac2Bright { get; set; }

    /// <summary>Squared distance to the hero within which a flying pickup is collected.</summary>
    protected abstract float ArriveDistance2 { get; }

    protected override void Awake()
    {
        base.Awake();
        sr = Transform.Find("Sprite")?.GetComponent<SpriteRenderer>();
        aSource = GetComponent<AudioSource>();
        isMagOver = false;
    }

    public override void OnCollide(Collider collision)
    {
        if (collision.Layer != LayerMask.NameToLayer(GameLayers.Player) || !collision.CompareTag(GameLayers.PlayerInterTag))
        {
            return;
        }
        heroCtr = BattleDataManager.Instance.heroCtr;
        if (selfCollider is not null)
        {
            selfCollider.Enabled = false;
        }
        isMagnet = heroCtr is not null && heroCtr.magnetEffectOn;
        OnTouch();
        if (!isMagnet)
        {
            CollideLogic();
            return;
        }
        Transform.SetParent(heroCtr!.Transform, true);
    }

    /// <summary>The kind's own work at the touch, before the collection or the flight.</summary>
    protected virtual void OnTouch() { }

    /// <summary>The collection.</summary>
    public abstract void CollideLogic();

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        if (!isMagnet || isMagOver || !functionAvailable || heroCtr is null || heroCtr == null)
        {
            return;
        }
        var hero = heroCtr.Transform.Position;
        var t = Transform;
        var to = hero - t.Position;
        if (to != Vector3.Zero)
        {
            t.Position += Vector3.Normalize(to) * Time.FixedDeltaTime * GlobalConfig.magnetSpd;
        }
        t.RotateAround(hero, Vector3.UnitZ, GlobalConfig.magnetAngleSpd * Time.FixedDeltaTime);
        if (Vector3.DistanceSquared(t.Position, hero) < ArriveDistance2)
        {
            CollideLogic();
        }
    }

    /// <summary>Leaves the list of its kind: the level manager's, or in the endless mode the endless manager's (with its pulse lists).</summary>
    protected void LeaveLists()
    {
        if (BattleDataManager.Instance.curPlayType == BattleDataManager.PlayType.EndLess)
        {
            if (EndlessManager.HasInstance)
            {
                RemoveFrom(EndlessManager.Instance);
            }
        }
        else if (BattleObjManager.HasInstance)
        {
            RemoveFrom(BattleObjManager.Instance);
        }
    }

    protected abstract void RemoveFrom(BattleObjManager manager);

    protected abstract void RemoveFrom(EndlessManager manager);

    /// <summary>
    /// Hides a look of the pickup: the pulsing renderer and what is drawn on children of its own
    /// (the coin's gold face sits on one, out of the pulse's tint).
    /// </summary>
    protected static void HideLook(SpriteRenderer? look)
    {
        if (look is null)
        {
            return;
        }
        foreach (var part in look.SceneObject.GetComponentsInChildren<SpriteRenderer>(true))
        {
            part.Enabled = false;
        }
    }

    /// <summary>Hidden already; gone for good a second later.</summary>
    protected void Finish()
    {
        Destroy(SceneObject, DestroyDelay);
        isMagOver = true;
    }

    public IEnumerator WallMapColorBreath() => BreathPulse.Run(this, (count, factor) => BreathPulse.PrizeStep(Transform, count, factor, Paint));

    /// <summary>Writes a colour to the kind's sprites, each keeping its own alpha.</summary>
    protected virtual void Paint(Color colour)
    {
        if (sr is not null)
        {
            sr.Color = BreathPulse.KeepAlpha(colour, sr.Color);
        }
    }

    public void WallMapColorInit() => Paint(GlobalConfig.ColorInGame[InGameColorName.PrizeYellow]);

    public void WallMapColorBreathIE() => StartRoutine(WallMapColorBreath());
}
