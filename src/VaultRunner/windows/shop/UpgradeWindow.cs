using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The upgrade tab of the home screen: one <see cref="UpgradeItem"/> row per upgrade of the table, in table
/// order, rebuilt on every showing.
/// </summary>
public sealed class UpgradeWindow : BaseWindow
{
    public const string UpgradeItemPath = "UI/Prefabs/UpgradeWindow/UpgradeItem";

    private PlayerModel? curPlayer;
    private readonly string itemRes;
#pragma warning disable IDE1006 // the list container's own name
    private Transform? UpgradeSVContent;
#pragma warning restore IDE1006
    private SceneObject? itemPrefab;

    public UpgradeWindow()
    {
        itemRes = UpgradeItemPath;
        selfType = WindowType.Work;
        sceneType = ScenesType.HomeScene;
        selfName = WindowName.UpgradeWindow;
        ABResName = GlobalConfig.windowPath[selfName];
        alwaysSet = false;
    }

    /// <summary>The list container; its children are the rows of the current showing.</summary>
    public Transform? Content => UpgradeSVContent;

    protected override void Awake()
    {
        base.Awake();
        curPlayer = PlayerCtr.Instance.CurPlayer;
        itemPrefab = ShopRows.LoadTemplate(itemRes, selfName);
    }

    protected override void SetUIObject()
    {
        base.SetUIObject();
        UpgradeSVContent = FindChild("Root/Viewport/Content");
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RefreshUI();
    }

    public void RefreshUI()
    {
        if (UpgradeSVContent is null || itemPrefab is null || curPlayer is null)
        {
            return;
        }
        GameTools.DestroyAllChildren(UpgradeSVContent);
        foreach (var row in ConfigReader.configData!.Table_Upgrade)
        {
            var view = EngineObject.Instantiate(itemPrefab, UpgradeSVContent, false);
            var item = view.AddComponent<UpgradeItem>();
            item.UpgradeData = row;
            item.RefreshUI();
        }
    }
}
