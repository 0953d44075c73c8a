using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The state of the running battle, read by every battle-side part and the result windows: reset by
/// <see cref="Init"/> at each battle and kept readable after <see cref="EndLvl"/> until the next one.
/// </summary>
public sealed class BattleDataManager : Singleton<BattleDataManager>
{
    public enum PlayType
    {
        Normal = 0,
        LockCamera = 1,
        EndLess = 2,
        Edit = 3,
        EditPlay = 4,
        CityMode = 5,
    }

    /// <summary>Levels above this are reward levels: three stars whatever was taken.</summary>
    public const int RewardLevelFloor = 2000;

    public int BeanNum { get; set; }

    public int CoinNum { get; set; }

    public int AllBeanNum { get; set; }

    public int AllCoinNum { get; set; }

    private int starNum;

    public Color WallColor { get; set; }

    public bool GameInProgress { get; set; }

    public int CurLvl { get; set; }

    public bool CurWin { get; set; }

    /// <summary>The hero's skin number for this battle, 0 to 99.</summary>
    public int SkinId { get; set; }

    /// <summary>The check point touched last in this battle: the revival point.</summary>
    public CheckPoint? CheckPoint { get; set; }

    public bool IsRecordSuccess { get; set; }

    public bool isWaterOn;
    public Transform? straightTrans;
    public PlayerModel? curPlayer;
    public PlayType curPlayType;
    public int beginRecordStamp;
    public List<int> recordCutStamp;
    public List<float> recordCutRealStamp;
    public int endRecordStamp;
    public List<float> adStamp;

    public BattleDataManager()
    {
        recordCutStamp = new List<int>();
        recordCutRealStamp = new List<float>();
        adStamp = new List<float>();
    }

    /// <summary>Stars taken; 3 above level 2000. Writing refreshes the HUD's star row when the HUD is up.</summary>
    public int StarNum
    {
        get => CurLvl > RewardLevelFloor ? 3 : starNum;
        set
        {
            starNum = value;
            if (WindowManager.HasInstance && WindowManager.Instance.GetWinsByName(WindowName.InBattleWindow) is InBattleWindow hud)
            {
                hud.RefreshStar();
            }
        }
    }

    /// <summary>The running battle's hero: the endless manager's in the endless mode, else the level manager's.</summary>
#pragma warning disable IDE1006 // reached as BattleDataManager.heroCtr
    public HeroCtr? heroCtr => curPlayType == PlayType.EndLess ? EndlessManager.Instance.heroCtr : BattleObjManager.Instance.heroCtr;
#pragma warning restore IDE1006

    public void Init(BattleInitData battleInitData, PlayType curPlayType)
    {
        CurLvl = battleInitData.curLvl;
        straightTrans = battleInitData.starightTrans;
        isWaterOn = battleInitData.waterOn || CurLvl is 71 or 74 or 77;
        curPlayer = PlayerCtr.Instance.CurPlayer;
        GameInProgress = true;
        BeanNum = 0;
        CoinNum = 0;
        StarNum = 0;
        WallColor = GlobalConfig.ColorInGame[InGameColorName.WallColor0];
        CheckPoint = null;
        IsRecordSuccess = false;
        beginRecordStamp = 0;
        endRecordStamp = 0;
        recordCutStamp.Clear();
        recordCutRealStamp.Clear();
        adStamp.Clear();
        this.curPlayType = curPlayType;
    }

    /// <summary>The battle proper starts: the skin of this battle (an armed trial skin is used up).</summary>
    public void SubInit() => SkinId = (PlayerCtr.Instance.CurPlayer?.GetCurLevelSkin() ?? 0) % 100;

    public void EndLvl(bool isWin)
    {
        CurWin = isWin;
        GameInProgress = false;
        if (isWin && curPlayType == PlayType.Normal && PlayerCtr.Instance.CurPlayer is { } player)
        {
            var perfect = BeanNum + CoinNum == AllBeanNum + AllCoinNum;
            player.UpdatePlayerLevelData(CurLvl, StarNum, perfect);
        }
    }

    private static float RealMilliseconds => (float)(Time.RealtimeSinceStartup * 1000);

    public void SetRecordCut()
    {
        var now = (float)Time.RealtimeSinceStartup;
        recordCutRealStamp.Add(now * 1000);
        recordCutStamp.Add((int)(now * 1000) - beginRecordStamp);
    }

    public void SetAdCut() => adStamp.Add(RealMilliseconds);

    public void CheckRecordOver()
    {
        endRecordStamp = (int)(Time.RealtimeSinceStartup * 1000) - beginRecordStamp;
        IsRecordSuccess = recordCutStamp.Count > 0 ? ThirdSdk.ThirdSdkRecorder.StopRecord(recordCutStamp) : ThirdSdk.ThirdSdkRecorder.StopRecord();
        Debugger.Log("IsRecordSuccess" + (IsRecordSuccess ? "True" : "False"));
    }

    /// <summary>Whether the battle's wall-side tilemaps hold a tile or an object in a grid cell.</summary>
    public bool HasAsset(Vector3Int cell)
    {
        var maps = curPlayType == PlayType.EndLess ? EndlessManager.Instance.tilemaps : BattleObjManager.Instance.tilemaps;
        foreach (var map in maps)
        {
            if (map is null || map == null)
            {
                continue;
            }
            if (map.HasTile(cell) || Util.GetPrefabTile(map.Transform, cell) is not null)
            {
                return true;
            }
        }
        return false;
    }
}
