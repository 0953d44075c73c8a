using System.Collections;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The walls' colour pulse, on the wall tilemap "Wallmap22" of every level and endless piece: a
/// fixed blue at the build, then, once started, the level's wall colour darkened step by step every
/// 0.1 s (four steps down, four back up; the tilemap keeps its own alpha).
/// </summary>
public class StaticWall : Behaviour, IBreathColor
{
    public const float Interval = 0.1f;
    public const int Total = 4;
    public const float Fac = 0.08f;

    /// <summary>The first colouring, independent of the level's wall colour.</summary>
    public static readonly Color initColor = Color.FromBytes(39, 122, 246);

    private Tilemap? wallMap;

    public float BreathFac { get => Fac; set { } }

    public float BreathInterval { get => Interval; set { } }

    public int CurBreathCount { get; set; }

    public int TotalBreathCount { get => Total; set { } }

    public bool BreathFac2Bright { get; set; }

    protected override void Awake() => wallMap = GetComponent<Tilemap>();

    public IEnumerator WallMapColorBreath() => BreathPulse.Run(this, (_, factor) =>
    {
        if (wallMap is not null)
        {
            wallMap.Color = BreathPulse.KeepAlpha(BreathPulse.Scale(BattleDataManager.Instance.WallColor, factor), wallMap.Color);
        }
    });

    public void WallMapColorInit()
    {
        if (wallMap is not null)
        {
            wallMap.Color = BreathPulse.KeepAlpha(initColor, wallMap.Color);
        }
    }

    public void WallMapColorBreathIE() => StartRoutine(WallMapColorBreath());
}
