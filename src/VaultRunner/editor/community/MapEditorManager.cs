using System.Globalization;

namespace VaultRunner;

/// <summary>
/// The client of the community-map backend: lists, search, author rankings, upload, likes, flowers,
/// play reports, deletions and the map fetch for play or copy. Every request is a routine on this
/// scene object, so it outlives the window that asked for it; no two requests are coordinated.
/// Lists reach the community browser as <see cref="GameEventType.LOAD_MAP_FINISH"/> and
/// <see cref="GameEventType.LOAD_MAP_RANK_FINISH"/>, addressed to <see cref="MainEditorWindow"/> alone.
/// <para>
/// The fetches (<see cref="GetMapDataList"/>, <see cref="GetSearchMapData"/>, <see cref="GetEditorRank"/>,
/// <see cref="GetMapData"/>, <see cref="UploadMapdata"/>) take an optional <c>onFailed</c>: it runs
/// once, with the reason, whenever the fetch ends without its result (not logged in, transfer
/// failed, refused, a reply or map text that cannot be read, nothing found); the reason is an error
/// line already written and quotes nothing of the reply. A waiting window the client opened is
/// closed by the client on every such path.
/// </para>
/// </summary>
public sealed partial class MapEditorManager : SceneSingleton<MapEditorManager>
{
    /// <summary>The prefix of an uploaded thumbnail.</summary>
    public const string ThumbnailPrefix = "data:image/jpeg;base64,";

    /// <summary>The password of every community map text, from the installation's settings; never logged.</summary>
    private readonly string mapKey = GlobalConfig.MapKey;

    /// <summary>Does nothing; nothing calls it.</summary>
    public void Init()
    {
    }

    /// <summary>The community map text of a level record.</summary>
    public string GetMapDataString(PrefabMapData prefabMapData) => CommunityMapText.Write(prefabMapData, mapKey);

    /// <summary>The level record of a community map text; none, with an error line, when it is not a sound level record.</summary>
    public PrefabMapData? GetPrefabMapDataByMapData(string mapdata)
    {
        if (CommunityMapText.TryRead(mapdata, mapKey, out var record, out var problem))
        {
            return record;
        }
        Debugger.LogError("地图数据无法读取: " + problem);
        return null;
    }

    /// <summary>Reads a map text; false with the reason when it is not a sound level record.</summary>
    public bool TryReadMapData(string? mapdata, out PrefabMapData record, out string problem) =>
        CommunityMapText.TryRead(mapdata, mapKey, out record, out problem);

    /// <summary>Logged in, or the line that says a login is needed and the failure reported.</summary>
    private static bool CheckLogin(Action<string>? onFailed)
    {
        if (AccountManager.Instance.LoginSuccess)
        {
            return true;
        }
        Debugger.Log(AccountManager.NeedLoginLine);
        onFailed?.Invoke(AccountManager.NeedLoginLine);
        return false;
    }

    private static BackendRequest Command(string cmd, params (string Name, string Value)[] fields) =>
        BackendRequest.Command(BackendRequest.ReqPath, cmd, AccountManager.Instance.CurOpenId, fields);

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static void OpenWaiting(int word) => WindowManager.Instance.OpenWindow(WindowName.WaitingWindow, L.G(word));

    private static void CloseWaiting() => WindowManager.Instance.CloseWindow(WindowName.WaitingWindow, false);

    private static void Tip(int word) => Tips.Instance.ShowFloatTips(L.G(word));
}
