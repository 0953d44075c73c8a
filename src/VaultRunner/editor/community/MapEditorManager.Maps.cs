using System.Collections;
using VaultRunner.Engine;
using VaultRunner.Formats;

namespace VaultRunner;

public sealed partial class MapEditorManager
{
    /// <summary>Real milliseconds the map's loading shows at the least.</summary>
    public const long MinLoadingMilliseconds = 1000;

    /// <summary>Seconds the waiting window stays after the level or the editor has started.</summary>
    public const float WaitingAfterStart = 0.5f;

    /// <summary>The energy of a community play: 4 for a map with more than 4 likes or at least 20 plays, else (no entry either) 2.</summary>
    public static int PlayEnergyCost(EditorMapInfoData? info) => info is { DiggCount: > 4 } or { ChallengeCount: >= 20 } ? 4 : 2;

    /// <summary>
    /// Fetches a map and starts it: to play (<paramref name="isPlay"/>, the energy spent here, the
    /// caller having checked it) or as a copy opened in the editor. The level starts only from a
    /// sound level record and only when the energy is paid.
    /// </summary>
    public void GetMapData(int mapId, bool isPlay, Action<string>? onFailed = null)
    {
        if (!CheckLogin(onFailed))
        {
            return;
        }
        var asked = GameTools.GetTimeStampByMillisecond();
        OpenWaiting(1053);
        var request = Command("V3_User_getMapInfo", ("map_id", Text(mapId)))
            .WithBodyLimit(CommunityMapText.MaxTextLength + 64 * 1024);
        StartRoutine(FetchRoutine(request, mapId, isPlay, asked, onFailed));
    }

    /// <summary>
    /// Uploads a tested map with its thumbnail; on success the local copy (<paramref name="localMapId"/>,
    /// -1 when it was never saved) is removed and the editor gives way to the community browser.
    /// The caller's record keeps its thumbnail.
    /// </summary>
    public void UploadMapdata(PrefabMapData mapData, int localMapId, Action<string>? onFailed = null)
    {
        if (!CheckLogin(onFailed))
        {
            return;
        }
        OpenWaiting(1069);
        var thumbnail = mapData.mapTex;
        string text;
        try
        {
            mapData.mapTex = [];
            text = GetMapDataString(mapData);
        }
        catch (ArgumentException e)
        {
            var line = "V3_User_createMap: the map cannot be written: " + e.Message;
            Debugger.LogError(line);
            CloseWaiting();
            onFailed?.Invoke(line);
            return;
        }
        finally
        {
            mapData.mapTex = thumbnail;
        }
        var request = Command("V3_User_createMap",
            ("map_data", text),
            ("copy_id", Text(mapData.copyId)),
            ("map_base64", ThumbnailPrefix + Convert.ToBase64String(thumbnail ?? [])));
        StartRoutine(UploadRoutine(request, localMapId, onFailed));
    }

    /// <summary>Deletes one of the player's local maps and reloads the player's list; a key it does not hold changes nothing.</summary>
    public void RemoveLocalMap(int mapId)
    {
        if (PlayerCtr.Instance.CurPlayer is not { } player || !player.CurPrefabMapDatas.Remove(mapId))
        {
            return;
        }
        GetMapDataList(MapType.My);
    }

