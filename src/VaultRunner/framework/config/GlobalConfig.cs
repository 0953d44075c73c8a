using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// Constants and fixed tables read by every subsystem. The few values written at run time (the load
/// way, the art edition, the level-file names, the backend address) are per world; the rest never
/// change after the static initialisation.
/// </summary>
public sealed partial class GlobalConfig : Singleton<GlobalConfig>
{
    private sealed class State
    {
        public ResLoadType resLoadWay = ResLoadType.Resources;
        public GameVersion curGameVersion = GameVersion.Pixel;
        public string saveEndlessFileName = "";
        public string saveFileName = "";
        public string httpAddress = "";
        public float requestTimeout = DefaultRequestTimeout;
        public string mapKey = DefaultMapKey;
    }

    /// <summary>Real seconds a backend request or the host's login answer is given by default.</summary>
    public const float DefaultRequestTimeout = 15f;

    /// <summary>The map password of an installation that sets none (128 Base64 characters).</summary>
    public const string DefaultMapKey = "sl05SAKG0FWHXm5mzw3IpmlEk+OJDt/53jqEyocG070gvLJuRhpBl2E8zc2NDi1JjjcXSAb8D8gULpJYxclSRTXPXJFxGqBvDVDS+7cgfEo3e2y1vJoAJhzld+uqL+Yi";

    public static readonly float recordOffset1 = 0.5f;
    public static readonly float recordOffset2 = -0.65f;
    public const string Version = "1.0.2";
    public const int daySec = 86400;
    public const int dayMin = 1440;
    public const int dayHr = 24;
    public const int hrMin = 60;
    public const int hrSec = 3600;
    public const int minSec = 60;
    public static readonly float magnetSpd = 20;
    public static readonly float magnetAngleSpd = 200;
    public const int gameId = 1311;
    public const int MainGridNum = 2;

    private static State Current => WorldLocal<State>.Get(static () => new State());

    /// <summary>Only in the asset-bundle mode does a missing window template make an open give up silently.</summary>
    public static ResLoadType ResLoadWay
    {
        get => Current.resLoadWay;
        set => Current.resLoadWay = value;
    }

    /// <summary>The art edition; start-up copies the boot object's edition here.</summary>
    public static GameVersion CurGameVersion
    {
        get => Current.curGameVersion;
        set => Current.curGameVersion = value;
    }

    /// <summary>
    /// The backend's origin (scheme, host and port, no trailing slash): a deployment setting, set by
    /// whatever runs the game before the start-up. Empty means none: every backend request then
    /// fails at once, as without a network.
    /// </summary>
    public static string HttpAddress
    {
        get => Current.httpAddress;
        set => Current.httpAddress = value?.Trim().TrimEnd('/') ?? "";
    }

