using System.Collections;
using System.Globalization;
using System.Text.Json;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The province challenge: the ranking of provinces with the player's own province rank, and the
/// begin button that pays 3 energy for the first map of a chain. Made anew at every opening; a
/// failed or refused ranking leaves the list empty and the rank line as the layout has it.
/// </summary>
public sealed class CityModeWindow : RankListWindow
{
    public const string GetRanksCmd = "V3_User_getProvinceChallengeRanks";

    /// <summary>The energy the first map of a chain costs; the chain's later maps cost none.</summary>
    public const int BeginEnergy = 3;

    public const string UnrankedText = "当前省份暂无排名";

    private Button? btnBegin;

    public CityModeWindow() : base(WindowName.CityModeWindow, "UI/Prefabs/MapEditorWindow/CityRankItem")
    {
    }

    /// <summary>The rank line as "我的省份排名：第" rank "名".</summary>
    public static string RankText(int rank) => "我的省份排名：第" + rank.ToString(CultureInfo.InvariantCulture) + "名";

    protected override void SetUIObject()
    {
        base.SetUIObject();
        btnBegin = Named(btnList, "BtnBegin");
        selfRank = Named(textList, "Desc");
        rankSVContent = FindChild("MainRoot/Root/Rank/Bg/ScrollView/Viewport/ContentRank");
    }

    protected override void RegisterUIEvent()
    {
        base.RegisterUIEvent();
        // the rank button's click sound is the base's; it does nothing else
        btnBegin?.OnClick.AddListener(OnBegin);
    }

    /// <summary>
    /// Pays for the chain's first map and fetches it. The login is checked first: without one no map
    /// can come, and the energy would be gone for nothing. A fetch that starts no level gives the
    /// energy back; the window stays.
    /// </summary>
    private void OnBegin()
    {
        if (!AccountManager.Instance.LoginSuccess)
        {
            Debugger.Log(AccountManager.NeedLoginLine);
            return;
        }
        if (curPlayer is not { } player || !player.ConsumeRes(ResourcesType.Energy, BeginEnergy, false))
        {
            return;
        }
        MapEditorManager.Instance.GetCityModeMapData(_ => player.AddRes(ResourcesType.Energy, BeginEnergy));
    }

    protected override IEnumerator GetRanks()
    {
        var request = BackendRequest.Command(BackendRequest.ReqPath, GetRanksCmd, AccountManager.Instance.CurOpenId);
        yield return request.Send();
        if (!request.TrySucceeded(out var reply, out _))
        {
            yield break;
        }
        if (reply.Data.ValueKind != JsonValueKind.Array)
        {
            Debugger.LogError($"{request.Cmd}: the reply's \"data\" is not an array of provinces");
            yield break;
        }
        ShowRows(request.Cmd, reply.Data);
    }

    private void ShowRows(string cmd, JsonElement data)
    {
        var ownIndex = -1;
        var shown = 0;
        var position = 0;
        foreach (var row in data.EnumerateArray())
        {
            position++;
            if (!TryReadRow(row, out var rankData, out var isSelf, out var problem))
            {
                Debugger.LogError($"{cmd}: row {position} skipped: {problem}");
                continue;
            }
            if (itemPrefab is not null && rankSVContent is not null)
            {
                EngineObject.Instantiate(itemPrefab, rankSVContent, false).AddComponent<CityRankItem>().InitItem(rankData);
            }
            if (isSelf == true)
            {
                ranknum = rankData.Rank;
                TempStoreManager.Instance.CityModeRank = rankData.Rank;
                ownIndex = shown;
            }
            else if (isSelf is null)
            {
                // shown, but not taken for the player's own province
                Debugger.LogError($"{cmd}: row {position}: \"is_self\" is neither true nor false");
            }
            shown++;
        }
        selfRank?.Value = ranknum == -1 ? UnrankedText : RankText(ranknum);
        ScrollToRow(Math.Max(ownIndex, 0));
    }

    /// <summary>
    /// One province: "rank" and "score" as JSON integers or decimal texts (a row without them is
    /// refused), "province" and "avatar" as texts, "is_self" as "true" or "false" in any case (none
    /// when it is anything else).
    /// </summary>
    private static bool TryReadRow(JsonElement row, out EditorRankData data, out bool? isSelf, out string problem)
    {
        data = new EditorRankData();
        isSelf = null;
        problem = "";
        if (row.ValueKind != JsonValueKind.Object)
        {
            problem = "the row is not an object";
            return false;
        }
        if (BackendReply.IntField(row, "rank") is not { } rank)
        {
            problem = "the row's \"rank\" is not a decimal integer";
            return false;
        }
        if (BackendReply.IntField(row, "score") is not { } score)
        {
            problem = "the row's \"score\" is not a decimal integer";
            return false;
        }
        data.Nickname = Field(row, "province");
        data.Avatar = Field(row, "avatar");
        data.Rank = rank;
        data.DiggCount = score;
        if (bool.TryParse(Field(row, "is_self"), out var self))
        {
            isSelf = self;
        }
        return true;
    }

    private static string Field(JsonElement row, string key) => BackendReply.TextField(row, key) ?? "";
}
