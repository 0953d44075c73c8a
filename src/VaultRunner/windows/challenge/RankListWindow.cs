using System.Collections;
using System.Numerics;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// What the endless leaderboard and the province ranking share: a home-screen pop-up that empties
/// its list and asks the backend for the rows at every opening, made from a row template, with the
/// player's own rank (-1 while no row names the player) and the list scrolled to a row. How a reply's
/// rows are read, and what a bad row does, is each list's own.
/// </summary>
public abstract class RankListWindow : BaseWindow
{
    /// <summary>The height of one row, in reference units.</summary>
    public const float RowHeight = 180;

    private readonly string itemRes;
    protected SceneObject? itemPrefab;
    protected PlayerModel? curPlayer;
    protected int ranknum = -1;
    protected Text? selfRank;
    protected Transform? rankSVContent;

    protected RankListWindow(WindowName name, string itemPath)
    {
        itemRes = itemPath;
        alwaysSet = false;
        selfType = WindowType.Pop;
        sceneType = ScenesType.HomeScene;
        disableMaskClick = true;
        selfName = name;
        ABResName = GlobalConfig.windowPath[selfName];
    }

    /// <summary>The player's rank from the last list, -1 while none listed the player.</summary>
    public int RankNum => ranknum;

    public Transform? Content => rankSVContent;

    /// <summary>Asks for the rows and shows them; started on the global runner at every opening.</summary>
    protected abstract IEnumerator GetRanks();

    protected override void Awake()
    {
        base.Awake();
        itemPrefab = Resources.Load<SceneObject>(itemRes);
        if (itemPrefab is null)
        {
            Debugger.LogError($"{selfName}: the row template \"{itemRes}\" is missing");
        }
        curPlayer = PlayerCtr.Instance.CurPlayer;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ranknum = -1;
        if (rankSVContent is not null)
        {
            GameTools.DestroyAllChildren(rankSVContent);
        }
        coroutines.Add(UIUtil.RunGlobal(GetRanks()));
    }

    /// <summary>Puts row <paramref name="index"/> at the top of the view: the content is anchored at the view's top edge.</summary>
    protected void ScrollToRow(int index)
    {
        if (rankSVContent?.SceneObject.RectTransform is { } content)
        {
            content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, RowHeight * index);
        }
    }
}
