using System.Globalization;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// A portal: the hero's body touching it is placed at once on the other portal of its pair number
/// and goes on in the direction it had. The partner is disarmed on arrival and armed again once the
/// hero's body has left it, so the hero is not sent back. A portal without a partner does nothing.
/// </summary>
public class Portal : Colliable
{
    /// <summary>The pair looks, one sprite a look in name order; pair number n shows look n − 1, round again past the last.</summary>
    public const string PairLooks = "InGameSprite/PortalTex00";

    public bool Active { get; set; } = true;

    public int curNum;
    public Portal? partner;
    private AudioSource? aSource;
    private bool lastPlayerIn;
    private bool playerIn;

    protected override void Awake()
    {
        base.Awake();
        aSource = GetComponent<AudioSource>();
        Active = true;
        playerIn = false;
    }

    protected override void Start()
    {
        base.Start();
        InitStatus();
    }

    /// <summary>
    /// The pair number from the last child's name, then the first other portal of that number: in
    /// the level's portal map, or in the endless mode in the map of the piece that holds this one.
    /// </summary>
    public void InitStatus()
    {
        partner = null;
        var label = Transform.ChildCount > 0 ? Transform.GetChild(Transform.ChildCount - 1).SceneObject.Name : "";
        if (!int.TryParse(label, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out curNum))
        {
            return;
        }
        ShowPairLook();
        var list = BattleDataManager.Instance.curPlayType == BattleDataManager.PlayType.EndLess
            ? EndlessManager.Instance.PortalPairOf(this, curNum)
            : BattleObjManager.Instance.portals.GetValueOrDefault(curNum);
        partner = list?.Find(p => p != this && IsAlive(p));
    }

    /// <summary>Both ends of a pair wear the pair's own look, so a player finds the partner by sight.</summary>
    private void ShowPairLook()
    {
        var looks = Resources.LoadAll<Sprite>(PairLooks);
        if (looks.Count == 0 || Transform.Find("Sprite")?.GetComponent<SpriteRenderer>() is not { } sr)
        {
            return;
        }
        sr.Sprite = looks[(int)(((long)curNum - 1) % looks.Count + looks.Count) % looks.Count];
    }

    protected override void FixedUpdate()
    {
        lastPlayerIn = playerIn;
        playerIn = false;
        ScanContacts();
        if (lastPlayerIn && !playerIn && !Active)
        {
            Active = true;
        }
    }

    public override void OnCollide(Collider collision)
    {
        if (!collision.CompareTag(GameLayers.PlayerBodyTag))
        {
            return;
        }
        playerIn = true;
        if (!Active || partner is null || !IsAlive(partner) || BattleDataManager.Instance.heroCtr is not { } hero)
        {
            return;
        }
        partner.Active = false;
        Active = false;
        var saved = hero.MoveDir;
        StartRoutine(hero.MoveInstantly(partner.Transform.Position, () =>
        {
            hero.MovementParameterSet(saved.X, saved.Y, false);
            hero.OnPlayerHitScoutPoint();
        }));
        if (aSource is not null)
        {
            AudioManager.Instance.PlayGameAudioEffect(aSource, "");
        }
    }
}
