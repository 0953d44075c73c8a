using System.Collections;
using System.Text.Json;
using VaultRunner.Engine;

namespace VaultRunner;

public sealed partial class MapEditorManager
{
    public const string CityMapCmd = "V3_User_getProvinceChallengeMapData";

    public const string CityResultCmd = "V3_User_provinceChallengeMap";

    /// <summary>
    /// Fetches the next map of the player's province challenge and starts it in city mode; costs
    /// nothing itself (the chain's first map is paid for by the city window). <paramref name="onFailed"/>
    /// runs once, with the reason, when no level starts.
    /// </summary>
    public void GetCityModeMapData(Action<string>? onFailed = null)
    {
        if (!CheckLogin(onFailed))
        {
            return;
        }
        var asked = GameTools.GetTimeStampByMillisecond();
        OpenWaiting(1053);
        var request = Command(CityMapCmd).WithBodyLimit(CommunityMapText.MaxTextLength + 64 * 1024);
        StartRoutine(CityMapRoutine(request, asked, onFailed));
    }

    /// <summary>
    /// Reports one challenge level: 1 for a win the chain goes on from, -1 for a loss or the chain's
    /// end. <paramref name="onEnded"/> runs once when the report has ended, however it ended (sent
    /// and answered, refused, failed, or not sent without a login).
    /// </summary>
    public void CityModelResult(int status, Action? onEnded = null)
    {
        if (!CheckLogin(null))
        {
            onEnded?.Invoke();
            return;
        }
        StartRoutine(CityReportRoutine(Command(CityResultCmd, ("status", Text(status))), onEnded));
    }

    private static IEnumerator CityReportRoutine(BackendRequest request, Action? onEnded)
    {
        yield return Report(request,
            onAccepted: static () => Debugger.Log("上传城市模式成功"),
            onRefused: static reply => reply.LogRefusal());
        onEnded?.Invoke();
    }

    private IEnumerator CityMapRoutine(BackendRequest request, long asked, Action<string>? onFailed)
    {
        yield return request.Send();
        if (!request.CheckReplied())
        {
            CloseWaiting();
            onFailed?.Invoke(request.Error);
            yield break;
        }
        var problem = ReadCityReply(request, out var map, out var record);
        if (problem is not null)
        {
            CloseWaiting();
            onFailed?.Invoke(problem);
            yield break;
        }
        // the run's state changes only for a map that will be played
        var store = TempStoreManager.Instance;
        store.CityModeLevel = map!.index;
        store.EditorMapInfo = new EditorMapInfoData
        {
            MapId = map._id,
            AuthorNickname = map.author_nickname,
            DiggCount = map.digg_count,
            ChallengeCount = map.challenge_count,
            ChallengeSuccessCount = map.challenge_success_count,
            FlowerCount = map.flower_count,
        };
        var elapsed = GameTools.GetTimeStampByMillisecond() - asked;
        if (elapsed is >= 0 and < MinLoadingMilliseconds)
        {
            yield return new WaitForSeconds(1 - elapsed / 1000f);
        }
        Util.EnterCityMode(record!);
        UIUtil.BannerAdSwitch(true);
        yield return new WaitForSeconds(WaitingAfterStart);
        CloseWaiting();
    }

    /// <summary>The map and its level record, or the reason the reply is refused (its error line written, quoting nothing of the reply).</summary>
    private string? ReadCityReply(BackendRequest request, out CityMapDataJson? map, out PrefabMapData? record)
    {
        map = null;
        record = null;
        string Refuse(string problem)
        {
            var line = $"{request.Cmd}: {problem}";
            Debugger.LogError(line);
            return line;
        }
        if (!BackendReply.TryReadRecord(request.Text, out var element, out var unreadable))
        {
            return Refuse(unreadable);
        }
        if (BackendReply.IntField(element, "code") is not { } code)
        {
            return Refuse("the reply's \"code\" is not a decimal integer");
        }
        var reply = new CityModeDataJson { cmd = RowText(element, "cmd"), code = code };
        if (reply.code != 0)
        {
            return Refuse(reply.code.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        if (!TryReadCityMap(element, out var read, out var bad))
        {
            return Refuse(bad);
        }
        reply.data = read;
        if (!TryReadMapData(read.data, out var level, out var unsound))
        {
            return Refuse($"map {read._id}: {unsound}");
        }
        map = read;
        record = level;
        return null;
    }

    /// <summary>"data" of the reply: its numbers as JSON integers or decimal texts; a map without all of them is refused.</summary>
    private static bool TryReadCityMap(JsonElement reply, out CityMapDataJson map, out string problem)
    {
        map = new CityMapDataJson();
        problem = "";
        if (!reply.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object)
        {
            problem = "the reply's \"data\" is not an object";
            return false;
        }
        string? bad = null;
        int Int(string key)
        {
            var n = BackendReply.IntField(data, key);
            if (n is null)
            {
                bad ??= key;
            }
            return n ?? 0;
        }
        map.index = Int("index");
        map._id = Int("_id");
        map.digg_count = Int("digg_count");
        map.challenge_count = Int("challenge_count");
        map.challenge_success_count = Int("challenge_success_count");
        map.flower_count = Int("flower_count");
        if (bad is not null)
        {
            problem = $"the map's \"{bad}\" is not a decimal integer";
            return false;
        }
        map.data = RowText(data, "data");
        map.author_nickname = RowText(data, "author_nickname");
        return true;
    }
}
