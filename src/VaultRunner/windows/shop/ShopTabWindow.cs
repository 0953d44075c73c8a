using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// A shop tab of the home screen: one row per table row, in table order, made from the row
/// template and rebuilt on every showing. The skin and upgrade tabs differ only in their table and row.
/// </summary>
public abstract class ShopTabWindow<TRow> : BaseWindow
{
    private readonly string itemRes;
    private PlayerModel? curPlayer;
    private Transform? content;
    private SceneObject? itemPrefab;

    protected ShopTabWindow(WindowName name, string itemPath)
    {
        itemRes = itemPath;
        selfType = WindowType.Work;
        sceneType = ScenesType.HomeScene;
        selfName = name;
        ABResName = GlobalConfig.windowPath[selfName];
        alwaysSet = false;
    }

    /// <summary>The list container; its children are the rows of the current showing.</summary>
    public Transform? Content => content;

    /// <summary>The table rows the tab lists.</summary>
    protected abstract IEnumerable<TRow> Rows { get; }

    /// <summary>Gives a new row view its row component, filled from <paramref name="row"/>.</summary>
    protected abstract void AddRow(SceneObject view, TRow row);

    protected override void Awake()
    {
        base.Awake();
        curPlayer = PlayerCtr.Instance.CurPlayer;
        itemPrefab = Resources.Load<SceneObject>(itemRes);
        if (itemPrefab is null)
        {
            // the tab shows no rows
            Debugger.LogError($"{selfName}: the row template \"{itemRes}\" is missing from the packaged resources");
        }
    }

    protected override void SetUIObject()
    {
        base.SetUIObject();
        content = FindChild("Root/Viewport/Content");
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RefreshUI();
    }

    public void RefreshUI()
    {
        if (content is null || itemPrefab is null || curPlayer is null)
        {
            return;
        }
        GameTools.DestroyAllChildren(content);
        foreach (var row in Rows)
        {
            AddRow(EngineObject.Instantiate(itemPrefab, content, false), row);
        }
    }
}
