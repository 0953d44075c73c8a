using System.Globalization;

namespace VaultRunner.Formats;

/// <summary>
/// The parameter layouts of the level objects and the working range of every number in them: the
/// one rule that the game's level reader, the editor, the content builder and the backend's map
/// check apply to a record's per-kind numbers. Values are judged as the level fill uses them:
/// narrowed to 32-bit floats first, whole fields then truncated toward zero.
/// </summary>
public static class ObjectRanges
{
    /// <summary>The longest wait, rest, stay or period of any object, in seconds.</summary>
    public const float MaxTime = 60;

    /// <summary>The slowest speed of a moving object (ladder, bat, eye), units a second.</summary>
    public const float MinMoverSpeed = 0.5f;

    /// <summary>A ladder's fastest speed (the hero dashes at 60) and its most cells (the editor's grid is 32 wide).</summary>
    public const float MaxLadderSpeed = 100;
    public const int MaxLadderCells = 32;

    public const float MaxBatSpeed = 40;
    public const float MaxEyeSpeed = 60;

    /// <summary>How far an eye's trigger may sit from the eye, units along each axis: one editor grid (32 cells of 2 units).</summary>
    public const float MaxTriggerReach = 64;

    public const float MinArrowSpeed = 1;
    public const float MaxArrowSpeed = 60;

    /// <summary>An arrow trap's shortest period: the time its opening takes.</summary>
    public const float MinArrowDelay = 0.6f;

    /// <summary>A puffer's shortest attack: its three clips are sped up to fit it.</summary>
    public const float MinPuffyAnimeTime = 0.1f;

    private static readonly ObjectField time = new("", 0, MaxTime);

    private static readonly ObjectField[] ladder =
    [
        new("num", 1, MaxLadderCells, Whole: true),
        new("instanDirection", 0, 3, Whole: true),
        new("spd", MinMoverSpeed, MaxLadderSpeed),
        time with { Name = "waitTime" },
    ];

    private static readonly ObjectField[] refreshBarrier = [new("wallType", 0, 1, Whole: true), time with { Name = "back2OriTime" }];

    private static readonly ObjectField[] puffy = [time with { Name = "littleWaitTime" }, new("animeTime", MinPuffyAnimeTime, MaxTime)];

    private static readonly ObjectField[] bat =
    [
        new("moveRoute", 0, 1, Whole: true),
        new("moveDirection", 0, 3, Whole: true),
        new("spd", MinMoverSpeed, MaxBatSpeed),
        time with { Name = "collideWaitTime" },
    ];

    private static readonly ObjectField[] powerUp = [new("type", int.MinValue, int.MaxValue, Whole: true)];

    private static readonly ObjectField[] toggleSpikes = [time with { Name = "stayTime" }];

    private static readonly ObjectField[] portal = [new("pair", int.MinValue, int.MaxValue, Whole: true)];

    private static readonly ObjectField[] arrowTrap = [new("arrowDelay", MinArrowDelay, MaxTime), new("arrowSpd", MinArrowSpeed, MaxArrowSpeed)];

    private static readonly ObjectField[] eye =
    [
        new("spd", MinMoverSpeed, MaxEyeSpeed),
        time with { Name = "waitTime" },
        new("triggerX", -MaxTriggerReach, MaxTriggerReach),
        new("triggerY", -MaxTriggerReach, MaxTriggerReach),
        new("triggerZ", -MaxTriggerReach, MaxTriggerReach),
    ];

    /// <summary>The four eye templates, which share one layout.</summary>
    public static bool IsEye(string kind) => kind is "Eye" or "Eye_1" or "Eye_2" or "Eye_3";

    /// <summary>The numbers an object kind stores, in order; empty for a kind without parameters.</summary>
    public static ReadOnlySpan<ObjectField> Layout(string kind) => kind switch
    {
        "Ladder" => ladder,
        "RefreshBarrier" => refreshBarrier,
        "PuffyTrap" => puffy,
        "Bat" => bat,
        "Shield" or "Magnet" or "Bean2Coin" => powerUp,
        "ToggleStingTrap1" => toggleSpikes,
        "Portal" => portal,
        "ArrowTrap" => arrowTrap,
        _ when IsEye(kind) => eye,
        _ => [],
    };

    /// <summary>How many values the kind stores, or 0 for a kind without parameters.</summary>
    public static int LayoutLength(string kind) => Layout(kind).Length;

    /// <summary>
    /// Null when <paramref name="values"/> fit the kind's layout and ranges, else the reason, which
    /// names the field and the range (kinds without parameters take any values: the fill ignores them).
    /// </summary>
    public static string? Check(string kind, ReadOnlySpan<double> values)
    {
        Span<float> narrowed = values.Length <= 16 ? stackalloc float[values.Length] : new float[values.Length];
        for (var i = 0; i < values.Length; i++)
        {
            narrowed[i] = (float)values[i];
        }
        return Check(kind, narrowed);
    }

    /// <inheritdoc cref="Check(string, ReadOnlySpan{double})"/>
    public static string? Check(string kind, ReadOnlySpan<float> values)
    {
        var layout = Layout(kind);
        if (layout.IsEmpty)
        {
            return null;
        }
        if (values.Length != layout.Length)
        {
            return $"holds {values.Length} values, its layout has {layout.Length}";
        }
        for (var i = 0; i < layout.Length; i++)
        {
            var field = layout[i];
            var v = values[i];
            if (!float.IsFinite(v))
            {
                return $"holds the value {Text(v)}";
            }
            double judged = field.Whole ? MathF.Truncate(v) : v;
            if (judged < field.Min || judged > field.Max)
            {
                return $"holds {field.Name} {Text(v)}, outside {Text(field.Min)} to {Text(field.Max)}";
            }
        }
        return null;
    }

    private static string Text(double value) => ((float)value).ToString(CultureInfo.InvariantCulture);
}
