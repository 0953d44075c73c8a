using System.Collections;
using System.Globalization;
using VaultRunner.Engine;

namespace VaultRunner;

// The replies: each rebuilds the rows of the page current when it arrives (requests are neither
// numbered nor cancelled, so the last reply wins). Rows are not pooled.
public sealed partial class MainEditorWindow
{
    /// <summary>Event 803: one list of maps, shown on the current page (dropped on the rankings page).</summary>
    public void LoadMapFinish(List<EditorMapInfoData> mapInfoDatalist)
    {
        ChangePage();
        switch (CurPage)
        {
            case PageDesign:
                StopTextures();
                var rows = new List<EditorDesignItem>();
                foreach (var info in Rows<EditorDesignItem, EditorMapInfoData>(designContent, itemDesignPrefab, mapInfoDatalist))
                {
                    rows.Add(info.Row);
                    info.Row.InitItem(info.Data);
                }
                curTextureCoroutine = UIUtil.RunGlobal(LoadTextures(rows));
                coroutines.Add(curTextureCoroutine);
                break;
            case PageMyLevel:
                StopTextures();
                foreach (var info in Rows<EditorMyLevelItem, EditorMapInfoData>(myLevelContent, itemMyLevelPrefab, WithLocalMaps(mapInfoDatalist)))
                {
                    info.Row.InitItem(info.Data);
                }
                break;
            case PageRecommend:
                foreach (var info in Rows<EditorRecommendItem, EditorMapInfoData>(recommendContent, itemRecommendPrefab, mapInfoDatalist))
                {
                    info.Row.InitItem(info.Data);
                }
                break;
        }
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

    /// <summary>Destroys the rows under <paramref name="content"/> and makes one row of <typeparamref name="TRow"/> per entry, in order.</summary>
    private static List<RowOf<TRow, TData>> Rows<TRow, TData>(Transform? content, SceneObject? prefab, List<TData> entries)
        where TRow : Behaviour, new()
    {
        var made = new List<RowOf<TRow, TData>>();
        if (content is null)
        {
            return made;
        }
        GameTools.DestroyAllChildren(content);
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
        if (curTextureCoroutine is null)
        {
            return;
        }
        CoroutineManager.Instance?.Terminate(curTextureCoroutine);
        coroutines.Remove(curTextureCoroutine);
        curTextureCoroutine = null;
    }

    /// <summary>One thumbnail load every <see cref="TextureInterval"/> scaled seconds, in list order.</summary>
    private static IEnumerator LoadTextures(List<EditorDesignItem> rows)
    {
        foreach (var row in rows)
        {
            if (EngineObject.IsAlive(row))
            {
                row.SetTexture();
            }
            yield return new WaitForSeconds(TextureInterval);
        }
    }
}
