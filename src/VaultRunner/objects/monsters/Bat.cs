using System.Collections;
using System.Numerics;
using VaultRunner.Engine;
using VaultRunner.Formats;

namespace VaultRunner;

/// <summary>
/// The bat: patrols one line, horizontal or vertical. Each leg's target is found by pushing the
/// scout point one unit at a time along the leg until the next unit is blocked (at most 50 units);
/// when the bat's face touches something it snaps to the nearest cell centre, turns back, waits and
/// flies the next leg. Its touch kills the hero's body. A bat whose route and direction do not match
/// is white, logs an error and never moves or kills.
/// </summary>
public class Bat : Colliable
{
    public enum MoveRoute
    {
        Vertical = 0,
        Horizontal = 1,
    }

    public enum MoveDirection
    {
        Left = 0,
        Right = 1,
        Up = 2,
        Down = 3,
    }

    public enum MoveStatu
    {
        Moving = 0,
        Wait = 1,
    }

    public const string WrongRouteLine = "地编人员设置的白色蝙蝠属性有误";
    public const int MaxLegUnits = 50;
    public const float ScoutRadius = 0.2f;

    /// <summary>
    /// Speed bounds, units a second. Maps come from other players: faster than the upper bound the
    /// bat's face (1.6 units deep) could pass a wall between two physics steps (0.02 s); at or below
    /// zero (or not a number) it would hang in the air, so it takes the lower bound.
    /// </summary>
    public const float MinSpeed = ObjectRanges.MinMoverSpeed;
    public const float MaxSpeed = ObjectRanges.MaxBatSpeed;

    /// <summary>Longest pause after a bounce, seconds; a negative or absent pause is none.</summary>
    public const float MaxWait = ObjectRanges.MaxTime;

    private bool settingCheck;
    public MoveRoute moveRoute = MoveRoute.Horizontal;
    public MoveDirection moveDirection;
    public bool forceStop;
    public bool isMoveInit;
    public float spd;
    public float collideWaitTime;
    private Transform? scoutPoint;
    public LayerMask obstacleLayer;
    private Vector3 moveVec;
    private MoveStatu curMoveStatus;
    private int safeCount;
    private readonly List<Collider> faceCollider2Ds = new();
    public ContactFilter faceFilter;
    private BoxCollider? batFaceCollider;
    private Vector2 batFaceColliderOriSize;
    private SceneObject? sprite;
    private AudioSource? aSource;

    public Transform? ScoutPoint => scoutPoint;

    /// <summary>The speed the bat flies at: <see cref="spd"/> kept within its bounds.</summary>
    public float FlightSpeed => float.IsFinite(spd) ? Math.Clamp(spd, MinSpeed, MaxSpeed) : MinSpeed;

    protected override void Awake()
    {
        base.Awake();
        aSource = GetComponent<AudioSource>();
        scoutPoint = Transform.Find("BatScoutPoint");
        sprite = Transform.Find("Sprite")?.SceneObject;
        batFaceCollider = sprite?.Transform.Find("BatTowardFace")?.GetComponent<BoxCollider>();
        forceStop = false;
    }

    protected override void Start()
    {
        batFaceColliderOriSize = batFaceCollider?.Size ?? Vector2.Zero;
        scoutPoint?.SetParent(null, true);
        curMoveStatus = MoveStatu.Wait;
        settingCheck = SettingCheck();
        if (settingCheck)
        {
            DirectionPropertySet(moveDirection);
        }
    }

    /// <summary>Route and direction must match; otherwise the bat turns white and logs the error.</summary>
    public bool SettingCheck()
    {
        if ((moveRoute == MoveRoute.Vertical && moveDirection is MoveDirection.Up or MoveDirection.Down)
            || (moveRoute == MoveRoute.Horizontal && moveDirection is MoveDirection.Left or MoveDirection.Right))
        {
            return true;
        }
        if (sprite?.GetComponent<SpriteRenderer>() is { } sr)
        {
            sr.Color = Color.White;
        }
        Debugger.LogError(WrongRouteLine);
        return false;
    }

