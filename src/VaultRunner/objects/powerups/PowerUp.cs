using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// What the shield, magnet and bean-to-coin pickups share: the hero's body takes it once (effect,
/// hidden, sound, destroyed a second later); a free one (<see cref="type"/> 1) switches the prop on
/// with its countdown, an offered one opens the prop offer. A prop the hero has without limit makes
/// the pickup vanish without effect.
/// </summary>
public abstract class PowerUp : Colliable
{
    public const string PickEffect = "StarHitEffect";

    /// <summary>1 free, any other value offered for a video; set from the level record after creation.</summary>
    public int type = 1;

    public HeroCtr? heroCtr;
    private List<SpriteRenderer> allSrs = new();
    private SpriteRenderer? ad;
    public SceneObject? desEffect;
    private AudioSource? aSource;

    /// <summary>The prop of the offer.</summary>
    protected abstract PropsType Prop { get; }

    /// <summary>The hero has the prop without a time limit.</summary>
    protected abstract bool HasUnlimited(HeroCtr hero);

    /// <summary>The free grant with the prop's countdown.</summary>
    protected abstract void Grant(HeroCtr hero);

    protected override void Awake()
    {
        base.Awake();
        Colour();
        aSource = GetComponent<AudioSource>();
    }

    private void Colour()
    {
        var c = type == 1 ? GlobalConfig.ColorInGame[InGameColorName.PrizeYellow] : GlobalConfig.GameColor[1];
        allSrs = GetComponentsInChildren<SpriteRenderer>(true);
        ad = Transform.Find("Sprite/Ad")?.GetComponent<SpriteRenderer>();
        foreach (var sr in allSrs)
        {
            if (sr.SceneObject.Name != "Ad")
            {
                sr.Color = c;
            }
        }
    }

    /// <summary>Colours by the current type and takes the video mark off.</summary>
    public void SetColor()
    {
        Colour();
        ad?.SceneObject.SetActive(false);
    }

    public override void OnCollide(Collider collision)
    {
        if (!collision.CompareTag(GameLayers.PlayerBodyTag))
        {
            return;
        }
        if (selfCollider is not null)
        {
            selfCollider.Enabled = false;
        }
        BattleResManager.Instance.SetEffectColor2TgtColor(SceneObject, PickEffect, GlobalConfig.ColorInGame[InGameColorName.PrizeYellow], out desEffect, 1, false, true);
        foreach (var sr in allSrs)
        {
            sr.Enabled = false;
        }
        Destroy(SceneObject, 1);
        if (aSource is not null)
        {
            AudioManager.Instance.PlayGameAudioEffect(aSource, "");
        }
        heroCtr = collision.GetComponent<HeroCtr>();
        if (heroCtr is not null && HasUnlimited(heroCtr))
        {
            return;
        }
        if (type == 1)
        {
            if (heroCtr is not null)
            {
                Grant(heroCtr);
            }
        }
        else
        {
            WindowManager.Instance.OpenWindow(WindowName.ItemAndRevivalWindow, Prop);
        }
    }
}
