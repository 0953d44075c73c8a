using System.Collections;
using System.Collections.Immutable;
using System.Numerics;
using VaultRunner.Engine;
using VaultRunner.Formats;

namespace VaultRunner;

/// <summary>
/// The tracking eye. It sleeps at home until the hero's body enters its trigger zone; after
/// <see cref="waitTime"/> it plans a route to the hero's stop and chases along it. It moves like
/// the hero, in slides that end at the first obstacle, so a route is a chain of slide stops found by
/// a depth-first search (<see cref="ScoutDot"/>); every hero stop re-plans every chasing eye. Its
/// touch kills; a shield sends it home. Without a route it wanders at random for good. A closing
/// cell on its foot kills it (hidden, harmless, out of the hero's list).
/// </summary>
public class TrackEye : Colliable
{
    public enum EyeStatus
    {
        StandBy = 0,
        Moving = 1,
    }

    public enum EyeMode
    {
        Pixel = 0,
        Text = 1,
        Ghost = 2,
    }

    public const float ScoutRadius = 0.2f;
    public const string DeathEffectName = "StarHitEffect";

    /// <summary>Longest slide the follower takes, in units: levels are closed by walls, and an open one must not hang the step.</summary>
    public const int MaxFollowMoves = ScoutDot.MaxSlideMoves;

    /// <summary>
    /// Speed bounds, units a second. Maps come from other players: at or below zero (or not a
    /// number) the eye would never reach a stop and never re-plan; above the upper bound it would
    /// pass the hero between two physics steps without a touch.
    /// </summary>
    public const float MinSpeed = ObjectRanges.MinMoverSpeed;
    public const float MaxSpeed = ObjectRanges.MaxEyeSpeed;

    /// <summary>Longest wait before the first plan, seconds; a negative wait is none.</summary>
    public const float MaxWait = ObjectRanges.MaxTime;

    /// <summary>The search's directions: 0 right, 1 up, 2 left, 3 down.</summary>
    public static readonly ImmutableArray<Vector3> directions = [new(1, 0, 0), new(0, 1, 0), new(-1, 0, 0), new(0, -1, 0)];

    public Vector3 oriPos;
    public EyeStatus curStatus;
    public Transform? destination;
    private Transform? scoutPoint;
    private BoxCollider? triggerPoint;
    private SpriteRenderer? sr;
    private Animator? anime;
    public SceneObject? deathEffect;
    private Transform? collide;
    private AudioSource? aSource;
    private SceneObject? linkTrackEyeAct;
    private List<Collider> triggerColliders = new();
    public ContactFilter triggerContactFilter2D;
    public bool forceStop;
    public List<ScoutDot> checkPools = new();
    public ScoutDot? endScout;
    public bool waySecure;
    public List<Vector3> curRoute = new();
    public float minumDistance;
    public Vector3 lastDir;
    public LayerMask obstacleLayer;
    public float spd;
    public float waitTime = 0.3f;
    public EyeMode curMode;
    private bool inside;
    private bool lastInside;
    private int randomIdx;
    private readonly Dictionary<(long, long), ScoutDot> poolIndex = new();
    private readonly CallBack onPlayerDie;
    private readonly CallBack onResurrect;

    public TrackEye()
    {
        onPlayerDie = PossessWhenPlayerDie;
        onResurrect = Reset2Ori;
    }

#pragma warning disable IDE1006 // reached as TrackEye.stupidMode
    public bool stupidMode { get; private set; }
#pragma warning restore IDE1006

    public SceneObject? LinkTrackEyeAct { get => linkTrackEyeAct; set => linkTrackEyeAct = value; }

    public Transform? ScoutPoint => scoutPoint;

    public Transform? Collide => collide;

    public SpriteRenderer? MainSprite => sr;

    /// <summary>The speed the eye moves at: <see cref="spd"/> kept within its bounds.</summary>
    public float MoveSpeed => float.IsFinite(spd) ? Math.Clamp(spd, MinSpeed, MaxSpeed) : MinSpeed;

