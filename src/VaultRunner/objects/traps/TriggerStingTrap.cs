using System.Collections;
using System.Numerics;
using VaultRunner.Engine;
using VaultRunner.Formats;

namespace VaultRunner;

/// <summary>
/// A toggle spike trap. It watches the zone "Trigs" beside it (only while the hero is within 10
/// units); when the hero's body enters it, it turns to face the hero's side, raises its stings after
/// <see cref="trigTime"/>, holds them <see cref="stayTime"/>, lowers them and waits out the rest of
/// its clip "Trap00_On" before it reacts again. Its code never kills: the raised stings carry static
/// spikes that the animation switches on. Its wall part pulses, red at the counts below 4.
/// </summary>
public class TriggerStingTrap : Colliable, IBreathColor
{
    public const float Interval = 0.05f;
    public const int Total = 6;
    public const float Fac = 0.08f;
    public const string OnClip = "Trap00_On";

    /// <summary>The longest any of the cycle's waits may take; a number beyond it from a map is cut to it.</summary>
    public const float MaxWait = ObjectRanges.MaxTime;

    private bool isAniming;
    private bool isTrigger;
    private Animator? selfAnime;
    private AudioSource? aSource;
    private SpriteRenderer? wall;

    /// <summary>Delay from the hero's entry to the raise, in seconds; set on the template.</summary>
    public float trigTime;

    /// <summary>How long the stings are asked up, in seconds.</summary>
    public float stayTime = 1;

    private float resetTime;
    private PolygonCollider? polyCollider;
    private Vector2 heroVec;
    private Vector2 trigVec;
    private HeroCtr? heroCtr1;
    private float distance;

    public float BreathFac { get => Fac; set { } }

    public float BreathInterval { get => Interval; set { } }

    public int CurBreathCount { get; set; }

    public int TotalBreathCount { get => Total; set { } }

    public bool BreathFac2Bright { get; set; }

    public bool IsAniming => isAniming;

    protected override void Awake()
    {
        base.Awake();
        selfAnime = GetComponent<Animator>();
        aSource = GetComponent<AudioSource>();
        resetTime = Util.GetClipByName(selfAnime, OnClip)?.Length ?? 0;
        wall = Transform.Find("WallPart/Wall")?.GetComponent<SpriteRenderer>();
        polyCollider = Transform.Find("Trigs")?.GetComponent<PolygonCollider>();
        isTrigger = false;
    }

    protected override void FixedUpdate()
    {
        if (heroCtr1 is null || heroCtr1 == null)
        {
            heroCtr1 = BattleDataManager.Instance.heroCtr;
            return;
        }
        PolyColliders();
    }

    /// <summary>The zone scan, only with the hero within 10 units.</summary>
    public void PolyColliders()
    {
        if (!functionAvailable || polyCollider is null || heroCtr1 is null)
        {
            return;
        }
        distance = Vector3.DistanceSquared(heroCtr1.Transform.Position, Transform.Position);
        if (distance >= 100)
        {
            return;
        }
        ScanContacts(polyCollider);
    }

    public override void OnCollide(Collider collision)
    {
        if (collision.Layer != LayerMask.NameToLayer(GameLayers.Player) || !collision.CompareTag(GameLayers.PlayerBodyTag)
            || collision.GetComponent<HeroCtr>() is not { } hero)
        {
            return;
        }
        if (isTrigger)
        {
            if (PlayerVecNormalizer(hero) == trigVec)
            {
                hero.PlayerDieAnime(nameof(TriggerStingTrap));
            }
            return;
        }
        if (isAniming)
        {
            return;
        }
        trigVec = PlayerVecNormalizer(hero);
        var z = trigVec.X < 0 ? 90 : trigVec.X > 0 ? -90 : trigVec.Y < 0 ? 180 : 0;
        Transform.LocalEulerAngles = new Vector3(0, 0, z);
        StartRoutine(TrapSet());
    }

    /// <summary>The hero's side: the larger axis of the offset, its sign (0 counts as positive); a diagonal counts as vertical.</summary>
    public Vector2 PlayerVecNormalizer(HeroCtr heroCtr)
    {
        var d = heroCtr.Transform.Position - Transform.Position;
        heroVec = new Vector2(d.X, d.Y);
        return MathF.Abs(heroVec.X) > MathF.Abs(heroVec.Y)
            ? new Vector2(EngineMath.Sign(heroVec.X), 0)
            : new Vector2(0, EngineMath.Sign(heroVec.Y));
    }

    /// <summary>The raise cycle: trigTime + 0.1 + resetTime seconds in all.</summary>
    public IEnumerator TrapSet()
    {
        isAniming = true;
        yield return Wait(trigTime);
        if (isTrigger)
        {
            yield return Wait(resetTime - stayTime);
            isAniming = false;
            yield break;
        }
        selfAnime?.SetBool("TrapOn", true);
        yield return Wait(0.4f);
        Sound("ToggleSting_on");
        yield return Wait(stayTime - 0.4f);
        selfAnime?.SetBool("TrapOn", false);
        yield return Wait(0.1f);
        Sound("ToggleSting_off");
        yield return Wait(resetTime - stayTime);
        isAniming = false;
    }

    /// <summary>A wait of a number that may come from another player's map: below zero (or not a number) it ends at once, beyond a minute it is cut.</summary>
    private static WaitForSeconds? Wait(float seconds) => seconds > 0 ? new WaitForSeconds(MathF.Min(seconds, MaxWait)) : null;

    private void Sound(string clip)
    {
        if (aSource is not null)
        {
            AudioManager.Instance.PlayGameAudioEffect(aSource, clip);
        }
    }

    public void SetCustomTrigger(string txt) => isTrigger = txt == "1";

    public void OtherCollids() { }

    /// <summary>Red at the counts below 4, else the darkened wall colour.</summary>
    public IEnumerator WallMapColorBreath() => BreathPulse.Run(this, (count, factor) =>
    {
        var colour = count < 4
            ? GlobalConfig.ColorInGame[InGameColorName.DangerRed]
            : BreathPulse.Scale(BattleDataManager.Instance.WallColor, factor);
        if (wall is not null)
        {
            wall.Color = BreathPulse.KeepAlpha(colour, wall.Color);
        }
    });

    public void WallMapColorInit()
    {
        if (wall is not null)
        {
            wall.Color = BreathPulse.KeepAlpha(BattleDataManager.Instance.WallColor, wall.Color);
        }
    }

    public void WallMapColorBreathIE() => StartRoutine(WallMapColorBreath());
}
