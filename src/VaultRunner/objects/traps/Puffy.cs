using System.Collections;
using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The puffer trap: in a fixed rhythm it puffs up (expand animation, attack collider grown by
/// 3.2 × 3.2 in ten steps, red) and kills the hero's body inside that collider, then shrinks back
/// to its calm colour. The rhythm comes from <see cref="littleWaitTime"/>, <see cref="animeTime"/>
/// and the lengths of its animator's clips; it runs only while the trap switch is on.
/// </summary>
public class Puffy : Colliable, IBreathColor
{
    public const string KillerName = "Puffy";
    public const int GrowSteps = 10;

    /// <summary>Squared distance to the hero beyond which the kill test is skipped.</summary>
    public const float FarDistance2 = 100;

    public static readonly Color calmColor = new(0.15294118f, 0.47843137f, 0.9647059f, 1);

    private HeroCtr? heroCtr;
    private Animator? selfAnime;
    private AnimationClip? shrink;
    private SpriteRenderer? sr;
    private bool atkEnabled;
    public bool hasMove;
    private BoxCollider? atkCollider;
    public ContactFilter atkFilter;
    private List<Collider> atkCollisions = new();
    private Vector2 deltaVec = new(0.32f, 0.32f);
    private AudioSource? aSource;

    public bool CanExpand { get; set; }

    public int CurBreathCount { get; set; }

    public bool BreathFac2Bright { get; set; }

    /// <summary>Rest time setting, seconds.</summary>
    public float littleWaitTime = 1.1f;

    /// <summary>Attack time setting, seconds.</summary>
    public float animeTime = 1;

    private float factor = 1;
    private HeroCtr? heroCtr1;
    private float distance;

    public float BreathFac { get => 0.08f; set { } }

    public float BreathInterval { get => 0.05f; set { } }

    public int TotalBreathCount { get => 4; set { } }

    /// <summary>The trap kills while set.</summary>
    public bool AtkEnabled => atkEnabled;

    public float Factor => factor;

    public BoxCollider? AtkCollider => atkCollider;

    protected override void Awake()
    {
        base.Awake();
        hasMove = false;
        selfAnime = GetComponentInChildren<Animator>(true);
        aSource = GetComponent<AudioSource>();
        atkCollider = Transform.Find("AtkCollider")?.GetComponent<BoxCollider>();
        shrink = selfAnime?.Controller?.FindClip("Puffy_Shrink");
        sr = Transform.Find("Sprite_Text")?.GetComponent<SpriteRenderer>();
        atkEnabled = false;
        atkCollisions = new List<Collider>();
        GetFactor();
    }

    private float L(string clip) => selfAnime?.GetClipLength(clip) ?? 0;

    /// <summary>The animator's speed that fits the three attack clips into <see cref="animeTime"/>.</summary>
    public void GetFactor()
    {
        factor = (L("Puffy_Expand") + L("Puffy_Shrink") + L("Puffy_StayExpand") - 0.3f) / animeTime;
        if (!float.IsFinite(factor) || factor <= 0)
        {
            // a zero or negative attack time, or a template without clips: play at normal speed
            factor = 1;
        }
        if (selfAnime is not null)
        {
            selfAnime.Speed = factor;
        }
    }

    public IEnumerator ExpandAndShrinkIE()
    {
        hasMove = true;
        StartRoutine(ExpandAndShrink());
        yield break;
    }

    public IEnumerator ExpandAndShrink()
    {
        if (Wait(littleWaitTime - (L("Puffy_Idle") - 0.1f) / factor) is { } w1)
        {
            yield return w1;
        }
        var expand = L("Puffy_Expand");
        var stay = L("Puffy_StayExpand");
        SetBools(false);
        Play("Puffy_attack");
        StartRoutine(SetAtkColliderSize(true));
        SetStatus(true);
        if (Wait((expand + stay) / factor) is { } w2)
        {
            yield return w2;
        }
        SetBools(true);
        if (Wait(0.15f) is { } w3)
        {
            yield return w3;
        }
        Play("Puffy_off");
        StartRoutine(SetAtkColliderSize(false));
        if (Wait((shrink?.Length ?? 0) - 0.75f) is { } w4)
        {
            yield return w4;
        }
        SetStatus(false);
        if (Wait(0.45f) is { } w5)
        {
            yield return w5;
        }
        if (CanExpand)
        {
            StartRoutine(ExpandAndShrink());
        }
    }

    /// <summary>A scaled wait; one shorter than zero (or not a number) ends at once.</summary>
    private static WaitForSeconds? Wait(float seconds) => float.IsFinite(seconds) && seconds > 0 ? new WaitForSeconds(seconds) : null;

    private void SetBools(bool idle)
    {
        if (selfAnime is not null)
        {
            selfAnime.SetBool("Idle", idle);
            selfAnime.SetBool("Attack", !idle);
        }
    }

    private void Play(string clip)
    {
        if (aSource is not null)
        {
            AudioManager.Instance.PlayGameAudioEffect(aSource, clip);
        }
    }

    public IEnumerator SetAtkColliderSize(bool isAtk)
    {
        var wait = new WaitForSeconds(0.003f);
        for (var i = 0; i < GrowSteps; i++)
        {
            yield return wait;
            if (atkCollider is not null)
            {
                atkCollider.Size += isAtk ? deltaVec : -deltaVec;
            }
        }
    }

    public void SetStatus(bool isAtk)
    {
        atkEnabled = isAtk;
        if (sr is not null)
        {
            sr.Color = isAtk ? GlobalConfig.ColorInGame[InGameColorName.DangerRed] : calmColor;
        }
    }

    protected override void FixedUpdate()
    {
        if (heroCtr1 is null)
        {
            heroCtr1 = BattleDataManager.Instance.heroCtr;
            return;
        }
        AtkBodyContact();
    }

    public void AtkBodyContact()
    {
        if (heroCtr1 is null || atkCollider is null)
        {
            return;
        }
        distance = Vector3.DistanceSquared(heroCtr1.Transform.Position, Transform.Position);
        if (distance >= FarDistance2)
        {
            return;
        }
        atkCollider.Overlap(atkFilter, atkCollisions);
        foreach (var c in atkCollisions)
        {
            if (atkEnabled && c.SceneObject.Layer == LayerMask.NameToLayer(GameLayers.Player) && c.CompareTag(GameLayers.PlayerBodyTag))
            {
                heroCtr = c.GetComponent<HeroCtr>();
                heroCtr?.PlayerDieAnime(KillerName);
            }
        }
        atkCollisions.Clear();
    }

    /// <summary>Not written while the puffer attacks.</summary>
    public IEnumerator WallMapColorBreath() => BreathPulse.Run(this, (_, factor) =>
    {
        if (!atkEnabled && sr is not null)
        {
            sr.Color = BreathPulse.KeepAlpha(BreathPulse.Scale(BattleDataManager.Instance.WallColor, factor), sr.Color);
        }
    });

    public void WallMapColorInit()
    {
        if (sr is not null)
        {
            var c = BattleDataManager.Instance.WallColor;
            sr.Color = new Color(c.R, c.G, c.B, sr.Color.A);
        }
    }

    public void WallMapColorBreathIE() => StartRoutine(WallMapColorBreath());
}
