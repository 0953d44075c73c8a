using System.Collections;
using System.Numerics;
using VaultRunner.Engine;
using VaultRunner.Formats;

namespace VaultRunner;

/// <summary>
/// The moving ladder: a bar of <see cref="num"/> cells that shuttles along one axis, cell by cell,
/// resting <see cref="waitTime"/> seconds and reversing where the cell beyond its leading end is
/// blocked (the hero's body in its way counts). The hero's foot landing against it hangs the hero's
/// stop on the bar, so the hero rides along, and swipes toward the bar are refused while riding.
/// </summary>
public class Ladder : Colliable
{
    public enum InstanDirection
    {
        Left = 0,
        Right = 1,
        Up = 2,
        Down = 3,
    }

    public enum AttachStatus
    {
        None = 0,
        Same = 1,
        Ver = 2,
    }

    /// <summary>The most cells a bar may have: the editor's grid is 32 cells wide.</summary>
    public const int MaxNum = ObjectRanges.MaxLadderCells;

    /// <summary>Squared distance to the target within which the next cell is looked at.</summary>
    public const float NextCellDistance2 = 0.8f;

    public int num = 1;
    public InstanDirection instanDirection;
    public float spd = 5;
    public float waitTime = 1;
    public LayerMask obstacleLayer;
    public ContactFilter footColliderFilter;
    private Transform? sprite;
    private Vector3 beginMoveDir;
    private Vector3 curMoveDir;
    private Vector3 curRadius;
    private Vector3 scoutOffsetByHeroAttach;
    private List<Transform> allSprites = new();
    private Transform? scoutPoint;
    private Vector3 radius;
    private BoxCollider? footCollider;
    private Transform? footRoot;
    private AudioSource? aSource;
    private readonly List<Vector3> allAvailablePoint = new();
    private readonly Vector3[] directionVec = [new(1, 0, 0), new(0, 1, 0), new(-1, 0, 0), new(0, -1, 0)];
    private readonly List<Vector3>[] availablePoints = [new(), new(), new(), new()];
    private bool isMoving;
    // TurnAround is in its look-ahead, and whether that look-ahead asked for another turn
    private bool inTurnAround;
    private bool turnAgain;
    // the turn asked for the sensor at the new leading end; it is hung there when the bar next
    // moves, the one time anything reads it (a boxed-in bar turning every frame never does)
    private bool footPending;
    private bool isPlayerIn;
    private bool isLastPlayerIn;
    private AttachStatus attachStatus;

    /// <summary>While true the bar keeps its place; the trap switch writes it.</summary>
    public bool forceStop;

    public HeroCtr? heroCtr;
    private bool partsFound;
    // the hero's layer, looked up by name once: a bar asks it at every turn, and the world's layers are named before any level is built
    private int playerLayer = -1;

    public bool IsMoving => isMoving;

    public Vector3 CurMoveDir => curMoveDir;

    public IReadOnlyList<Transform> AllSprites => allSprites;

    public Transform? ScoutPoint => scoutPoint;

    protected override void Awake()
    {
        base.Awake();
        FindParts();
        allAvailablePoint.Clear();
        forceStop = false;
        isMoving = false;
    }

    /// <summary>
    /// The parts, taken once: the fill sets a bar up while its level is still inactive, before the
    /// bar's creation step has run, so the set-up takes them itself when it comes first.
    /// </summary>
    private void FindParts()
    {
        if (partsFound)
        {
            return;
        }
        partsFound = true;
        playerLayer = LayerMask.NameToLayer(GameLayers.Player);
        selfCollider ??= GetComponent<BoxCollider>();
        aSource = GetComponent<AudioSource>();
        scoutPoint = Transform.Find("ScoutPoint");
        sprite = Transform.Find("Sprites/Sprite");
        footRoot = Transform.Find("LadderFoot");
        footCollider = footRoot?.Find("FootCollider")?.GetComponent<BoxCollider>();
        allSprites = sprite is null ? new List<Transform>() : [sprite];
    }

