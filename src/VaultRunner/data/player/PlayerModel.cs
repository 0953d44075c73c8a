namespace VaultRunner;

/// <summary>
/// The one persistent player record. The field order is the member order of the save file; every
/// field is stored. Other code reads it through properties (the map and list properties hand out
/// copies, except <see cref="CurPrefabMapDatas"/>) and changes it only through its operations, which
/// live in the partial files by concern (currencies and items, levels, skins, upgrades, wheel).
/// </summary>
[Serializable]
public partial class PlayerModel
{
    private int musicVolume;
    private int soundVolume;
    private bool vibrate;
    private LanguageMode curLanguage;
    private int saveId;
    private string? userId;
    private string? name;
    private int gold;
    private int energy;
    private long lastGetEneryTimeStamp;
    private Dictionary<int, int>? items;
    private int curLvl;
    private Dictionary<int, LevelInfo>? playerLevelData;
    private int freeTurnplate;
    private bool iosGood;
    private int castTurnplate;
    private Dictionary<int, TurnplateInfo>? playerTurnplateData;
    private int playerTrySkin;
    private int curSelectSkin;
    private List<int>? playerSkinData;
    private Dictionary<int, int>? playerTrySkinData;
    private Dictionary<int, int>? playerAttributeData;
    private Dictionary<int, long>? playerAttributeTimeData;

    // Storage of the four counter properties; stored under these names.
    private int curDayFloatRwdTimes;
    private int curDayShareTimes;
    private bool curEnergyBoxGet;
    private int rankBestScore;

    private long curOnlineStamp;
    private long firstLoginStamp;
#pragma warning disable IDE1006 // public field under its stored name
    /// <summary>Set by the <see cref="CurPlayPoCount"/> setter; nothing reads it.</summary>
    public bool PlayPoBefore;
#pragma warning restore IDE1006
    private int curPlayPoCount;
    private Dictionary<int, PrefabMapData>? curPrefabMapDatas;

    // for the save reader, which then sets every stored field
    private PlayerModel()
    {
    }

    public PlayerModel(int initId, string initName)
    {
        saveId = initId;
        name = initName;
        userId = Engine.World.Current.App.DeviceUniqueIdentifier + DataRandom.Range(1000, 5000).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>New-player values; the static tables must be loaded.</summary>
    public void InitPlayerInfo()
    {
        musicVolume = 100;
        soundVolume = 80;
        curLanguage = LanguageMode.简体中文;
        gold = 0;
        energy = GlobalConfig.GetMaxEnergy();
        curLvl = 1;
        playerTrySkin = 0;
        curSelectSkin = 1000;
        playerLevelData = new Dictionary<int, LevelInfo>();
        playerTrySkinData = new Dictionary<int, int>();
        playerSkinData = [1000];
        playerAttributeData = new Dictionary<int, int>();
        playerAttributeTimeData = new Dictionary<int, long>();
        var now = DataClock.Now;
        foreach (var row in Tables.Table_Upgrade)
        {
            playerAttributeData[row.id] = 0;
            playerAttributeTimeData[row.id] = now;
        }
        iosGood = false;
        freeTurnplate = 1;
        castTurnplate = 0;
        RefreshTurnplateData();
        lastGetEneryTimeStamp = 0;
        curDayFloatRwdTimes = 0;
        curDayShareTimes = 0;
        curEnergyBoxGet = false;
        rankBestScore = 0;
    }

    private static ConfigData Tables => ConfigReader.configData ?? throw new InvalidOperationException("the static tables are not loaded");

    private static long NowIfUnset(ref long stamp)
    {
        if (stamp == 0)
        {
            stamp = DataClock.Now;
        }
        return stamp;
    }

    /// <summary>0 reads as now, which is then stored.</summary>
    public long CurOnlineStamp
    {
        get => NowIfUnset(ref curOnlineStamp);
        set => curOnlineStamp = value;
    }

    /// <summary>0 reads as now, which is then stored.</summary>
    public long FirstLoginStamp
    {
        get => NowIfUnset(ref firstLoginStamp);
        set => firstLoginStamp = value;
    }

    /// <summary>Tests the stored stamp itself (no first-read initialisation): on or after today's midnight.</summary>
    public bool IsFirstDayLoginIn() => firstLoginStamp >= DataClock.TodayStart;

    public int MusicVolume { get => musicVolume; set => musicVolume = value; }

    public int SoundVolume { get => soundVolume; set => soundVolume = value; }

    public bool Vibrate { get => vibrate; set => vibrate = value; }

    public LanguageMode CurLanguage { get => curLanguage; set => curLanguage = value; }

    public int CurLvl { get => curLvl; set => curLvl = value; }

    public int FreeTurnplate { get => freeTurnplate; set => freeTurnplate = value; }

    public bool IosGood { get => iosGood; set => iosGood = value; }

    public int CastTurnplate { get => castTurnplate; set => castTurnplate = value; }

    public int CurSelectSkin { get => curSelectSkin; set => curSelectSkin = value; }

    public int CurDayFloatRwdTimes { get => curDayFloatRwdTimes; set => curDayFloatRwdTimes = value; }

    public int CurDayShareTimes { get => curDayShareTimes; set => curDayShareTimes = value; }

    public bool CurEnergyBoxGet { get => curEnergyBoxGet; set => curEnergyBoxGet = value; }

    public int RankBestScore { get => rankBestScore; set => rankBestScore = value; }

    public long LastGetEneryTimeStamp { get => lastGetEneryTimeStamp; set => lastGetEneryTimeStamp = value; }

    public int SaveId => saveId;

    public string? Name => name;

    public string? UserId => userId;

    public int Gold => gold;

    /// <summary>A negative stored energy is set to 0 first.</summary>
    public int Energy
    {
        get
        {
            if (energy < 0)
            {
                energy = 0;
            }
            return energy;
        }
    }

    /// <summary>Stored count modulo 4 (stored back); setting it also sets <see cref="PlayPoBefore"/>.</summary>
    public int CurPlayPoCount
    {
        get
        {
            curPlayPoCount %= 4;
            return curPlayPoCount;
        }
        set
        {
            curPlayPoCount = value % 4;
            PlayPoBefore = true;
        }
    }

    /// <summary>The player's own editor maps: the live map, not a copy; created empty on first read.</summary>
    public Dictionary<int, PrefabMapData> CurPrefabMapDatas => curPrefabMapDatas ??= new Dictionary<int, PrefabMapData>();
}
