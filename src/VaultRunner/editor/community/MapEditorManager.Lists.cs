using System.Collections;
using System.Text.Json;
using VaultRunner.Formats;

namespace VaultRunner;

public sealed partial class MapEditorManager
{
    /// <summary>Rows of one list page, as the backend pages every list.</summary>
    public const int ListPageSize = 50;

    /// <summary>Pages the backend serves of one list (0 to 99); a page beyond them is never asked.</summary>
    public const int ListPages = 100;

    private int listRequests;

    /// <summary>The request an event-803 list answers, while its listeners run; none at any other time.</summary>
    public MapListPage? DeliveringList { get; private set; }

    /// <summary>
    /// Fetches one page of a ranked list (kinds 1 to 9); its rows arrive as event 803, in the
    /// backend's order. Page 0 is the first, asked without a "page" field as before paging. Returns
    /// the request's number (carried by <see cref="DeliveringList"/> when its rows arrive), or 0 when
    /// nothing was asked.
    /// </summary>
    public int GetMapDataList(MapType mapType, Action<string>? onFailed = null, int page = 0)
    {
        if (ListCommand(mapType) is not { } cmd)
        {
            var problem = $"the map list kind {(int)mapType} has no list";
            Debugger.LogError(problem);
            onFailed?.Invoke(problem);
            return 0;
        }
        if (page is < 0 or >= ListPages)
        {
            var problem = $"{cmd}: the page {page} is not one the backend serves";
            Debugger.LogError(problem);
            onFailed?.Invoke(problem);
            return 0;
        }
        // the four public lists are open without a login
        if (mapType is not (MapType.Recommend or MapType.Hard or MapType.New or MapType.Random) && !CheckLogin(onFailed))
        {
            return 0;
        }
        Debugger.Log("参数：" + cmd);
        Debugger.Log("参数：" + GlobalConfig.gameId);
        var openId = AccountManager.Instance.CurOpenId;
        (string, string)[] fields = page == 0 ? [] : [("page", Text(page))];
        var request = BackendRequest.Command(BackendRequest.ReqPath, cmd, openId.Length == 0 ? "1" : openId, fields);
        var number = ++listRequests;
        StartRoutine(ListRoutine(request, new MapListPage(mapType, page, 0, number), onFailed));
        return number;
    }

    /// <summary>
    /// Fetches the row of one map; it arrives as event 803 in a one-row list, or the tip "not found"
    /// shows. Returns the request's number as <see cref="GetMapDataList"/> does, or 0.
    /// </summary>
    public int GetSearchMapData(int mapId, Action<string>? onFailed = null)
    {
        if (!CheckLogin(onFailed))
        {
            return 0;
        }
        var number = ++listRequests;
        StartRoutine(SearchRoutine(Command("V3_User_searchMap", ("map_id", Text(mapId))), number, onFailed));
        return number;
    }

    /// <summary>Fetches the two author rankings; they arrive as event 804, whose receiver closes the waiting window.</summary>
    public void GetEditorRank(Action<string>? onFailed = null)
    {
        if (!CheckLogin(onFailed))
        {
            return;
        }
        OpenWaiting(1070);
        StartRoutine(RankRoutine(Command("V3_User_mediaList"), onFailed));
    }

    private static string? ListCommand(MapType mapType) => mapType switch
    {
        MapType.Recommend => "V3_User_recommendList",
        MapType.Hard => "V3_User_hardList",
        MapType.New => "V3_User_newerList",
        MapType.Random => "V3_User_rangeList",
        MapType.Hot => "V3_User_diggList",
        MapType.My => "V3_User_myList",
        MapType.Level1 => "V3_User_level1List",
        MapType.Level2 => "V3_User_level2List",
        MapType.Level3 => "V3_User_level3List",
        _ => null,
    };

    private IEnumerator ListRoutine(BackendRequest request, MapListPage asked, Action<string>? onFailed)
    {
        yield return request.Send();
        if (!request.TrySucceeded(out var reply, out var failure))
        {
            ListFailed(request, failure, onFailed);
            yield break;
        }
        if (reply.Data.ValueKind != JsonValueKind.Array)
        {
            var problem = $"{request.Cmd}: the reply's \"data\" is not an array of maps";
            Debugger.LogError(problem);
            ListFailed(request, problem, onFailed);
            yield break;
        }
        var list = new List<EditorMapInfoData>(reply.Data.GetArrayLength());
        var i = 0;
        foreach (var row in reply.Data.EnumerateArray())
        {
            if (TryReadRow(row, withUseTimes: true, out var info, out var problem))
            {
                list.Add(info);
            }
            else
            {
                Debugger.LogError($"{request.Cmd}: row {i} skipped: {problem}");
            }
            i++;
        }
        Deliver(asked with { Rows = i }, list);
    }

    private IEnumerator SearchRoutine(BackendRequest request, int number, Action<string>? onFailed)
    {
        yield return request.Send();
        if (!request.TrySucceeded(out var reply, out var failure))
        {
            ListFailed(request, failure, onFailed);
            yield break;
        }
        var data = reply.Data;
        if (data.ValueKind is JsonValueKind.Undefined or JsonValueKind.Null || (data.ValueKind == JsonValueKind.String && data.GetString() == "null"))
        {
            Tip(1066);
            onFailed?.Invoke($"{request.Cmd}: no map has that number");
            yield break;
        }
        if (!TryReadRow(data, withUseTimes: false, out var info, out var problem))
        {
            var line = $"{request.Cmd}: {problem}";
            Debugger.LogError(line);
            ListFailed(request, line, onFailed);
            yield break;
        }
        Deliver(new MapListPage(null, 0, 1, number), new List<EditorMapInfoData> { info });
    }

