namespace VaultRunner.Host;

/// <summary>No one watches a headless game's adverts: they stay on its invisible screen.</summary>
public sealed class UnwatchedAds : IAdPresenter
{
    public void Show(AdOverlay overlay) { }

    public void Hide(AdKind kind) { }
}
