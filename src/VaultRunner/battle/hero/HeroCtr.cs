using System.Collections;
using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The hero and its dash. Every move is a dash along one axis that ends at the first obstacle: the
/// scout point is pushed one world unit (half a cell) at a time, ten steps a frame, until a circle
/// of radius 0.2 around the next point would touch a wall, then snapped to even coordinates, and
/// the hero chases it at <see cref="spd"/> units a second each physics step. Requests wait in two
/// queues of two: the player's swipes and pushes by level objects; a push wins at arrival. The
/// partial file beside this one holds the hero's entrance and end.
/// </summary>
public sealed partial class HeroCtr : Behaviour
{
    /// <summary>Look-ahead limit in unit steps: a swipe during a dash waits only when fewer lie ahead.</summary>
    public const int DisNum = 10;

    /// <summary>Squared distance to the stop within which the dash counts as arrived.</summary>
    public const float ArriveDistance2 = 0.3f;

    public const float ScoutRadius = 0.2f;

    /// <summary>Unit steps a dash plans per frame, and the most slices it takes (180 steps in all).</summary>
    public const int StepsPerSlice = 10;
    public const int MaxSlices = 18;

    public const string LongDashLine = "存在超过200格的单次移动? 不太现实吧 检查一下设置！";

    public LayerMask obstacleLayer;
    public LayerMask obstacleBarrierLayer;

    private Transform? spriteRoot;
    private Transform? logicRoot;
    private Transform? effectHor;
    private Transform? effectVer;

    public Transform? scoutPoint;
    public Transform? distancePoint;

    private TrailRenderer[] trsH = [];
    private float[] trsTimeH = [];
    private TrailRenderer[] trsV = [];
    private float[] trsTimeV = [];
    private SpriteRenderer? sr;
    private SpriteRenderer[] srs = [];
    private Animator? actionAnime;
    private BoxCollider? bodyCollider;
    private BoxCollider? interCollider;
    private BoxCollider? footCollider;
    private AudioSource? aSource;

    public List<TrackEye> trackEyes = new();

    /// <summary>Chase speed, units a second: 60 in play.</summary>
    public float spd = 20;

    private bool lockMove = true;
    private bool forcePlayerStop;
    private Vector3 moveDir;
    private Vector3 lastScoutPoint;
    private readonly List<Vector3> lockSingalDir = new();
    private bool canScoutMove = true;
    private Vector3 scoutMoveDir;
    private PlayerModel? curPlayer;
    private bool isStartRecord;
    private float distance2Des;

    /// <summary>The player queue: entry 0 is the player dash under way or next to start.</summary>
    public List<Vector3> movementPool = new();

    /// <summary>The push queue of level objects.</summary>
    public List<Vector3> movementPoolNotHandy = new();

    private bool isCurHandy;
    private Color tgtColor;
    public float isOnSpd = 15;
    private readonly int disNum = DisNum;
    private Quaternion rotateTemp = Quaternion.Identity;
    private readonly CallBack<Vector3, bool> onSwipe;
    private readonly WaitForEndOfFrame endOfFrame = new();

    public HeroCtr()
    {
        onSwipe = SetMovementPool;
    }

    public bool ForceInputStop { get; set; }

    public bool FollowScout { get; set; }

    public bool IsOnLadder { get; set; }

    public Vector3 SingalMoveDir { get; private set; }

    /// <summary>The axis of the dash under way, zero at rest. Setting a non-zero one turns the foot that way at the end of the frame.</summary>
    public Vector3 MoveDir
    {
        get => moveDir;
        set
        {
            moveDir = value;
            if (value != Vector3.Zero && SceneObject.ActiveInHierarchy)
            {
                StartRoutine(TurnLogicRoot());
            }
        }
    }

    /// <summary>Direction of the dash being planned; zero while the scout point has not moved.</summary>
    public Vector3 CurAccurateMoveDir
    {
        get
        {
            var d = (scoutPoint?.Position ?? lastScoutPoint) - lastScoutPoint;
            return d == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(d);
        }
    }

    /// <summary>True while no dash is under way.</summary>
    public bool CanScoutMove => canScoutMove;

