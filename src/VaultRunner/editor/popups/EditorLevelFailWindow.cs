using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The result popup of a lost community map, also opened by the battle HUD's return button (leaving
/// a community map counts as a lost play); see <see cref="CommunityResultPopup"/>. It also offers to
/// play the map again: the energy is checked here and spent by the community client only once the
/// map has arrived.
/// </summary>
public sealed class EditorLevelFailWindow : CommunityResultPopup
{
    private static readonly string[] creationEvents = ["Shibai_zc_Gk", "Siwang_zc_GK"];

    private Button? btnReTry;

    public EditorLevelFailWindow()
        : base(WindowName.EditorLevelFailWindow)
    {
    }

    protected override bool IsWin => false;

    protected override string[] CreationEvents => creationEvents;

    protected override void SetUIObject()
    {
        base.SetUIObject();
        btnReTry = Named(btnList, "Button-Retry");
    }

    protected override void RegisterUIEvent()
    {
        base.RegisterUIEvent();
        btnReTry?.OnClick.AddListener(Retry);
    }

    /// <summary>The energy of a play of the listed map: 4 for a map with more than 4 likes or at least 20 plays, else 2.</summary>
    public static int RetryCost() =>
        TempStoreManager.Instance.EditorMapInfo is EditorMapInfoData { DiggCount: > 4 } or EditorMapInfoData { ChallengeCount: >= 20 } ? 4 : 2;

    private void Retry()
    {
        // a refusal opens the energy offer; the popup stays
        if (PlayerCtr.Instance.CurPlayer is not { } player || !player.ConsumeRes(ResourcesType.Energy, RetryCost(), true))
        {
            return;
        }
        var id = mapId;
        EndLevel();
        MapEditorManager.Instance.GetMapData(id, true, _ => ReturnToBrowser());
    }
}
