namespace VaultRunner;

/// <summary>The result popup of a won community map; see <see cref="CommunityResultPopup"/>.</summary>
public sealed class EditorLevelSuccessWindow : CommunityResultPopup
{
    private static readonly string[] creationEvents = ["Chenggong_zc_Gk"];

    public EditorLevelSuccessWindow()
        : base(WindowName.EditorLevelSuccessWindow)
    {
    }

    protected override bool IsWin => true;

    protected override string[] CreationEvents => creationEvents;
}
