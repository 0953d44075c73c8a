namespace VaultRunner;

/// <summary>
/// The login state every backend request and several windows read, the platform login and the
/// cloud save. Until the backend client is built, nobody is ever logged in: the login and the
/// cloud-save check report back at once, and an upload is dropped with a log line.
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

    /// <summary>Logs in through the host; <paramref name="loginCallback"/> runs exactly once however the login ends.</summary>
    [StandIn("services")]
    public void LoginPlatform(Action loginCallback) => loginCallback();

    /// <summary>Loads the cloud save over the local one when it is further along, then runs <paramref name="finishCallback"/>.</summary>
    [StandIn("services")]
    public void CheckSave(Action finishCallback) => finishCallback();

    /// <summary>Uploads the cloud-save text (Base64 of the save file) when logged in.</summary>
    [StandIn("services")]
    public void UploadServerSave(string text) => Debugger.Log("未登录，云存档不上传");
}
