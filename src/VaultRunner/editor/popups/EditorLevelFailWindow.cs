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
    private Button? btnReTry;

    public EditorLevelFailWindow()
        : base(WindowName.EditorLevelFailWindow)
    {
    }

    protected override bool IsWin => false;

    protected override IReadOnlyList<string> CreationEvents => ["Shibai_zc_Gk", "Siwang_zc_GK"];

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

    private void Retry()
    {
        // a refusal opens the energy offer; the popup stays
        if (PlayerCtr.Instance.CurPlayer is not { } player || !player.ConsumeRes(ResourcesType.Energy, MapEditorManager.PlayEnergyCost(TempStoreManager.Instance.EditorMapInfo as EditorMapInfoData), true))
        {
            return;
        }
        var id = mapId;
        EndLevel();
        MapEditorManager.Instance.GetMapData(id, true, _ => ReturnToBrowser());
    }
}