    /// <summary>
    /// Real seconds a backend request, or the host's answer to a login, may take; one that has not
    /// ended by then counts as failed, as a lost connection does, so that the start-up goes on.
    /// </summary>
    public static float RequestTimeout
    {
        get => Current.requestTimeout;
        set
        {
            if (!(value > 0) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "a time-out is a positive number of seconds");
            }
            Current.requestTimeout = value;
        }
    }

    /// <summary>
    /// The password of every community map text: every client of one backend must hold the same
    /// value, or the maps stored there cannot be read. It is shipped in each client, so it only
    /// hides the maps' content from a casual look; it protects nothing against anyone who has a
    /// client. Never logged.
    /// </summary>
    public static string MapKey
    {
        get => Current.mapKey;
        set => Current.mapKey = string.IsNullOrEmpty(value)
            ? throw new ArgumentException("the map password cannot be empty", nameof(value))
            : value;
    }

    public static string SaveEndlessFileName => Current.saveEndlessFileName;

    public static string SaveFileName => Current.saveFileName;

    public static readonly IReadOnlyDictionary<TileName, string> pixelObjPath = new Dictionary<TileName, string>
    {
        [TileName.Wall0] = "TextWallTex14",
        [TileName.Road] = "Brn00_Pressed",
    }.AsReadOnly();

    /// <summary>The UI palette, indexed by <see cref="UIColorType"/>.</summary>
    public static IReadOnlyList<Color> GameColor { get; } =
    [
        new Color(1, 0.96f, 0, 1),
        new Color(0.84f, 0, 0.99f, 1),
        new Color(0, 1, 0.83f, 1),
        new Color(1, 1, 1, 1),
        new Color(0, 0, 0, 1),
    ];

    /// <summary>The battle colours.</summary>
    public static IReadOnlyDictionary<InGameColorName, Color> ColorInGame { get; } = new Dictionary<InGameColorName, Color>
    {
        [InGameColorName.DangerRed] = new Color(1, 0, 0.074f, 1),
        [InGameColorName.PrizeYellow] = new Color(1, 0.9425f, 0, 1),
        [InGameColorName.WallColor0] = new Color(0, 1, 0.9889f, 1),
        [InGameColorName.WallColor1] = new Color(0.414f, 0.421f, 0.887f, 1),
    }.AsReadOnly();

    public static IReadOnlyList<string> GameColorRGB { get; } = ["#FFF500FF", "#D500FDFF", "#00FFD3FF", "#FFFFFFFF", "#000000FF"];

    public static IReadOnlyDictionary<InGameColorName, string> ColorInGameRGB { get; } = new Dictionary<InGameColorName, string>
    {
        [InGameColorName.DangerRed] = "FF0013FF",
        [InGameColorName.PrizeYellow] = "FFF000FF",
        [InGameColorName.WallColor0] = "00FFFCFF",
        [InGameColorName.WallColor1] = "6A6BE2FF",
    }.AsReadOnly();

    /// <summary>
    /// Placement matrix of the level editor: row = the layer receiving a new tile or object, column =
    /// the layer of something already in the cell; true means they may share the cell.
    /// </summary>
    public static readonly IReadOnlyDictionary<TilemapName, IReadOnlyDictionary<TilemapName, bool>> editLevelCondition = BuildPlacementMatrix();

    private static IReadOnlyDictionary<TilemapName, IReadOnlyDictionary<TilemapName, bool>> BuildPlacementMatrix()
    {
        // columns in TilemapName order: Preview, Wall, InterAct, TrapAct, Static, Monster, Environment, Trigger
        var rows = new (TilemapName row, bool[] cells)[]
        {
            (TilemapName.PreviewMap, [true, true, true, true, true, true, true, true]),
            (TilemapName.Wallmap22, [true, false, false, false, false, false, false, false]),
            (TilemapName.InterActMap, [true, false, false, false, true, false, false, true]),
            (TilemapName.TrapActMap, [true, false, false, false, false, false, false, false]),
            (TilemapName.StaticMap, [true, false, true, false, false, false, false, true]),
            (TilemapName.MonsterMap, [true, false, false, false, false, false, false, false]),
            (TilemapName.EnvironmentMap, [true, false, false, false, false, false, false, false]),
            (TilemapName.TriggerMap, [true, false, true, false, true, false, false, true]),
        };
        var matrix = new Dictionary<TilemapName, IReadOnlyDictionary<TilemapName, bool>>();
        foreach (var (row, cells) in rows)
        {
            var columns = new Dictionary<TilemapName, bool>();
            for (var i = 0; i < cells.Length; i++)
            {
                columns[(TilemapName)i] = cells[i];
            }
            matrix[row] = columns.AsReadOnly();
        }
        return matrix.AsReadOnly();
    }

    /// <summary>The packaged folder's endless level file without its ".bin"; also kept in <see cref="SaveEndlessFileName"/>.</summary>
    public static string GetEndlessFileNameBase() => Current.saveEndlessFileName = Application.PackagedDataPath + "/EndLessTilemapData";

    /// <summary>The packaged folder's level files without batch number and ".bin"; also kept in <see cref="SaveFileName"/>.</summary>
    public static string GetGameLvlsFileNameBase() => Current.saveFileName = Application.PackagedDataPath + "/GameLvlsTilemapData";

    public static int GetMaxEnergy() => 40;

    public static int GetFreeBtnTime() => 120;

    public static int GetShowNextLevel() => 10;

    /// <summary>Seconds per regenerated energy point: 360 less the current player's upgrade 10003, at least 1.</summary>
    public static int GetEnergyRecoverTime() => EnergyRecoverTimeFor(PlayerCtr.Instance.CurPlayer?.GetUpgradeValue(10003) ?? 0);

    /// <summary>50 when the remote switch uiRandomType is on, else -1 (no draw is below it).</summary>
    public static int GetCloseBtnShowChance() => CloudConfigManager.configData.uiRandomType ? 50 : -1;

    /// <summary>50 when the remote switch uiRandomType2 is on, else -1.</summary>
    public static int GetClosetBtnShowChance2() => CloudConfigManager.configData.uiRandomType2 ? 50 : -1;

    /// <summary>
    /// Seconds per regenerated energy point for an upgrade-10003 value. Never below 1: table data can
    /// make the upgrade reach 360 or more, and the regeneration divides by this.
    /// </summary>
    public static int EnergyRecoverTimeFor(int upgradeValue) => Math.Max(1, 360 - upgradeValue);
}