    /// <summary>True until the entrance ends: swipes are refused and the hero does not chase.</summary>
    public bool LockMove => lockMove;

    public SpriteRenderer? MainSprite => sr;

    protected override void Awake()
    {
        var t = Transform;
        spriteRoot = t.Find("MainRoot/SpriteRoot");
        logicRoot = t.Find("MainRoot/LogicRoot");
        effectHor = t.Find("MainRoot/EffectRootHor");
        effectVer = t.Find("MainRoot/EffectRootVer");
        scoutPoint = t.Find("MainRoot/ScoutPoint");
        footCollider = logicRoot?.Find("Foot")?.GetComponent<BoxCollider>();
        interCollider = t.Find("Inter")?.GetComponent<BoxCollider>();
        bodyCollider = GetComponent<BoxCollider>();
        aSource = GetComponent<AudioSource>();
        var edition = GlobalConfig.CurGameVersion;
        if (edition == GameVersion.Ghost)
        {
            srs = spriteRoot?.SceneObject.GetComponentsInChildren<SpriteRenderer>(true).ToArray() ?? [];
        }
        else
        {
            sr = spriteRoot?.Find("chaSpr")?.GetComponent<SpriteRenderer>();
        }
        if (edition != GameVersion.Text)
        {
            actionAnime = spriteRoot?.SceneObject.GetComponentInChildren<Animator>(true);
        }
        trsH = effectHor?.SceneObject.GetComponentsInChildren<TrailRenderer>(true).ToArray() ?? [];
        trsTimeH = trsH.Select(static r => r.Time).ToArray();
        trsV = effectVer?.SceneObject.GetComponentsInChildren<TrailRenderer>(true).ToArray() ?? [];
        trsTimeV = trsV.Select(static r => r.Time).ToArray();
        if (scoutPoint is not null)
        {
            var copy = Instantiate(scoutPoint.SceneObject, t.Find("MainRoot") ?? t);
            copy.Name = "DistancePoint";
            distancePoint = copy.Transform;
        }
        curPlayer = PlayerCtr.Instance.CurPlayer;
        EventCenter.AddListener(GameEventType.INPUTSIGNAL_DRAG, typeof(HeroCtr), onSwipe);
        FollowScout = true;
        isStartRecord = false;
        canScoutMove = true;
        lockSingalDir.Clear();
        AwakeLife();
    }

    protected override void Start()
    {
        if (sr is not null)
        {
            sr.Enabled = true;
            tgtColor = sr.Color.WithAlpha(0);
        }
        foreach (var s in srs)
        {
            s.Enabled = true;
        }
        scoutPoint?.SetParent(null, true);
        spd = 60;
    }

    protected override void OnDestroy()
    {
        EventCenter.RemoveListener(GameEventType.INPUTSIGNAL_DRAG, typeof(HeroCtr), onSwipe);
        if (scoutPoint is not null && scoutPoint.Parent is null)
        {
            Destroy(scoutPoint.SceneObject);
        }
        Util.ResetCameraRotate();
    }

    /// <summary>Queues a dash request and starts it when the hero is free; refused requests are dropped.</summary>
    public void SetMovementPool(Vector3 newTgt, bool isHandy)
    {
        if (forcePlayerStop || lockSingalDir.Exists(d => EngineMath.Approximately(d, newTgt)))
        {
            return;
        }
        List<Vector3> pool;
        if (isHandy)
        {
            if (movementPool.Count > 1 || ForceInputStop || lockMove || !CanReceiveSingalByDisJudge()
                || (movementPool.Count > 0 && EngineMath.Approximately(newTgt, movementPool[0])))
            {
                return;
            }
            pool = movementPool;
        }
        else
        {
            if (movementPoolNotHandy.Count > 1)
            {
                return;
            }
            pool = movementPoolNotHandy;
        }
        pool.Add(newTgt);
        if (pool.Count == 1)
        {
            MovementParameterSet(newTgt.X, newTgt.Y, isHandy);
        }
    }

