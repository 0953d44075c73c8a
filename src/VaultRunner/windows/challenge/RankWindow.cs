using System.Collections;
using System.Globalization;
using System.Text.Json;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The endless leaderboard: one row per entry of the backend's list, in its order, the player's
/// own place and gain since the run started, and the list scrolled to the player's own row. Made
/// anew at every opening; a failed or refused list leaves it empty.
/// </summary>
public sealed class RankWindow : RankListWindow
{
    public const string GetRanksCmd = "V3_User_getRanks";


    public RankWindow() : base(WindowName.RankWindow, "UI/Prefabs/ChallengeWindow/RankItem")
    {
    }

    protected override void SetUIObject()
    {
        base.SetUIObject();
        selfRank = Named(textList, "SelfRank");
        rankSVContent = FindChild("MainRoot/Root/ScrollView/Viewport/Content");
    }

    protected override IEnumerator GetRanks()
    {
        var request = BackendRequest.Command(BackendRequest.ReqPath, GetRanksCmd, AccountManager.Instance.CurOpenId);
        yield return request.Send();
        if (!request.TrySucceeded(out var reply, out _))
        {
            yield break;
        }
        if (!TryReadRows(reply.Data, out var rows))
        {
            Debugger.LogError($"{request.Cmd}: the reply's \"data\" is not a list of rows with \"nickname\", \"avatar\", \"rank\", \"best_score\" and \"is_self\"");
            yield break;
        }
        ShowRows(rows);
    }

    private void ShowRows(List<RankRow> rows)
    {
        var ownIndex = 0;
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (itemPrefab is not null && rankSVContent is not null)
            {
                var item = EngineObject.Instantiate(itemPrefab, rankSVContent, false).AddComponent<RankItem>();
                item.InitItem(row.NickName, row.Avatar, row.Rank, row.Score, row.IsSelf);
            }
            if (row.IsSelf)
            {
                ranknum = row.Rank;
                ownIndex = i;
            }
        }
        var store = TempStoreManager.Instance;
        if (selfRank is not null)
        {
            var text = UIUtil.CombineText(L.G(10012), ranknum == -1 ? ChallengeWindow.UnrankedText : ranknum.ToString(CultureInfo.InvariantCulture));
            if (ranknum != -1 && ranknum < store.CurRank)
            {
                text += "     " + UIUtil.CombineText(L.G(10014), (store.CurRank - ranknum).ToString(CultureInfo.InvariantCulture));
            }
            selfRank.Value = text;
        }
        ScrollToRow((ranknum == -1 ? 0 : ownIndex));
        store.CurRank = ranknum;
    }

    private readonly record struct RankRow(string NickName, string Avatar, int Rank, int Score, bool IsSelf);

    /// <summary>The rows of the list, every number as the decimal text of its value and "is_self" as "true" or "false" in any case.</summary>
    private static bool TryReadRows(JsonElement data, out List<RankRow> rows)
    {
        rows = new List<RankRow>();
        if (data.ValueKind != JsonValueKind.Array)
        {
            return false;
        }
        foreach (var row in data.EnumerateArray())
        {
            if (row.ValueKind != JsonValueKind.Object
                || BackendReply.IntField(row, "rank") is not { } rank
                || BackendReply.IntField(row, "best_score") is not { } score
                || BackendReply.TextField(row, "is_self") is not { } self
                || !bool.TryParse(self, out var isSelf))
            {
                return false;
            }
            rows.Add(new RankRow(BackendReply.TextField(row, "nickname") ?? "", BackendReply.TextField(row, "avatar") ?? "", rank, score, isSelf));
        }
        return true;
    }
}
