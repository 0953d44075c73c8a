using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>A row of the templates: how often it was used and its thumbnail; a click opens a copy of it in the editor, for no energy.</summary>
public sealed class EditorRecommendItem : Behaviour
{
    private Text? times;
    private Image? mapImage;
    private Button? enterBtn;
    private int mapId;

    public int MapId => mapId;

    public Image? MapImage => mapImage;

    protected override void Awake()
    {
        const string owner = nameof(EditorRecommendItem);
        times = LayoutLookup.Named<Text>(SceneObject, "Times", owner);
        mapImage = LayoutLookup.Named<Image>(SceneObject, "Bg", owner);
        enterBtn = LayoutLookup.Named<Button>(SceneObject, "Bg", owner);
        enterBtn?.OnClick.AddListener(BtnEnter);
    }

    public void InitItem(EditorMapInfoData mapInfoData)
    {
        times?.Value = L.G(1096) + CommunityRow.Number(mapInfoData.UseTimes) + L.G(1097);
        GameTools.LoadTexture(mapInfoData.MapUrl, texture => CommunityRow.ShowPicture(mapImage, texture));
        mapId = mapInfoData.MapId;
    }

    public void BtnEnter()
    {
        MapEditorManager.Instance.GetMapData(mapId, false);
        MapEditorManager.Instance.UseModelMap(mapId);
        ThirdSdk.ThirdSdkLog.SendEventLogDirectly("ZC_GK", new Dictionary<string, string> { ["JinRu"] = CommunityRow.Number(mapId) });
    }
}
