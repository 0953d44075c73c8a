using VaultRunner.Engine;
using VaultRunner.Formats;

namespace VaultRunner;

/// <summary>
/// A row of the player's own maps: a local map (edit it, delete it) or an uploaded one (play it,
/// give it a flower, share it, delete it), with the review badge of an uploaded map that is under
/// review or rejected. Deleting asks first in the editor's confirmation window.
/// </summary>
public sealed class EditorMyLevelItem : Behaviour
{
    private MapStatus mapStatus;
    private int mapId;
    private EditorMapInfoData? curInfo;
    private PlayerModel? curPlayer;
    private Text? authorName;
    private Text? flowerCount;
    private Text? stateTxt;
    private Text? mapIdTxt;
    private Text? btnRight;
    private Text? challengeSuccessCount;
    private Text? diggCount;
    private Text? challengeCount;
    private Text? btnLeft;
    private Image? mapImage;
    private Button? deleteBtn;
    private Button? editBtn;
    private Button? enterBtn;
    private Button? flowerBtn;

    public int MapId => mapId;

    public MapStatus MapStatus => mapStatus;

    public Image? MapImage => mapImage;

    protected override void Awake()
    {
        const string owner = nameof(EditorMyLevelItem);
        authorName = LayoutLookup.Named<Text>(SceneObject, "Name", owner);
        flowerCount = LayoutLookup.Named<Text>(SceneObject, "Flower", owner);
        stateTxt = LayoutLookup.Named<Text>(SceneObject, "State", owner);
        mapIdTxt = LayoutLookup.Named<Text>(SceneObject, "Id", owner);
        btnRight = LayoutLookup.Named<Text>(SceneObject, "BtnRight", owner);
        challengeSuccessCount = LayoutLookup.Named<Text>(SceneObject, "Success", owner);
        diggCount = LayoutLookup.Named<Text>(SceneObject, "AgreeCount", owner);
        challengeCount = LayoutLookup.Named<Text>(SceneObject, "Times", owner);
        btnLeft = LayoutLookup.Named<Text>(SceneObject, "BtnLeft", owner);
        mapImage = LayoutLookup.Named<Image>(SceneObject, "Bg", owner);
        deleteBtn = LayoutLookup.Named<Button>(SceneObject, "Cancel", owner);
        editBtn = LayoutLookup.Named<Button>(SceneObject, "Edit", owner);
        enterBtn = LayoutLookup.Named<Button>(SceneObject, "Bg", owner);
        flowerBtn = LayoutLookup.Named<Button>(SceneObject, "Flower", owner);
        deleteBtn?.OnClick.AddListener(BtnDelete);
        editBtn?.OnClick.AddListener(BtnEdit);
        enterBtn?.OnClick.AddListener(BtnEnter);
        flowerBtn?.OnClick.AddListener(BtnFlower);
        curPlayer = PlayerCtr.Instance.CurPlayer;
    }

    private bool IsLocal => mapStatus == MapStatus.Local;

    public void InitItem(EditorMapInfoData mapInfoData)
    {
        curInfo = mapInfoData;
        mapStatus = mapInfoData.MapStatus;
        mapId = mapInfoData.MapId;
        CommunityRow.ShowCounts(mapInfoData, authorName, challengeCount, flowerCount, challengeSuccessCount, diggCount);
        mapIdTxt?.Value = IsLocal ? "" : L.G(1074) + CommunityRow.Number(mapId);
        if (IsLocal)
        {
            btnLeft?.Value = L.G(1087);
            btnRight?.Value = L.G(1079);
            deleteBtn?.SceneObject.SetActive(false);
            ShowLocalPicture();
        }
        else
        {
            btnLeft?.Value = L.G(1088);
            btnRight?.Value = L.G(1089);
            deleteBtn?.SceneObject.SetActive(true);
            GameTools.LoadTexture(mapInfoData.MapUrl, texture => CommunityRow.ShowPicture(mapImage, texture));
        }
        // the play mark on the picture only where a click plays
        mapImage?.Transform.Find("PlayMark")?.SceneObject.SetActive(!IsLocal);
        stateTxt?.Value = "";
        stateTxt?.Transform.Parent?.SceneObject.SetActive(false);
        var badge = mapStatus switch
        {
            MapStatus.Check => L.G(1090),
            MapStatus.NoPass => L.G(1091),
            _ => null,
        };
        if (badge is not null)
        {
            stateTxt?.Value = badge;
            stateTxt?.Transform.Parent?.SceneObject.SetActive(true);
        }
    }

    /// <summary>The thumbnail kept with the local map when it was saved; a picture that does not decode is an error line and no picture.</summary>
    private void ShowLocalPicture()
    {
        if (curPlayer is null || !curPlayer.CurPrefabMapDatas.TryGetValue(mapId, out var local) || local.mapTex is not { Length: > 0 } jpg)
        {
            return;
        }
        var texture = Texture2D.Decode(jpg, GameTools.MaxImageSide, false, out var problem);
        if (texture is null)
        {
            Debugger.LogError($"{nameof(EditorMyLevelItem)}: the picture of local map {mapId} cannot be shown: {problem}");
            return;
        }
        texture.Apply();
        CommunityRow.ShowPicture(mapImage, texture);
    }

    /// <summary>A local map opens in the editor; an uploaded one is played, once its energy is checked.</summary>
    public void BtnEnter()
    {
        if (IsLocal)
        {
            Util.EnterEditLvl(mapId);
            return;
        }
        if (curInfo is not null)
        {
            CommunityRow.Play(curInfo, mapId);
        }
    }

    /// <summary>A local map opens in the editor; an accepted uploaded map is shared; any other says it cannot be edited.</summary>
    public void BtnEdit()
    {
        if (IsLocal)
        {
            Util.EnterEditLvl(mapId);
            return;
        }
        if (mapStatus == MapStatus.Pass)
        {
            ThirdSdk.ThirdSdkShare.Share();
            return;
        }
        Tips.Instance.ShowFloatTips(L.G(1092));
    }

    /// <summary>"Flower": deletes a local map, gives an uploaded one a flower.</summary>
    private void BtnFlower()
    {
        if (IsLocal)
        {
            BtnDelete();
            return;
        }
        MapEditorManager.Instance.FlowerMap(mapId);
    }

    /// <summary>Asks in the editor's confirmation window; only its confirm action deletes.</summary>
    public void BtnDelete()
    {
        var id = mapId;
        var local = IsLocal;
        Action confirm = () =>
        {
            if (local)
            {
                MapEditorManager.Instance.RemoveLocalMap(id);
            }
            else
            {
                MapEditorManager.Instance.RemoveNetMap(id);
            }
            WindowManager.Instance.CloseWindow(WindowName.EditorConfirmWindow, false);
        };
        Action cancel = static () => WindowManager.Instance.CloseWindow(WindowName.EditorConfirmWindow, false);
        WindowManager.Instance.OpenWindow(WindowName.EditorConfirmWindow, confirm, cancel, L.G(1084), L.G(1085), L.G(1086));
    }
}