    /// <summary>
    /// A list or search the backend refused or answered with what is no list (its line already
    /// written) shows the tip of a fetch that failed, as the map fetch does; a transfer that got no
    /// answer shows none, as everywhere.
    /// </summary>
    private static void ListFailed(BackendRequest request, string failure, Action<string>? onFailed)
    {
        if (request.HadAnswer)
        {
            Tip(1062);
        }
        onFailed?.Invoke(failure);
    }

    /// <summary>Event 803 with <paramref name="list"/>, <see cref="DeliveringList"/> telling its listeners which request it answers.</summary>
    private void Deliver(MapListPage answered, List<EditorMapInfoData> list)
    {
        var outer = DeliveringList;
        DeliveringList = answered;
        try
        {
            EventCenter.Broadcast(GameEventType.LOAD_MAP_FINISH, [typeof(MainEditorWindow)], list);
        }
        finally
        {
            DeliveringList = outer;
        }
    }

    private static IEnumerator RankRoutine(BackendRequest request, Action<string>? onFailed)
    {
        yield return request.Send();
        if (!request.TrySucceeded(out var reply, out var failure))
        {
            CloseWaiting();
            onFailed?.Invoke(failure);
            yield break;
        }
        if (!TryReadRanks(reply.Data, "digg_list", likes: true, out var likes, out var problem)
            || !TryReadRanks(reply.Data, "challenge_list", likes: false, out var plays, out problem))
        {
            var line = $"{request.Cmd}: {problem}";
            Debugger.LogError(line);
            CloseWaiting();
            onFailed?.Invoke(line);
            yield break;
        }
        EventCenter.Broadcast(GameEventType.LOAD_MAP_RANK_FINISH, [typeof(MainEditorWindow)], likes, plays);
    }

    /// <summary>
    /// One map row. Numbers may come as JSON numbers or decimal texts. A row whose kind or review
    /// state is not one of ours is refused, and so is one that says it is a local map: only the
    /// device holds local maps, and the browser would offer to edit or delete one of the player's
    /// own local maps under the row's number.
    /// </summary>
    private static bool TryReadRow(JsonElement row, bool withUseTimes, out EditorMapInfoData info, out string problem)
    {
        info = new EditorMapInfoData();
        problem = "";
        if (row.ValueKind != JsonValueKind.Object)
        {
            problem = "the row is not an object";
            return false;
        }
        string? bad = null;
        int? Int(string key)
        {
            var n = BackendReply.IntField(row, key);
            if (n is null)
            {
                bad ??= key;
            }
            return n;
        }
        var id = Int("_id");
        var digg = Int("digg_count");
        var flower = Int("flower_count");
        var challenge = Int("challenge_count");
        var success = Int("challenge_success_count");
        var type = Int("type");
        var status = Int("status");
        var useTimes = withUseTimes ? Int("learning_count") : 0;
        if (bad is not null)
        {
            problem = $"the row's \"{bad}\" is not a decimal integer";
            return false;
        }
        if (type is not (>= (int)MapType.Normal and <= (int)MapType.Level3))
        {
            problem = "the row's \"type\" is not a list kind";
            return false;
        }
        if (status is not (>= (int)MapStatus.Check and <= (int)MapStatus.Delete))
        {
            problem = status == (int)MapStatus.Local
                ? "the row says the map is a local one, which no backend map is"
                : "the row's \"status\" is not a review state";
            return false;
        }
        info.MapId = id!.Value;
        info.AuthorOpenId = RowText(row, "author_open_id");
        info.AuthorNickname = RowText(row, "author_nickname");
        info.DiggCount = digg!.Value;
        info.FlowerCount = flower!.Value;
        info.ChallengeCount = challenge!.Value;
        info.ChallengeSuccessCount = success!.Value;
        info.UseTimes = useTimes!.Value;
        info.MapType = (MapType)type.Value;
        info.MapStatus = (MapStatus)status.Value;
        info.MapUrl = RowText(row, "url");
        return true;
    }

    /// <summary>"data".<paramref name="listKey"/>: its "list" of rows and its "rank", the player's own.</summary>
    private static bool TryReadRanks(JsonElement data, string listKey, bool likes, out List<EditorRankData> rows, out string problem)
    {
        rows = new List<EditorRankData>();
        problem = "";
        if (data.ValueKind != JsonValueKind.Object || !data.TryGetProperty(listKey, out var ranking) || ranking.ValueKind != JsonValueKind.Object)
        {
            problem = $"the reply has no \"data\".\"{listKey}\"";
            return false;
        }
        if (BackendReply.IntField(ranking, "rank") is not { } myRank)
        {
            problem = $"\"{listKey}\".\"rank\" is not a decimal integer";
            return false;
        }
        if (!ranking.TryGetProperty("list", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            problem = $"\"{listKey}\".\"list\" is not an array";
            return false;
        }
        var position = 0;
        foreach (var row in list.EnumerateArray())
        {
            position++;
            var first = likes ? "level" : "challenge_count";
            var a = BackendReply.IntField(row, first);
            var b = likes ? BackendReply.IntField(row, "digg_count") : 0;
            if (a is null || b is null)
            {
                problem = $"\"{listKey}\" row {position}: {(a is null ? first : "digg_count")} is not a decimal integer";
                return false;
            }
            rows.Add(new EditorRankData
            {
                Nickname = RowText(row, "nickname"),
                Avatar = RowText(row, "avatar"),
                Level = likes ? a.Value : 0,
                DiggCount = b.Value,
                ChallengeCount = likes ? 0 : a.Value,
                Rank = position,
                MyRank = myRank,
            });
        }
        return true;
    }

    private static string RowText(JsonElement row, string key) => BackendReply.TextField(row, key) ?? "";
}
