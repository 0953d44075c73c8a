using System.Collections;
using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The rising water. It waits invisible (scale zero, so its collider covers nothing), parked 5 units
/// below the bottom edge of a screen centred on the hero, until the trap switch shows it and starts
/// it; then it climbs <see cref="waterSpd"/> × 0.25 units a second, never more than a screen height
/// behind the hero (it jumps 5 units a physics step while it is), and kills on touch. A touch stops
/// it where it is; a shield's reset or the hero's revival parks it again and starts it 1 s later.
/// </summary>
public class Water : Colliable
{
    /// <summary>Screen height in world units when there is no camera to measure: 320 pixels at 8 a unit.</summary>
    public const float FallbackScreenHeight = 40;

    private readonly Vector3 oriSize = new(212.5f, 212.5f, 0);
    private HeroCtr? heroCtr;
    public float waterSpd = 10;

    /// <summary>Set on the template; nothing reads it.</summary>
    public Grid? selfGrid;

    private bool isAtk;
    private bool prepareMove = true;
    private float height;
    private Vector3 distanceY;
    private float distance2Player;
    private float maxDistance;
    private bool startMoving;
    private readonly CallBack onResurrect;

    public Water()
    {
        onResurrect = ResetAndRemove;
    }

    public float WaterSpd { get => waterSpd; set => waterSpd = value; }

    /// <summary>Writing false also shows the water at its full size.</summary>
    public bool PrepareMove
    {
        get => prepareMove;
        set
        {
            prepareMove = value;
            if (!value)
            {
                Transform.LocalScale = oriSize;
            }
        }
    }

    /// <summary>Rising and killing go together.</summary>
    public bool StartMoving
    {
        get => startMoving;
        set
        {
            startMoving = value;
            isAtk = value;
        }
    }

    public bool IsAtk => isAtk;

    /// <summary>The water's height in world units.</summary>
    public float Height => height;

    /// <summary>One screen height in world units: the farthest the water stays behind the hero.</summary>
    public float MaxDistance => maxDistance;

    /// <summary>The world y of the water's top edge.</summary>
    public float TopY => Transform.Position.Y + height * 0.5f;

    protected override void Awake()
    {
        base.Awake();
        Transform.LocalScale = Vector3.Zero;
        EventCenter.AddListener(GameEventType.PLAYERRESURRECT, typeof(Water), onResurrect);
    }

    protected override void Start()
    {
        startMoving = false;
        isAtk = false;
        prepareMove = true;
        var width = GetComponent<SpriteRenderer>()?.Sprite?.Texture.Width ?? 0;
        // the height from the texel width of the water's texture, as its template is drawn for
        height = width > 0 ? oriSize.X * width / 100 * 2 : 0;
        if (Camera.Main is { } main && main.PixelHeight > 0)
        {
            distanceY = main.ScreenToWorldPoint(new Vector3(0, main.PixelHeight * 0.5f, 10)) - main.ScreenToWorldPoint(new Vector3(0, 0, 10));
        }
        else
        {
            distanceY = new Vector3(0, FallbackScreenHeight * 0.5f, 0);
        }
        maxDistance = distanceY.Y * 2;
    }

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        if (startMoving)
        {
            Transform.Position += new Vector3(0, waterSpd * Time.FixedDeltaTime * 0.25f, 0);
            ResetDis2Player();
        }
        if (prepareMove)
        {
            ResetLocation();
        }
    }

    /// <summary>A water more than a screen height from the hero climbs 5 units this step.</summary>
    private void ResetDis2Player()
    {
        if (heroCtr is null || heroCtr == null)
        {
            return;
        }
        distance2Player = MathF.Abs(heroCtr.Transform.Position.Y - TopY);
        if (distance2Player > maxDistance)
        {
            Transform.Position += new Vector3(0, 5, 0);
        }
    }

    /// <summary>Parks the water: its top edge 5 units below the bottom edge of a screen centred on the hero.</summary>
    private void ResetLocation()
    {
        if (heroCtr is null || heroCtr == null)
        {
            heroCtr = BattleDataManager.Instance.curPlayType == BattleDataManager.PlayType.EndLess
                ? EndlessManager.Instance.heroCtr
                : BattleObjManager.Instance.heroCtr;
        }
        if (heroCtr is null || heroCtr == null)
        {
            return;
        }
        var x = Camera.Main is { } main ? main.ScreenToWorldPoint(new Vector3(main.PixelWidth * 0.5f, 0, 0)).X + 1 : heroCtr.Transform.Position.X;
        var y = heroCtr.Transform.Position.Y - distanceY.Y - height * 0.5f - 5;
        Transform.Position = new Vector3(x, y, 0);
    }

    public override void OnCollide(Collider collision)
    {
        if (!isAtk || collision.Layer != LayerMask.NameToLayer(GameLayers.Player))
        {
            return;
        }
        if (heroCtr is null || heroCtr == null)
        {
            heroCtr = BattleDataManager.Instance.heroCtr;
        }
        isAtk = false;
        startMoving = false;
        heroCtr?.PlayerDieAnime(nameof(Water));
    }

    /// <summary>Parks the water, stops it, and starts it again 1 s later.</summary>
    public void ResetAndRemove()
    {
        ResetLocation();
        isAtk = false;
        startMoving = false;
        StartRoutine(getMoving());
    }

#pragma warning disable IDE1006 // the restart routine's own name
    private IEnumerator getMoving()
    {
        yield return new WaitForSeconds(1);
        isAtk = true;
        startMoving = true;
    }
#pragma warning restore IDE1006

    protected override void OnDestroy()
    {
        base.OnDestroy();
        EventCenter.RemoveListener(GameEventType.PLAYERRESURRECT, typeof(Water), onResurrect);
    }
}