    /// <summary>The set-up once the level record's four numbers are in: the direction, the cells, the collider.</summary>
    public void InitStatus()
    {
        FindParts();
        if (num < 2)
        {
            num = 1;
        }
        // a record from outside may ask for any length; the editor's grid holds at most 32 cells
        num = Math.Min(num, MaxNum);
        SetBeginDir();
        InstantiateSelf();
    }

    public void SetBeginDir()
    {
        Vector3? dir = instanDirection switch
        {
            InstanDirection.Left => new Vector3(-1, 0, 0),
            InstanDirection.Right => new Vector3(1, 0, 0),
            InstanDirection.Up => new Vector3(0, 1, 0),
            InstanDirection.Down => new Vector3(0, -1, 0),
            _ => null,
        };
        if (dir is { } d)
        {
            beginMoveDir = d;
            radius = d * (num - 1) * 2;
        }
        curMoveDir = beginMoveDir;
    }

    public void InstantiateSelf()
    {
        if (sprite is not null)
        {
            for (var i = 1; i <= num - 1; i++)
            {
                var copy = Instantiate(sprite.SceneObject, sprite.Parent);
                copy.Transform.LocalPosition = beginMoveDir * i * 2;
                allSprites.Add(copy.Transform);
            }
        }
        if (selfCollider is not null)
        {
            var n = num - 1;
            selfCollider.Offset += new Vector2(beginMoveDir.X, beginMoveDir.Y) * n;
            selfCollider.Size += new Vector2(MathF.Abs(beginMoveDir.X), MathF.Abs(beginMoveDir.Y)) * 2 * n;
        }
        if (scoutPoint is not null)
        {
            scoutPoint.LocalPosition = Vector3.Zero;
            scoutPoint.SetParent(null, true);
        }
    }

    protected override void Start()
    {
        base.Start();
        if (functionAvailable)
        {
            StartRoutine(TurnAround());
        }
    }

    protected override void ProcessWhenFunctionAvailbleChange(bool newAvailable)
    {
        if (newAvailable)
        {
            StartRoutine(TurnAround());
        }
    }

    public IEnumerator TurnAround()
    {
        do
        {
            turnAgain = false;
            footPending = true;
            curRadius = curMoveDir == beginMoveDir ? radius : Vector3.Zero;
            // at least one frame: a bar boxed in on both sides with no wait must not turn forever within one frame
            yield return float.IsFinite(waitTime) && waitTime > 0 ? new WaitForSeconds(waitTime) : null;
            isMoving = true;
            inTurnAround = true;
            try
            {
                MovingStatus();
            }
            finally
            {
                inTurnAround = false;
            }
        }
        while (turnAgain);
    }

    public void SetFootCollider()
    {
        if (footRoot is null)
        {
            return;
        }
        float? z = curMoveDir == new Vector3(1, 0, 0) ? 0
            : curMoveDir == new Vector3(-1, 0, 0) ? 180
            : curMoveDir == new Vector3(0, 1, 0) ? 90
            : curMoveDir == new Vector3(0, -1, 0) ? 270
            : null;
        // a bar that turns back where it turned last (boxed in) finds its sensor already in place
        if (z is { } angle && footRoot.LocalEulerAngles != new Vector3(0, 0, angle))
        {
            footRoot.LocalEulerAngles = new Vector3(0, 0, angle);
        }
        if (allSprites.Count > 0)
        {
            var lead = curMoveDir == beginMoveDir ? allSprites[^1] : allSprites[0];
            if (!ReferenceEquals(footRoot.Parent, lead))
            {
                footRoot.SetParent(lead, false);
            }
            footRoot.LocalPosition = Vector3.Zero;
        }
    }

    protected override void FixedUpdate()
    {
        isLastPlayerIn = isPlayerIn;
        isPlayerIn = false;
        ScanContacts();
        if (scoutPoint is not null)
        {
            var step = forceStop || !float.IsFinite(spd) ? 0 : spd * Time.FixedDeltaTime;
            Transform.Position = EngineMath.MoveTowards(Transform.Position, scoutPoint.Position, step);
            if (CheckCollisionOnTgtWall() && Vector3.DistanceSquared(Transform.Position, scoutPoint.Position) <= NextCellDistance2 && isMoving)
            {
                MovingStatus();
            }
        }
        if (isLastPlayerIn && !isPlayerIn)
        {
            attachStatus = AttachStatus.None;
            scoutOffsetByHeroAttach = Vector3.Zero;
            if (heroCtr is not null)
            {
                heroCtr.ClearLockSingal();
                heroCtr.IsOnLadder = false;
            }
        }
    }