    /// <summary>A swipe during a dash is taken only when fewer than 10 free unit steps lie ahead of the hero.</summary>
    private bool CanReceiveSingalByDisJudge()
    {
        if (movementPool.Count == 0 || moveDir == Vector3.Zero || distancePoint is null)
        {
            return true;
        }
        distancePoint.Position = Transform.Position;
        var i = 0;
        while (true)
        {
            var p = distancePoint.Position + moveDir;
            if (!FreeStep(p) || i >= disNum)
            {
                break;
            }
            distancePoint.Position = p;
            i++;
        }
        return i < disNum;
    }

    /// <summary>A step to <paramref name="p"/> is free when neither obstacle mask has a collider within the scout radius.</summary>
    public bool FreeStep(Vector3 p)
    {
        var at = new Vector2(p.X, p.Y);
        return Physics.OverlapCircle(at, ScoutRadius, obstacleLayer) is null
            && Physics.OverlapCircle(at, ScoutRadius, obstacleBarrierLayer) is null;
    }

    /// <summary>Starts a dash now when none is under way and the request is an axis direction (components exactly ±1).</summary>
    public void MovementParameterSet(float newHVal, float newVVal, bool isHandle)
    {
        if (!canScoutMove || scoutPoint is null)
        {
            return;
        }
        if (MathF.Abs(newHVal) != 1 && MathF.Abs(newVVal) != 1)
        {
            return;
        }
        scoutPoint.SetParent(null, true);
        float restAngle;
        if (MathF.Abs(newHVal) != 1)
        {
            scoutMoveDir = new Vector3(0, newVVal, 0);
            restAngle = 90 + newVVal * 90;
        }
        else
        {
            scoutMoveDir = new Vector3(newHVal, 0, 0);
            restAngle = newHVal * 90;
        }
        rotateTemp = EngineMath.FromEulerZ(restAngle);
        isCurHandy = isHandle;
        SingalMoveDir = new Vector3(newHVal, newVVal, 0);
        var firstFree = FreeStep(scoutPoint.Position + scoutMoveDir);
        StartRoutine(scoutPointMove());
        var d = scoutPoint.Position - Transform.Position;
        MoveDir = MathF.Abs(d.X) >= MathF.Abs(d.Y) ? new Vector3(EngineMath.Sign(d.X), 0, 0) : new Vector3(0, EngineMath.Sign(d.Y), 0);
        canScoutMove = false;
        if (!firstFree)
        {
            return;
        }
        var data = BattleDataManager.Instance;
        if (!isStartRecord && data.curPlayType != BattleDataManager.PlayType.Edit)
        {
            isStartRecord = true;
            data.beginRecordStamp = (int)(Time.RealtimeSinceStartup * 1000);
            ThirdSdk.ThirdSdkRecorder.StartRecord();
        }
        if (sr is not null && GlobalConfig.CurGameVersion is GameVersion.Pixel or GameVersion.Ghost)
        {
            var z = MathF.Abs(newHVal) == 1 ? 90 - newHVal * 90 : 180 - newVVal * 90;
            sr.Transform.LocalEulerAngles = new Vector3(0, 0, z);
        }
        if (isHandle)
        {
            if (data.curPlayType == BattleDataManager.PlayType.EndLess)
            {
                EndlessManager.Instance.TrapMonsterStatusSet(true);
            }
            else
            {
                BattleObjManager.Instance.TrapMonsterStatusSet(true);
            }
        }
    }

    /// <summary>The scan: ten unit steps a frame until the next one is blocked, at most 180; then the snap.</summary>
#pragma warning disable IDE1006 // the scan routine's own name
    private IEnumerator scoutPointMove()
    {
        var scout = scoutPoint!;
        var steps = 0;
        var slices = 0;
        lastScoutPoint = scout.Position;
        while (FreeStep(scout.Position + scoutMoveDir))
        {
            scout.Position += scoutMoveDir;
            steps++;
            if (steps < StepsPerSlice)
            {
                continue;
            }
            steps = 0;
            slices++;
            if (slices >= MaxSlices)
            {
                Debugger.Log(LongDashLine);
                break;
            }
            yield return endOfFrame;
        }
        scout.Position = Util.ResetCoordinate(scout.Position);
    }
#pragma warning restore IDE1006

