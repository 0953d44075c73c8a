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

    /// <summary>
    /// Puts row <paramref name="index"/> at the top of the view (the content is anchored at the
    /// view's top edge), as far as the rows reach: near the list's end the last row stands at the
    /// view's bottom, so the view opens filled with the rows around the player's own.
    /// </summary>
    protected void ScrollToRow(int index)
    {
        if (rankSVContent?.SceneObject.RectTransform is { } content)
        {
            content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, ScrollFor(index, content.Transform.ChildCount, ViewHeight(content)));
        }
    }

    /// <summary>How far the content scrolls to show row <paramref name="index"/> of <paramref name="rows"/> in a view of that height.</summary>
    public static float ScrollFor(int index, int rows, float viewHeight) =>
        Math.Clamp(RowHeight * index, 0, Math.Max(0, (RowHeight * rows) - viewHeight));

    private static float ViewHeight(RectTransform content)
    {
        content.EnsureLayout();
        return content.Parent is RectTransform view ? view.Rect.Height : 0;
    }
}
