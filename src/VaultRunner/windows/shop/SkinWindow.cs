using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The skin tab of the home screen: one <see cref="SkinItem"/> row per skin of the table, in table
/// order, rebuilt on every showing.
/// </summary>
public sealed class SkinWindow : BaseWindow
{
    public const string SkinItemPath = "UI/Prefabs/SkinWindow/SkinItem";

    private PlayerModel? curPlayer;
    private readonly string itemRes;
#pragma warning disable IDE1006 // the list container's own name
    private Transform? SkinSVContent;
#pragma warning restore IDE1006
    private SceneObject? itemPrefab;

    public SkinWindow()
    {
        itemRes = SkinItemPath;
        selfType = WindowType.Work;
        sceneType = ScenesType.HomeScene;
        selfName = WindowName.SkinWindow;
        ABResName = GlobalConfig.windowPath[selfName];
        alwaysSet = false;
    }

    /// <summary>The list container; its children are the rows of the current showing.</summary>
    public Transform? Content => SkinSVContent;

    protected override void Awake()
    {
        base.Awake();
        curPlayer = PlayerCtr.Instance.CurPlayer;
        itemPrefab = ShopRows.LoadTemplate(itemRes, selfName);
    }

    protected override void SetUIObject()
    {
        base.SetUIObject();
        SkinSVContent = FindChild("Root/Viewport/Content");
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RefreshUI();
    }

    public void RefreshUI()
    {
        if (SkinSVContent is null || itemPrefab is null || curPlayer is null)
        {
            return;
        }
        GameTools.DestroyAllChildren(SkinSVContent);
        foreach (var row in ConfigReader.configData!.Table_Skin)
        {
            var view = EngineObject.Instantiate(itemPrefab, SkinSVContent, false);
            var item = view.AddComponent<SkinItem>();
            item.SkinData = row;
            item.RefreshUI();
        }
    }
}