    protected override void FixedUpdate()
    {
        if (scoutPoint is null)
        {
            return;
        }
        if (!lockMove && !forcePlayerStop && FollowScout)
        {
            Transform.Position = EngineMath.MoveTowards(Transform.Position, scoutPoint.Position, spd * Time.FixedDeltaTime);
        }
        distance2Des = Vector3.DistanceSquared(Transform.Position, scoutPoint.Position);
        SetAnimeStatus(rotateTemp);
        if (!canScoutMove && distance2Des <= ArriveDistance2)
        {
            OnPlayerHitScoutPoint();
        }
    }

    /// <summary>Ends the dash under way and starts the next request: a queued push first (dropping queued swipes), else the next swipe.</summary>
    public void OnPlayerHitScoutPoint()
    {
        canScoutMove = true;
        MoveDir = Vector3.Zero;
        if (trackEyes.Count > 0 && scoutPoint is not null)
        {
            // an eye may leave the list while it re-plans
            foreach (var eye in trackEyes.ToArray())
            {
                eye.SetDesRoute(scoutPoint);
            }
        }
        var finished = isCurHandy ? movementPool : movementPoolNotHandy;
        if (finished.Count > 0)
        {
            finished.RemoveAt(0);
        }
        if (movementPoolNotHandy.Count > 0)
        {
            movementPool.Clear();
            var next = movementPoolNotHandy[0];
            MovementParameterSet(next.X, next.Y, false);
        }
        else if (movementPool.Count > 0)
        {
            var next = movementPool[0];
            MovementParameterSet(next.X, next.Y, true);
        }
    }

    /// <summary>A routine: the hero and the scout point jump to a point; the trails go off for two frames.</summary>
    public IEnumerator MoveInstantly(Vector3 newPos, Action? onComplete)
    {
        FollowScout = false;
        PlayerTrailEnable(false);
        Transform.Position = newPos;
        if (scoutPoint is not null)
        {
            scoutPoint.Position = newPos;
        }
        yield return new WaitForEndOfFrame();
        FollowScout = true;
        yield return null;
        yield return new WaitForEndOfFrame();
        PlayerTrailEnable(true);
        onComplete?.Invoke();
    }

    public void PlayerTrailEnable(bool enabled)
    {
        for (var i = 0; i < trsH.Length; i++)
        {
            trsH[i].Time = enabled ? trsTimeH[i] : 0;
        }
        for (var i = 0; i < trsV.Length; i++)
        {
            trsV[i].Time = enabled ? trsTimeV[i] : 0;
        }
    }

    public void SetLockSingal(Vector3 newVec)
    {
        if (!lockSingalDir.Exists(d => EngineMath.Approximately(d, newVec)))
        {
            lockSingalDir.Add(newVec);
        }
    }

    public void ClearLockSingal() => lockSingalDir.Clear();

    private IEnumerator TurnLogicRoot()
    {
        yield return new WaitForEndOfFrame();
        if (logicRoot is null)
        {
            yield break;
        }
        var d = moveDir;
        float? z = MathF.Abs(d.X - 1) < 0.05f ? 90 : MathF.Abs(d.X + 1) < 0.05f ? -90 : MathF.Abs(d.Y - 1) < 0.05f ? 180 : MathF.Abs(d.Y + 1) < 0.05f ? 0 : null;
        if (z is { } angle)
        {
            logicRoot.LocalEulerAngles = new Vector3(0, 0, angle);
        }
    }

    /// <summary>Moving or at rest, in the editions with an animator; at rest the main sprite takes its rest pose.</summary>
    private void SetAnimeStatus(Quaternion rest)
    {
        if (GlobalConfig.CurGameVersion is not (GameVersion.Pixel or GameVersion.Ghost))
        {
            return;
        }
        var moving = moveDir != Vector3.Zero;
        if (actionAnime is not null)
        {
            actionAnime.SetBool("Move", moving);
            actionAnime.SetBool("Idle", !moving);
        }
        if (!moving && sr is not null)
        {
            sr.Transform.LocalRotation = rest;
        }
    }
}
