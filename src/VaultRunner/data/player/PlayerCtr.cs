namespace VaultRunner;

/// <summary>
/// Owner of the player record and the object the save file stores. The field order is the member
/// order of the stored form; <c>curPlayer</c> is the same object as the map's single entry.
/// </summary>
[Serializable]
public class PlayerCtr : Singleton<PlayerCtr>, IBaseController
{
    private Dictionary<int, PlayerModel>? playerInfoDic;
    private int curId;
    private int maxPlayerCount;
    private PlayerCurStage curStage;
    private PlayerModel? curPlayer;

    /// <summary>The selected record; none while the record map is empty.</summary>
    public PlayerModel? CurPlayer => PlayerInfoDic.Count == 0 ? null : curPlayer;

    public PlayerCurStage CurStage => curStage;

    public bool IsSaveEmpty => PlayerInfoDic.Count == 0;

    /// <summary>Read: the map, created empty when missing. Write: each given entry is put into the own map.</summary>
    public Dictionary<int, PlayerModel> PlayerInfoDic
    {
        get => playerInfoDic ??= new Dictionary<int, PlayerModel>();
        set
        {
            foreach (var (key, model) in value)
            {
                PlayerInfoDic[key] = model;
            }
        }
    }

    /// <summary>Start: selects the record, creating a new player when no save was applied.</summary>
    public void Init()
    {
        maxPlayerCount = 1;
        curStage = PlayerCurStage.Login;
        if (PlayerInfoDic.Count == 0)
        {
            CreateNewPlayer();
        }
        curStage = PlayerCurStage.InGame;
        curPlayer = PlayerInfoDic.TryGetValue(curId, out var selected) ? selected : null;
    }

    public void AddPlayerResource(ResourcesType type, int num) => curPlayer?.AddRes(type, num);

    public int GetItemNum(int id) => curPlayer is not null && curPlayer.Items.TryGetValue(id, out var n) ? n : -1;

    public void SetCurPlayerInfo(bool isNewGame)
    {
        if (isNewGame)
        {
            CreateNewPlayer();
        }
        curStage = PlayerCurStage.InGame;
    }

    private void CreateNewPlayer()
    {
        if (curStage != PlayerCurStage.Login)
        {
            Debugger.LogError("PlayerCurStage is not Login, Init failed");
            return;
        }
        curId = PlayerInfoDic.Count + 1;
        var model = new PlayerModel(curId, "NewPlayer");
        model.InitPlayerInfo();
        AddPlayer(model);
    }

    /// <summary>A stored owner that can stand in for the live one: a selected record that is in its map.</summary>
    internal bool IsWhole(out string problem)
    {
        problem = playerInfoDic is null || playerInfoDic.Count == 0 ? "the save holds no player record"
            : curPlayer is null ? "the save selects no player record"
            : !playerInfoDic.TryGetValue(curId, out var selected) || !ReferenceEquals(selected, curPlayer) ? "the selected player record is not the one stored under its id"
            : "";
        return problem.Length == 0;
    }

    private bool AddPlayer(PlayerModel model)
    {
        if (PlayerInfoDic.Count > maxPlayerCount)
        {
            return false;
        }
        if (curStage == PlayerCurStage.InGame)
        {
            return true;
        }
        PlayerInfoDic[model.SaveId] = model;
        return true;
    }
}
