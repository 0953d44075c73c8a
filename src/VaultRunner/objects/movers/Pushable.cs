using System.Collections;
using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// A loose block the hero's foot shoves: it slides away from the foot along the main axis of their
/// offset until the next obstacle (planned one unit at a time, ten probes a frame) and stops on the
/// cell grid. A push is taken only at rest and only on the first physics step of a touch.
/// </summary>
public class Pushable : Colliable
{
    public const int StepsPerFrame = 10;
    public const int MaxFrames = 20;
    public const float ProbeRadius = 0.2f;
    public const string LongSlideLine = "存在超过200格的单次移动? 不太现实吧 检查一下设置！";

    /// <summary>Sliding speed, units a second.</summary>
    public float pushSpd = 80;

    private bool isMoving;
    protected bool isLateMoving;
    protected Vector3 scoutMoveDir;
    private Routine? lateMoveCor;
    private bool heroFootIn;
    private bool lastHeroFootIn;
    public Transform? scoutPoint;

    /// <summary>What the slide probe sees; set on the template.</summary>
    public ContactFilter obstacleLayer;

    private readonly Collider?[] probeHits = new Collider?[8];
    private readonly WaitForEndOfFrame endOfFrame = new();

    /// <summary>Away from the target. Becoming false starts the one-second late wait; becoming true sets the late flag.</summary>
    public bool IsMoving
    {
        get => isMoving;
        set
        {
            if (isMoving && !value)
            {
                StopRoutine(lateMoveCor);
                lateMoveCor = StartRoutine(SetLateMoving(false));
            }
            if (value)
            {
                isLateMoving = true;
            }
            isMoving = value;
        }
    }

    /// <summary>Sliding, or stopped less than a second ago.</summary>
    public bool IsLateMoving => isLateMoving;

    public Vector3 ScoutMoveDir => scoutMoveDir;

    protected override void Awake()
    {
        base.Awake();
        scoutPoint = Transform.Find("ScoutPoint");
        if (scoutPoint is null)
        {
            var made = new SceneObject(SceneObject.Name + "_ScoutPoint");
            made.Transform.SetParent(Transform, false);
            made.Transform.LocalPosition = Vector3.Zero;
            scoutPoint = made.Transform;
        }
    }

    protected override void Start()
    {
        base.Start();
        scoutPoint?.SetParent(null, true);
        isLateMoving = isMoving;
    }

    public IEnumerator SetLateMoving(bool newMoving)
    {
        yield return new WaitForSeconds(1);
        isLateMoving = newMoving;
        lateMoveCor = null;
    }

    protected override void FixedUpdate()
    {
        lastHeroFootIn = heroFootIn;
        heroFootIn = false;
        ScanContacts();
        if (scoutPoint is null)
        {
            return;
        }
        Transform.Position = EngineMath.MoveTowards(Transform.Position, scoutPoint.Position, pushSpd * Time.FixedDeltaTime);
        IsMoving = Vector3.DistanceSquared(Transform.Position, scoutPoint.Position) >= 0.001f;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (scoutPoint is not null && IsAlive(scoutPoint.SceneObject))
        {
            Destroy(scoutPoint.SceneObject);
        }
    }

    public override void OnCollide(Collider collision)
    {
        if (!collision.CompareTag(GameLayers.PlayerFootTag))
        {
            return;
        }
        heroFootIn = true;
        if (lastHeroFootIn || isMoving)
        {
            return;
        }
        GetScoutMoveDir(collision.Transform.Position);
        StartRoutine(scoutPointMove());
    }

    /// <summary>Away from the foot along the main axis of their offset; a tie goes to the horizontal axis.</summary>
    public void GetScoutMoveDir(Vector3 comeDir)
    {
        var d = Transform.Position - comeDir;
        scoutMoveDir = MathF.Abs(d.X) >= MathF.Abs(d.Y)
            ? new Vector3(d.X >= 0 ? 1 : -1, 0, 0)
            : new Vector3(0, d.Y >= 0 ? 1 : -1, 0);
    }

    /// <summary>The slide planning: unit steps while free, ten a frame, at most 200; then the snap to the grid.</summary>
#pragma warning disable IDE1006 // the planning routine's own name
    public IEnumerator scoutPointMove()
    {
        var scout = scoutPoint;
        if (scout is null)
        {
            yield break;
        }
        var steps = 0;
        var frames = 0;
        while (Free(scout.Position + scoutMoveDir))
        {
            scout.Position += scoutMoveDir;
            steps++;
            if (steps < StepsPerFrame)
            {
                continue;
            }
            steps = 0;
            frames++;
            if (frames >= MaxFrames)
            {
                Debugger.Log(LongSlideLine);
                break;
            }
            yield return endOfFrame;
        }
        scout.Position = Util.ResetCoordinate(scout.Position);
    }
#pragma warning restore IDE1006

    private bool Free(Vector3 p)
    {
        Array.Clear(probeHits);
        var n = Physics.OverlapCircle(new Vector2(p.X, p.Y), ProbeRadius, obstacleLayer, probeHits);
        return n == 0 || (n == 1 && probeHits[0] is { } only && only.SceneObject == SceneObject);
    }
}
