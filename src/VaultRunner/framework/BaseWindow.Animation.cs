namespace VaultRunner;

public abstract partial class BaseWindow
{
    /// <summary>The open and close clips of the instance's animator (on the root, else on "MainRoot").</summary>
    private sealed record WindowClips(float OpenLength, bool HasClose, float CloseLength);

    private WindowClips? FindClips(bool forClose = false) => null;

    private void SetCloseParameter(bool value) { }

    private void KillTweens() { }

    private void ResetTweenLists() { }
}