    public void DirectionPropertySet(MoveDirection newDirection)
    {
        moveDirection = newDirection;
        var spriteT = sprite?.Transform;
        switch (newDirection)
        {
            case MoveDirection.Left:
            case MoveDirection.Right:
                if (spriteT is not null)
                {
                    spriteT.LocalScale = new Vector3(newDirection == MoveDirection.Left ? 1 : -1, spriteT.LocalScale.Y, 1);
                }
                if (batFaceCollider is not null)
                {
                    batFaceCollider.Size = batFaceColliderOriSize;
                }
                break;
            case MoveDirection.Up:
            case MoveDirection.Down:
                if (batFaceCollider is not null)
                {
                    batFaceCollider.Offset = new Vector2(0, newDirection == MoveDirection.Up ? 1 : -1);
                    batFaceCollider.Size = new Vector2(batFaceColliderOriSize.Y, batFaceColliderOriSize.X);
                }
                break;
        }
    }

    public void DirectionTurnAround() => DirectionPropertySet(moveDirection switch
    {
        MoveDirection.Left => MoveDirection.Right,
        MoveDirection.Right => MoveDirection.Left,
        MoveDirection.Up => MoveDirection.Down,
        _ => MoveDirection.Up,
    });

    /// <summary>Pauses and plans the next leg; the first leg keeps the set direction, every later one turns back.</summary>
    public IEnumerator WaitForNextRound()
    {
        curMoveStatus = MoveStatu.Wait;
        if (isMoveInit)
        {
            DirectionTurnAround();
        }
        else
        {
            isMoveInit = true;
        }
        moveVec = moveRoute == MoveRoute.Horizontal
            ? new Vector3(moveDirection == MoveDirection.Left ? -1 : 1, 0, 0)
            : new Vector3(0, moveDirection == MoveDirection.Up ? 1 : -1, 0);
        if (scoutPoint is not null)
        {
            scoutPoint.SetParent(null, true);
            safeCount = 0;
            while (safeCount < MaxLegUnits && !Blocked(scoutPoint.Position + moveVec))
            {
                scoutPoint.Position += moveVec;
                safeCount++;
            }
        }
        var pause = float.IsFinite(collideWaitTime) ? Math.Clamp(collideWaitTime, 0, MaxWait) : 0;
        yield return new WaitForSeconds(pause);
        curMoveStatus = MoveStatu.Moving;
    }

    private bool Blocked(Vector3 p) => Physics.OverlapCircle(new Vector2(p.X, p.Y), ScoutRadius, obstacleLayer) is not null;

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        if (!settingCheck || !functionAvailable)
        {
            return;
        }
        CollideObstacle();
        Movement();
    }

    public void CollideObstacle()
    {
        if (curMoveStatus != MoveStatu.Moving || batFaceCollider is null)
        {
            return;
        }
        if (batFaceCollider.Overlap(faceFilter, faceCollider2Ds) > 0)
        {
            if (aSource is not null)
            {
                AudioManager.Instance.PlayGameAudioEffect(aSource, "");
            }
            SetToClosetPoint();
            StartRoutine(WaitForNextRound());
        }
        faceCollider2Ds.Clear();
    }

    public void Movement()
    {
        if (curMoveStatus != MoveStatu.Moving || forceStop || scoutPoint is null)
        {
            return;
        }
        Transform.Position = EngineMath.MoveTowards(Transform.Position, scoutPoint.Position, FlightSpeed * Time.FixedDeltaTime);
    }

    /// <summary>Each local coordinate (relative to the tilemap) to the nearest odd whole number of its sign; halfway goes to the lower one.</summary>
    public void SetToClosetPoint()
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(Odd(p.X), Odd(p.Y), p.Z);
        if (scoutPoint is not null)
        {
            scoutPoint.SetParent(Transform, true);
            scoutPoint.Position = Transform.Position;
        }
    }

    public static float Odd(float v)
    {
        var m = MathF.Abs(v);
        var e = (m - 1) % 2;
        var magnitude = e <= 1 ? m - e : m + 2 - e;
        return EngineMath.Sign(v) * magnitude;
    }

    public override void OnCollide(Collider collision)
    {
        if (!settingCheck || collision.Layer != LayerMask.NameToLayer(GameLayers.Player) || !collision.CompareTag(GameLayers.PlayerBodyTag))
        {
            return;
        }
        collision.GetComponent<HeroCtr>()?.PlayerDieAnime(nameof(Bat));
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (scoutPoint is not null && scoutPoint.SceneObject != null)
        {
            Destroy(scoutPoint.SceneObject);
        }
    }
}
