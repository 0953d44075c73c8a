using System.Collections;
using System.Globalization;
using VaultRunner.Engine;
using VaultRunner.Formats;

namespace VaultRunner;

// The replies: a first page rebuilds the rows of the page current when it arrives, a next page is
// added below them (see the paging part). Rows are not pooled.
public sealed partial class MainEditorWindow
{
    /// <summary>Event 803: one list of maps, shown on the current page (dropped on the rankings page and when it answers a list left since).</summary>
    public void LoadMapFinish(List<EditorMapInfoData> mapInfoDatalist)
    {
        ChangePage();
        var answered = MapEditorManager.Instance.DeliveringList;
        var landing = Classify(answered);
        if (landing == Landing.Drop)
        {
            return;
        }
        var append = landing == Landing.Append;
        switch (CurPage)
        {
            case PageDesign:
                if (!append)
                {
                    StopTextures();
                }
                var rows = new List<EditorDesignItem>();
                foreach (var info in Rows<EditorDesignItem, EditorMapInfoData>(designContent, itemDesignPrefab, Unshown(mapInfoDatalist, append), append))
                {
                    rows.Add(info.Row);
                    info.Row.InitItem(info.Data);
                }
                LoadTexturesOf(rows);
                break;
            case PageMyLevel:
                if (!append)
                {
                    StopTextures();
                }
                var uploaded = Unshown(mapInfoDatalist, append);
                foreach (var info in Rows<EditorMyLevelItem, EditorMapInfoData>(myLevelContent, itemMyLevelPrefab, append ? uploaded : WithLocalMaps(uploaded), append))
                {
                    info.Row.InitItem(info.Data);
                }
                break;
            case PageRecommend:
                foreach (var info in Rows<EditorRecommendItem, EditorMapInfoData>(recommendContent, itemRecommendPrefab, Unshown(mapInfoDatalist, append), append))
                {
                    info.Row.InitItem(info.Data);
                }
                break;
            default:
                return;
        }
        Landed(answered);
    }

    /// <summary>
    /// The entries to make rows of: a first page whole (its ids now the ones shown), a next page
    /// without the maps already shown (the backend's order may have moved one to a later page).
    /// </summary>
    private List<EditorMapInfoData> Unshown(List<EditorMapInfoData> received, bool append)
    {
        if (!append)
        {
            listIds.Clear();
            listIds.UnionWith(received.Select(static m => m.MapId));
            return received;
        }
        return received.Where(m => listIds.Add(m.MapId)).ToList();
    }

    /// <summary>Event 804: the two author rankings; the rows of the shown ranking are rebuilt on any page, then the own place.</summary>
    public void LoadMapRankFinish(List<EditorRankData> diggList, List<EditorRankData> challengeList)
    {
        WindowManager.Instance.CloseWindow(WindowName.WaitingWindow, false);
        ChangePage();
        var isDesign = curRankToggleIndex == 0;
        var list = isDesign ? diggList : challengeList;
        foreach (var info in Rows<EditorRankItem, EditorRankData>(rankContent, itemRankPrefab, list))
        {
            info.Row.InitItem(info.Data, isDesign);
        }
        if (txtRankDesc is not null)
        {
            var myRank = list.Count > 0 ? list[0].MyRank : 0;
            txtRankDesc.Value = L.G(1098) + (myRank != 0 ? myRank.ToString(CultureInfo.InvariantCulture) : L.G(1081));
        }
    }

    /// <summary>
    /// The player's local maps in front of the received ones: each key, in the record's enumeration
    /// order, goes in at the front, so they stand in reverse order. The received list is not changed.
    /// </summary>
    private static List<EditorMapInfoData> WithLocalMaps(List<EditorMapInfoData> received)
    {
        var merged = new List<EditorMapInfoData>(received);
        if (PlayerCtr.Instance.CurPlayer is not { } player)
        {
            return merged;
        }
        var account = AccountManager.Instance;
        foreach (var key in player.CurPrefabMapDatas.Keys)
        {
            merged.Insert(0, new EditorMapInfoData
            {
                MapId = key,
                AuthorNickname = account.CurNickName,
                AuthorOpenId = account.CurOpenId,
                MapStatus = MapStatus.Local,
            });
        }
        return merged;
    }

    private readonly record struct RowOf<TRow, TData>(TRow Row, TData Data);

    /// <summary>Makes one row of <typeparamref name="TRow"/> per entry under <paramref name="content"/>, in order, after destroying its rows unless <paramref name="append"/>.</summary>
    private static List<RowOf<TRow, TData>> Rows<TRow, TData>(Transform? content, SceneObject? prefab, List<TData> entries, bool append = false)
        where TRow : Behaviour, new()
    {
        var made = new List<RowOf<TRow, TData>>();
        if (content is null)
        {
            return made;
        }
        if (!append)
        {
            GameTools.DestroyAllChildren(content);
        }
        if (prefab is null)
        {
            return made;
        }
        foreach (var entry in entries)
        {
            var row = EngineObject.Instantiate(prefab, content, false).AddComponent<TRow>();
            made.Add(new RowOf<TRow, TData>(row, entry));
        }
        return made;
    }

    private void StopTextures()
    {
        textureRows.Clear();
        if (curTextureCoroutine is null)
        {
            return;
        }
        CoroutineManager.Instance?.Terminate(curTextureCoroutine);
        coroutines.Remove(curTextureCoroutine);
        curTextureCoroutine = null;
    }

    /// <summary>Queues the thumbnails of new rows behind those still waiting; the routine is started again when it had ended.</summary>
    private void LoadTexturesOf(List<EditorDesignItem> rows)
    {
        foreach (var row in rows)
        {
            textureRows.Enqueue(row);
        }
        if (curTextureCoroutine is { IsDone: false })
        {
            return;
        }
        if (curTextureCoroutine is not null)
        {
            coroutines.Remove(curTextureCoroutine);
        }
        curTextureCoroutine = UIUtil.RunGlobal(LoadTextures(textureRows));
        coroutines.Add(curTextureCoroutine);
    }

    /// <summary>One thumbnail load every <see cref="TextureInterval"/> scaled seconds, in list order, until the queue is empty.</summary>
    private static IEnumerator LoadTextures(Queue<EditorDesignItem> rows)
    {
        while (rows.TryDequeue(out var row))
        {
            if (EngineObject.IsAlive(row))
            {
                row.SetTexture();
            }
            yield return new WaitForSeconds(TextureInterval);
        }
    }
}