    /// <summary>The wait before the first plan: <see cref="waitTime"/> kept within its bounds.</summary>
    public float TrackWait => float.IsFinite(waitTime) ? Math.Clamp(waitTime, 0, MaxWait) : 0;

    internal Vector3 DestinationPosition => destination?.Position ?? Vector3.Zero;

    /// <summary>
    /// The colour the eye's "Sprite" has from its creation until it first chases, for a sprite
    /// drawn in <paramref name="template"/>: the danger red in the Pixel and Text looks; the Ghost
    /// look keeps its template's colours. The editor's palette shows a template's eye in it too.
    /// </summary>
    public Color SleepingColor(Color template) => curMode == EyeMode.Ghost ? template : GlobalConfig.ColorInGame[InGameColorName.DangerRed];

    protected override void Awake()
    {
        base.Awake();
        aSource = GetComponent<AudioSource>();
        collide = Transform.Find("Collide");
        triggerPoint = Transform.Find("Trigger")?.GetComponent<BoxCollider>();
        if (curMode is EyeMode.Pixel or EyeMode.Ghost)
        {
            anime = GetComponent<Animator>();
        }
        if (curMode != EyeMode.Ghost)
        {
            sr = Transform.Find("Sprite")?.GetComponent<SpriteRenderer>();
            if (sr is not null)
            {
                sr.Color = SleepingColor(sr.Color);
            }
        }
        scoutPoint = Transform.Find("ScoutPoint");
        checkPools = new List<ScoutDot>();
        curRoute = new List<Vector3>();
        curStatus = EyeStatus.StandBy;
        forceStop = false;
        EventCenter.AddListener(GameEventType.PLAYERDIE, typeof(TrackEye), onPlayerDie);
        EventCenter.AddListener(GameEventType.PLAYERRESURRECT, typeof(TrackEye), onResurrect);
    }

    protected override void Start()
    {
        triggerColliders = new List<Collider>();
        randomIdx = 0;
    }

