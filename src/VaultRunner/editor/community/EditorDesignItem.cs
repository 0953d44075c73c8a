using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// A row of the community lists: author, counts and id; its thumbnail is loaded later by the
/// window's thumbnail routine (<see cref="SetTexture"/>); a click on the thumbnail plays the map.
/// </summary>
public sealed class EditorDesignItem : Behaviour
{
    private Text? challengeCount;
    private Text? authorName;
    private Text? challengeSuccessCount;
    private Text? flowerCount;
    private Text? diggCount;
    private Text? mapIdText;
    private Image? mapImage;
    private Button? enterBtn;
    private int mapId;
    private string textureUrl = "";
    private EditorMapInfoData? curInfo;

    public int MapId => mapId;

    public Image? MapImage => mapImage;

    protected override void Awake()
    {
        const string owner = nameof(EditorDesignItem);
        challengeCount = LayoutLookup.Named<Text>(SceneObject, "Times", owner);
        authorName = LayoutLookup.Named<Text>(SceneObject, "Name", owner);
        challengeSuccessCount = LayoutLookup.Named<Text>(SceneObject, "Success", owner);
        flowerCount = LayoutLookup.Named<Text>(SceneObject, "Flower", owner);
        diggCount = LayoutLookup.Named<Text>(SceneObject, "AgreeCount", owner);
        mapIdText = LayoutLookup.Named<Text>(SceneObject, "Id", owner);
        mapImage = LayoutLookup.Named<Image>(SceneObject, "Bg", owner);
        enterBtn = LayoutLookup.Named<Button>(SceneObject, "Bg", owner);
        enterBtn?.OnClick.AddListener(BtnEnter);
    }

    public void InitItem(EditorMapInfoData mapInfoData)
    {
        curInfo = mapInfoData;
        textureUrl = mapInfoData.MapUrl;
        mapId = mapInfoData.MapId;
        CommunityRow.ShowCounts(mapInfoData, authorName, challengeCount, flowerCount, challengeSuccessCount, diggCount);
        mapIdText?.Value = L.G(1074) + CommunityRow.Number(mapId);
    }

    /// <summary>Asks the image cache for the thumbnail; it lands on the row if the row still exists.</summary>
    public void SetTexture() => GameTools.LoadTexture(textureUrl, texture =>
    {
        if (texture is null)
        {
            Debugger.Log("这是空");
            return;
        }
        CommunityRow.ShowPicture(mapImage, texture);
    });

    /// <summary>Plays the map once its energy is checked.</summary>
    public void BtnEnter()
    {
        if (curInfo is null || !CommunityRow.Play(curInfo, mapId))
        {
            return;
        }
        ThirdSdk.ThirdSdkLog.SendEventLogDirectly("Kaishi_zc_Gk", new Dictionary<string, string>
        {
            ["Mapid"] = CommunityRow.Number(mapId),
            ["yeqian "] = CommunityRow.Number(TempStoreManager.Instance.CurMainToggleIndex),
        });
    }
}
