namespace VaultRunner;

/// <summary>The result popup of a won community map; see <see cref="CommunityResultPopup"/>.</summary>
public sealed class EditorLevelSuccessWindow : CommunityResultPopup
{
    public EditorLevelSuccessWindow()
        : base(WindowName.EditorLevelSuccessWindow)
    {
    }

    protected override bool IsWin => true;

    protected override IReadOnlyList<string> CreationEvents => ["Chenggong_zc_Gk"];
}
