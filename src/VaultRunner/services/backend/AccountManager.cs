namespace VaultRunner;

/// <summary>
/// The login state every backend request and several windows read. Stand-in until the platform
/// services land: it holds the state and clears it; the login and the media-account check that
/// set it belong to those services.
/// </summary>
public sealed class AccountManager : SceneSingleton<AccountManager>
{
    public bool LoginSuccess { get; internal set; }

    /// <summary>Set by the backend's media-account check: grants without videos, no interstitials or banners.</summary>
    public bool IsVip { get; internal set; }

    public bool AuthoriseSuccess { get; internal set; }

    public string CurOpenId { get; internal set; } = string.Empty;

    public string CurNickName { get; internal set; } = string.Empty;

    public string CurHeadUrl { get; internal set; } = string.Empty;

    public void Init()
    {
        IsVip = false;
        LoginSuccess = false;
        AuthoriseSuccess = false;
        CurOpenId = string.Empty;
        CurNickName = string.Empty;
        CurHeadUrl = string.Empty;
    }
}