    /// <summary>The leading-end sensor: true means go on; something in the way reverses the bar.</summary>
    public bool CheckCollisionOnTgtWall()
    {
        if (!isMoving)
        {
            return true;
        }
        if (footCollider is null)
        {
            return true;
        }
        if (footPending)
        {
            footPending = false;
            SetFootCollider();
        }
        // anything in the way but the hero passing and the bar itself turns the bar back
        if (footCollider.OverlapAny(footColliderFilter, blocksTheBar ??= BlocksTheBar))
        {
            Reverse();
            return false;
        }
        return true;
    }

    private Predicate<Collider>? blocksTheBar;

    private bool BlocksTheBar(Collider c)
    {
        var player = playerLayer;
        if (c.SceneObject.Layer == player && (c.CompareTag(GameLayers.PlayerInterTag) || c.CompareTag(GameLayers.PlayerFootTag)))
        {
            return false;
        }
        if (c.SceneObject.Layer == player && c.CompareTag(GameLayers.PlayerBodyTag) && (isPlayerIn || HeroFootOnBar()))
        {
            return false;
        }
        return c.SceneObject != SceneObject && (footRoot is null || c.SceneObject != footRoot.SceneObject);
    }

    /// <summary>The hero moved along the bar's axis last and its foot is on the bar.</summary>
    private bool HeroFootOnBar()
    {
        var hero = BattleDataManager.Instance.heroCtr;
        if (hero is null || selfCollider is null)
        {
            return false;
        }
        var s = hero.SingalMoveDir;
        var along = (MathF.Abs(beginMoveDir.X) == 1 && MathF.Abs(s.X) == 1) || (MathF.Abs(beginMoveDir.Y) == 1 && MathF.Abs(s.Y) == 1);
        if (!along)
        {
            return false;
        }
        return selfCollider.OverlapAny(filter, static h => h.SceneObject.Name == "Foot");
    }

    private void Reverse()
    {
        isMoving = false;
        if (aSource is not null)
        {
            AudioManager.Instance.PlayGameAudioEffect(aSource, "Ladder");
        }
        curMoveDir = -curMoveDir;
        if (inTurnAround)
        {
            // the turn's own look-ahead found the way blocked: that routine, at its last step,
            // takes the next turn itself (a new one would do the same, a routine and its state later)
            turnAgain = true;
            return;
        }
        StartRoutine(TurnAround());
    }

    /// <summary>One cell of look-ahead: the target moves a cell on, or the bar rests and reverses.</summary>
    public void MovingStatus()
    {
        if (scoutPoint is null)
        {
            return;
        }
        var probe = scoutPoint.Position + curRadius + scoutOffsetByHeroAttach + curMoveDir * 2;
        var hit = Physics.OverlapCircle(new Vector2(probe.X, probe.Y), 0.05f, obstacleLayer);
        if (hit is null && attachStatus == AttachStatus.Ver && heroCtr is not null)
        {
            var h = heroCtr.Transform.Position + curMoveDir * 2;
            hit = Physics.OverlapCircle(new Vector2(h.X, h.Y), 0.05f, obstacleLayer);
        }
        var blocked = (hit is not null && hit.SceneObject != SceneObject
            && (hit.SceneObject.Layer != playerLayer || hit.CompareTag(GameLayers.PlayerBodyTag)))
            || !isMoving;
        if (blocked)
        {
            Reverse();
        }
        else
        {
            scoutPoint.Position += curMoveDir * 2;
        }
    }

