namespace VaultRunner.Host;

/// <summary>
/// Where the host stand-in draws its adverts: the page of a browser tab, or a script in tests.
/// The presenter answers a shown advert through <see cref="HostStandIn.AdFinished"/>.
/// </summary>
public interface IAdPresenter
{
    void Show(AdOverlay overlay);

    void Hide(AdKind kind);
}