    private IEnumerator FetchRoutine(BackendRequest request, int mapId, bool isPlay, long asked, Action<string>? onFailed)
    {
        yield return request.Send();
        if (!request.CheckReplied())
        {
            CloseWaiting();
            // a failure status or a reply over the limit is the backend's refusal; only a transfer that got no answer shows nothing
            if (request.HadAnswer)
            {
                Tip(1062);
            }
            onFailed?.Invoke(request.Error);
            yield break;
        }
        var read = ReadMapReply(request, mapId);
        if (read.Problem is { } problem)
        {
            CloseWaiting();
            Tip(1062);
            onFailed?.Invoke(problem);
            yield break;
        }
        var record = read.Record!;
        var elapsed = GameTools.GetTimeStampByMillisecond() - asked;
        if (elapsed is >= 0 and < MinLoadingMilliseconds)
        {
            yield return new WaitForSeconds(1 - elapsed / 1000f);
        }
        if (isPlay)
        {
            TempStoreManager.Instance.EditorMapId = mapId;
            var info = TempStoreManager.Instance.EditorMapInfo as EditorMapInfoData;
            var cost = PlayEnergyCost(info);
            if (PlayerCtr.Instance.CurPlayer is not { } player || !player.ConsumeRes(ResourcesType.Energy, cost, false))
            {
                // the energy went since the row checked it: the offer is open, no free play
                var line = $"{request.Cmd}: the energy for map {mapId} is no longer there; the level does not start";
                Debugger.LogError(line);
                CloseWaiting();
                onFailed?.Invoke(line);
                yield break;
            }
            Util.EnterGameByEdit(record, true);
            UIUtil.BannerAdSwitch(true);
        }
        else
        {
            record.copyId = mapId;
            Util.EnterEditLel(record);
        }
        yield return new WaitForSeconds(WaitingAfterStart);
        CloseWaiting();
    }

    private sealed record MapReply(PrefabMapData? Record, string? Problem);

    /// <summary>The record of a map reply, or the reason it is refused (its error line written).</summary>
    private MapReply ReadMapReply(BackendRequest request, int mapId)
    {
        string Refuse(string problem)
        {
            var line = $"{request.Cmd}: map {mapId}: {problem}";
            Debugger.LogError(line);
            return line;
        }
        if (!BackendReply.TryReadRecord(request.Text, out var element, out var unreadable))
        {
            return new MapReply(null, Refuse(unreadable));
        }
        var reply = new MapDataJson
        {
            cmd = RowText(element, "cmd"),
            code = RowText(element, "code"),
            data = RowText(element, "data"),
            message = RowText(element, "message"),
        };
        if (BackendReply.ParseDecimal(reply.code) is not { } code)
        {
            return new MapReply(null, Refuse("the reply's \"code\" is not a decimal integer"));
        }
        if (code != 0)
        {
            var line = $"{code}:{reply.message}";
            Debugger.LogError(line);
            return new MapReply(null, line);
        }
        return TryReadMapData(reply.data, out var record, out var problem)
            ? new MapReply(record, null)
            : new MapReply(null, Refuse(problem));
    }

    private IEnumerator UploadRoutine(BackendRequest request, int localMapId, Action<string>? onFailed)
    {
        yield return request.Send();
        if (!request.TryReply(out var reply, out var failure))
        {
            // as a lost connection: the finish window stays, so the player can try again
            CloseWaiting();
            onFailed?.Invoke(failure);
            yield break;
        }
        var windows = WindowManager.Instance;
        if (!reply.IsSuccess)
        {
            var line = reply.LogRefusal();
            Tip(1061);
            CloseWaiting();
            windows.CloseWindow(WindowName.EditorFinishWindow, false);
            BattleCreatorManager.Instance.PlayGame(false);
            ThirdSdk.ThirdSdkLog.SendEventLogDirectly("Shangchuan_zc_GK", new Dictionary<string, string> { ["jieguo"] = "shibai" });
            onFailed?.Invoke(line);
            yield break;
        }
        RemoveLocalMap(localMapId);
        windows.CloseWindow(WindowName.EditorFinishWindow, false);
        BattleCreatorManager.Instance.PlayGame(false);
        Tip(1060);
        CloseWaiting();
        BattleCreatorManager.Instance.Release();
        windows.CloseWindow(WindowName.EditorConfirmWindow, false);
        windows.CloseWindow(WindowName.MakerWindow, false);
        windows.OpenWindow(WindowName.StickWindow);
        windows.OpenWindow(WindowName.MainEditorWindow);
        BattleResManager.Instance.EndLvl();
        ThirdSdk.ThirdSdkLog.SendEventLogDirectly("Shangchuan_zc_GK", new Dictionary<string, string> { ["jieguo"] = "chenggong" });
    }
}