    /// <summary>"Blocked" at a point: a circle of radius 0.2 around it touches an obstacle.</summary>
    public bool Blocked(Vector3 p) => Physics.OverlapCircle(new Vector2(p.X, p.Y), ScoutRadius, obstacleLayer) is not null;

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        if (!functionAvailable)
        {
            return;
        }
        lastInside = inside;
        inside = false;
        if (triggerPoint is not null)
        {
            triggerPoint.Overlap(triggerContactFilter2D, triggerColliders);
            foreach (var c in triggerColliders)
            {
                inside = c.CompareTag(GameLayers.PlayerBodyTag);
                if (!lastInside && inside)
                {
                    StartRoutine(BeginTrack());
                    break;
                }
            }
        }
        triggerColliders.Clear();
        MoveMent();
    }

    /// <summary>The hero entered the zone: after the wait, plan to its stop and join its list of chasing eyes.</summary>
    public IEnumerator BeginTrack()
    {
        var hero = BattleDataManager.Instance.heroCtr;
        if (hero is null || hero.trackEyes.Contains(this))
        {
            yield return null;
            yield break;
        }
        yield return new WaitForSeconds(TrackWait);
        if (hero == null || hero.scoutPoint is null)
        {
            yield break;
        }
        SetDesRoute(hero.scoutPoint);
        hero.trackEyes.Add(this);
    }

    /// <summary>Plans a route to <paramref name="newDes"/>; no route turns the eye to wandering for good.</summary>
    public void SetDesRoute(Transform newDes)
    {
        // the hero's list may still hold an eye destroyed this frame
        if (stupidMode || this == null || scoutPoint is null || scoutPoint.SceneObject == null)
        {
            return;
        }
        scoutPoint.SetParent(null, true);
        destination = newDes;
        forceStop = false;
        waySecure = false;
        checkPools.Clear();
        poolIndex.Clear();
        curRoute.Clear();
        endScout = null;
        minumDistance = 0;
        var start = scoutPoint.Position;
        var atDestination = EngineMath.Approximately(start, newDes.Position);
        if (atDestination)
        {
            waySecure = true;
            _ = new ScoutDot(start, obstacleLayer, this, null);
        }
        else
        {
            var root = new ScoutDot(start, obstacleLayer, this, null);
            AddToCheckPools(root);
            root.FindAvaliableChildren();
        }
        for (var node = endScout; node?.parentDot is { } parent && !EngineMath.Approximately(node.coordinates, start); node = parent)
        {
            curRoute.Add(Vector3.Normalize(node.coordinates - parent.coordinates));
        }
        if (curRoute.Count == 0 && !atDestination)
        {
            stupidMode = true;
            StupidMoveWay();
        }
        if (curStatus == EyeStatus.StandBy && curRoute.Count > 0)
        {
            curStatus = EyeStatus.Moving;
            LookChasing();
            if (aSource is not null)
            {
                AudioManager.Instance.PlayGameAudioEffect(aSource, "Eye_Start");
            }
        }
    }

    private void LookChasing()
    {
        switch (curMode)
        {
            case EyeMode.Text:
                if (sr is not null)
                {
                    sr.Color = new Color(1, 0, 0, 1);
                }
                break;
            case EyeMode.Pixel:
                anime?.SetBool("Idle", false);
                anime?.SetBool("Attack", true);
                if (sr is not null)
                {
                    sr.Color = GlobalConfig.ColorInGame[InGameColorName.DangerRed];
                }
                break;
            case EyeMode.Ghost:
                anime?.SetBool("Idle", false);
                anime?.SetBool("Move", true);
                break;
        }
    }

    internal void AddToCheckPools(ScoutDot dot)
    {
        checkPools.Add(dot);
        poolIndex.TryAdd(Key(dot.coordinates), dot);
    }

    /// <summary>True when a node of the current search lies at that point.</summary>
    public bool CheckDotInCheckPools(Vector3 tgtCoordinate) =>
        poolIndex.TryGetValue(Key(tgtCoordinate), out var dot) && EngineMath.Approximately(dot.coordinates, tgtCoordinate);

    // every stop of one search is the root plus whole units, so a fine grid keys them without collisions
    private static (long, long) Key(Vector3 p) => ((long)MathF.Round(p.X * 1024), (long)MathF.Round(p.Y * 1024));

    /// <summary>Follows the route, each physics step: toward the scout point, and at it the next slide.</summary>
    public void MoveMent()
    {
        if (scoutPoint is null)
        {
            return;
        }
        var t = Transform;
        t.Position = EngineMath.MoveTowards(t.Position, scoutPoint.Position, forceStop ? 0 : MoveSpeed * Time.FixedDeltaTime);
        if (curRoute.Count == 0 || !EngineMath.Approximately(t.Position, scoutPoint.Position) || forceStop)
        {
            return;
        }
        var d = curRoute[^1];
        var moves = 0;
        // a zero step (no free direction to wander in) is not followed: the eye waits where it is
        while (d != Vector3.Zero && moves < MaxFollowMoves && !Blocked(scoutPoint.Position + d))
        {
            scoutPoint.Position += d;
            moves++;
        }
        if (moves > 0)
        {
            var dir = Vector3.Normalize(scoutPoint.Position - t.Position);
            ChangeColliderRotation(dir);
            lastDir = -dir;
        }
        curRoute.RemoveAt(curRoute.Count - 1);
        if (curRoute.Count == 0 && stupidMode)
        {
            StupidMoveWay();
        }
    }

    /// <summary>One random wandering slide: the first free direction from the random index on.</summary>
    public void StupidMoveWay()
    {
        if (scoutPoint is null)
        {
            return;
        }
        var node = new ScoutDot(scoutPoint.Position, obstacleLayer, this, null);
        curRoute.Add(node.FindAvalibleRoute(randomIdx));
        randomIdx = GameTools.GetRandomNum(0, 4);
    }

    public void ChangeColliderRotation(Vector3 dir)
    {
        float? z = dir == directions[0] ? 0 : dir == directions[2] ? 180 : dir == directions[1] ? 90 : dir == directions[3] ? 270 : null;
        if (collide is not null && z is { } angle)
        {
            collide.LocalEulerAngles = new Vector3(0, 0, angle);
        }
    }

    /// <summary>The eye's death (true) or its return to view (false), each with a red burst.</summary>
    public void PlayDestroyAnime(bool isDestroy)
    {
        if (curMode is EyeMode.Pixel or EyeMode.Text && sr is not null)
        {
            sr.Enabled = !isDestroy;
        }
        if (selfCollider is not null)
        {
            selfCollider.Enabled = !isDestroy;
        }
        if (isDestroy)
        {
            if (aSource is not null)
            {
                AudioManager.Instance.PlayGameAudioEffect(aSource, "Eye_End");
            }
            BattleDataManager.Instance.heroCtr?.trackEyes.Remove(this);
        }
        BattleResManager.Instance.SetEffectColor2TgtColor(SceneObject, DeathEffectName, GlobalConfig.ColorInGame[InGameColorName.DangerRed], out deathEffect, 1, false, true);
    }

    public override void OnCollide(Collider collision)
    {
        if (collision.Layer != LayerMask.NameToLayer(GameLayers.Player) || !collision.CompareTag(GameLayers.PlayerBodyTag)
            || collision.GetComponent<HeroCtr>() is not { } hero)
        {
            return;
        }
        // the touch uses the shield up, so whether there was one is read first
        var shielded = hero.ShieldOn;
        hero.PlayerDieAnime(nameof(TrackEye));
        if (shielded)
        {
            forceStop = true;
            Reset2Ori();
        }
    }

    /// <summary>Home again, still in the hero's list: the hero's next stop plans it again.</summary>
    public void Reset2Ori()
    {
        var hero = BattleDataManager.Instance.heroCtr;
        if (curStatus != EyeStatus.Moving || hero is null || !hero.trackEyes.Contains(this))
        {
            return;
        }
        forceStop = true;
        PlayDestroyAnime(false);
        Transform.Position = oriPos;
        var wallColor = BattleDataManager.Instance.WallColor;
        switch (curMode)
        {
            case EyeMode.Ghost:
                anime?.SetBool("Idle", true);
                anime?.SetBool("Move", false);
                break;
            case EyeMode.Text:
                if (sr is not null)
                {
                    sr.Color = wallColor;
                }
                break;
            case EyeMode.Pixel:
                anime?.SetBool("Idle", true);
                anime?.SetBool("Attack", false);
                if (sr is not null)
                {
                    sr.Color = wallColor;
                }
                break;
        }
        if (scoutPoint is not null)
        {
            scoutPoint.Position = Transform.Position;
        }
        curStatus = EyeStatus.StandBy;
        lastDir = Vector3.Zero;
        curRoute.Clear();
    }

    public void PossessWhenPlayerDie()
    {
        var hero = BattleDataManager.Instance.heroCtr;
        if (curStatus == EyeStatus.Moving && hero is not null && hero.trackEyes.Contains(this))
        {
            forceStop = true;
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (scoutPoint is not null && scoutPoint.SceneObject != null)
        {
            Destroy(scoutPoint.SceneObject);
        }
        EventCenter.RemoveListener(GameEventType.PLAYERDIE, typeof(TrackEye), onPlayerDie);
        EventCenter.RemoveListener(GameEventType.PLAYERRESURRECT, typeof(TrackEye), onResurrect);
        // a destroyed eye must not be planned at the hero's next stop
        if (BattleDataManager.Instance.heroCtr is { } hero && hero != null)
        {
            hero.trackEyes.Remove(this);
        }
    }
}