    public override void OnCollide(Collider collision)
    {
        if (collision.SceneObject.Layer != playerLayer || !collision.CompareTag(GameLayers.PlayerFootTag))
        {
            return;
        }
        isPlayerIn = true;
        if (isLastPlayerIn)
        {
            return;
        }
        heroCtr = collision.GetComponent<HeroFoot>()?.ultraParent?.GetComponent<HeroCtr>();
        if (heroCtr is null || heroCtr.IsOnLadder || heroCtr.movementPool.Count > 1 || heroCtr.movementPoolNotHandy.Count > 1)
        {
            return;
        }
        var s = heroCtr.SingalMoveDir;
        if (Array.IndexOf(directionVec, s) < 0 || heroCtr.scoutPoint is null || sprite?.Parent is not { } root)
        {
            return;
        }
        heroCtr.scoutPoint.SetParent(root, true);
        heroCtr.ForceInputStop = true;
        heroCtr.SetLockSingal(GetLockVec());
        heroCtr.IsOnLadder = true;
        var p = ResetHeroScout(heroCtr.scoutPoint);
        StartRoutine(FreeIE(heroCtr, p));
    }

    public Vector3 GetLockVec()
    {
        if (heroCtr is null)
        {
            return Vector3.Zero;
        }
        foreach (var s in allSprites)
        {
            foreach (var d in directionVec)
            {
                if (Vector3.DistanceSquared(heroCtr.Transform.Position + d * 2, s.Position) < 1)
                {
                    return d;
                }
            }
        }
        return Vector3.Zero;
    }

    public void RefreshAvailiableAttachPoint(Vector3 heroDir)
    {
        var side = Array.IndexOf(directionVec, -heroDir);
        foreach (var list in availablePoints)
        {
            list.Clear();
        }
        if (side < 0 || allSprites.Count == 0)
        {
            return;
        }
        attachStatus = MathF.Abs(beginMoveDir.X) == MathF.Abs(heroDir.X) || MathF.Abs(beginMoveDir.Y) == MathF.Abs(heroDir.Y) ? AttachStatus.Same : AttachStatus.Ver;
        if (attachStatus == AttachStatus.Ver)
        {
            foreach (var s in allSprites)
            {
                availablePoints[side].Add(s.LocalPosition - heroDir * 2);
            }
        }
        else if (heroDir == beginMoveDir)
        {
            availablePoints[side].Add(allSprites[0].LocalPosition - beginMoveDir * 2);
            scoutOffsetByHeroAttach = -beginMoveDir * 2;
        }
        else
        {
            availablePoints[side].Add(allSprites[^1].LocalPosition + beginMoveDir * 2);
            scoutOffsetByHeroAttach = beginMoveDir * 2;
        }
    }

    public Vector3 ResetHeroScout(Transform heroScoutPoint)
    {
        var heroDir = BattleDataManager.Instance.heroCtr?.SingalMoveDir ?? Vector3.Zero;
        RefreshAvailiableAttachPoint(heroDir);
        var side = Array.IndexOf(directionVec, -heroDir);
        if (side < 0)
        {
            return heroScoutPoint.LocalPosition;
        }
        var best = Vector3.Zero;
        var bestD = 10000f;
        foreach (var c in availablePoints[side])
        {
            var d = Vector3.DistanceSquared(c, heroScoutPoint.LocalPosition);
            if (d < bestD)
            {
                bestD = d;
                best = c;
            }
        }
        var root = sprite?.Parent;
        var grid = Transform.Parent?.GetComponent<Tilemap>();
        if (root is not null && grid is not null)
        {
            var cell = grid.WorldToCell(root.TransformPoint(best));
            if (BattleDataManager.Instance.HasAsset(cell))
            {
                return heroScoutPoint.LocalPosition;
            }
        }
        return best;
    }

    public IEnumerator FreeIE(HeroCtr hero, Vector3 newVec)
    {
        yield return null;
        if (hero.scoutPoint is not null && sprite?.Parent is { } root && hero.scoutPoint.Parent == root)
        {
            hero.scoutPoint.LocalPosition = newVec;
        }
        hero.ForceInputStop = false;
    }

    public static int GetAddNum(Vector3 dir) => Array.FindIndex([new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(-1, 0, 0), new Vector3(0, -1, 0)], d => d == dir);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (scoutPoint is not null && scoutPoint.Parent is null)
        {
            Destroy(scoutPoint.SceneObject);
        }
    }
}
