using System.Collections;
using System.Globalization;
using System.Text.Json;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// The player's account for the whole run: the login through the host activity and the backend,
/// the media-account check that sets <see cref="IsVip"/>, and the cloud save. Every exchange is a
/// routine on this object, so the operations return at once and report through callbacks or state.
/// The login's continuation is handed the outcome exactly once, logged in or not: after a failure,
/// a refusal, a reply that cannot be read, or a host or backend that does not answer within
/// <see cref="GlobalConfig.RequestTimeout"/>. An answer of the host that comes when no login waits
/// for it (late or repeated) is ignored, so that a run that went on offline stays offline and never
/// uploads over a cloud save it did not check.
/// </summary>
public sealed partial class AccountManager : SceneSingleton<AccountManager>
{
    public const string NetworkErrorTip = "网络连接错误，请稍后再试";

    public const string NeedLoginLine = "需要登录获取openId";

    private Action? loginCallback;
    private Routine? hostLoginTimeout;
    private bool waitingForHost;

    /// <summary>The backend login succeeded; the account's commands are sent only while it is set.</summary>
    public bool LoginSuccess { get; private set; }

    /// <summary>Set by the backend's media-account check: grants without videos, no interstitials or banners.</summary>
    public bool IsVip { get; set; }

    /// <summary>The host returned the user's information.</summary>
    public bool AuthoriseSuccess { get; private set; }

    /// <summary>"" until the host answers; then the host's user id; after the backend login the backend's open id.</summary>
    public string CurOpenId { get; private set; } = string.Empty;

    public string CurNickName { get; private set; } = string.Empty;

    public string CurHeadUrl { get; private set; } = string.Empty;

    /// <summary>Logs out (the continuation of a login is kept).</summary>
    public void Init()
    {
        IsVip = false;
        LoginSuccess = false;
        CloudChecked = false;
        AuthoriseSuccess = false;
        CurOpenId = string.Empty;
        CurNickName = string.Empty;
        CurHeadUrl = string.Empty;
    }

    /// <summary>
    /// Logged in already: runs <paramref name="loginCallback"/> at once. Otherwise keeps it and asks
    /// the host to log in; it runs once when the login ends, however it ends. Either way the home
    /// window's community mode is switched on.
    /// </summary>
    public void LoginPlatform(Action? loginCallback)
    {
        if (LoginSuccess)
        {
            loginCallback?.Invoke();
            TempStoreManager.Instance.HasEditorMapMode = true;
            return;
        }
        this.loginCallback = loginCallback;
        TempStoreManager.Instance.HasEditorMapMode = true;
        waitingForHost = true;
        StopRoutine(hostLoginTimeout);
        hostLoginTimeout = StartRoutine(HostLoginTimeout());
        PlatformHelper.PlatformLogin();
    }

    /// <summary>The host's login succeeded: <paramref name="info"/> is JSON with "uid", "nickname" and "avator".</summary>
    public void OnLoginSuccessByUserInfo(string info)
    {
        if (!TakeHostAnswer(nameof(OnLoginSuccessByUserInfo)))
        {
            return;
        }
        if (!TryReadUserInfo(info, out var uid, out var nickname, out var avatar))
        {
            Debugger.LogError("登录失败: the host's user information cannot be read");
            HandOver();
            return;
        }
        CurOpenId = uid;
        CurNickName = nickname;
        CurHeadUrl = avatar;
        AuthoriseSuccess = true;
        StartRoutine(BackendLogin("V2_A233_Login_loginGame"));
    }

    /// <summary>The host's login failed with <paramref name="code"/>: the run goes on offline.</summary>
    public void OnLoginFailed(string code)
    {
        if (!TakeHostAnswer(nameof(OnLoginFailed)))
        {
            return;
        }
        Debugger.LogError("登录失败" + code);
        HandOver();
    }

    /// <summary>Re-checks the media account when logged in; otherwise does nothing.</summary>
    public void CheckVip()
    {
        if (LoginSuccess)
        {
            StartRoutine(MediaCheck());
        }
    }

    /// <summary>Never calls back: the login already authorised the user when it could.</summary>
    public void AuthorisePlatform(Action? callbackSuccess)
    {
        if (AuthoriseSuccess)
        {
            Debugger.Log("已经授权成功了");
        }
    }

    private IEnumerator HostLoginTimeout()
    {
        var seconds = GlobalConfig.RequestTimeout;
        var deadline = Deadline.After(seconds);
        while (!deadline.HasPassed)
        {
            yield return null;
        }
        if (!waitingForHost)
        {
            yield break;
        }
        waitingForHost = false;
        Debugger.LogError($"登录失败: the host did not answer the login within {seconds.ToString(CultureInfo.InvariantCulture)} s");
        HandOver();
    }

    /// <summary>True for the one host answer a login waits for; any other is logged and ignored.</summary>
    private bool TakeHostAnswer(string message)
    {
        if (!waitingForHost)
        {
            Debugger.LogWarning($"{message}: no login is waiting for the host's answer; ignored");
            return false;
        }
        waitingForHost = false;
        StopRoutine(hostLoginTimeout);
        hostLoginTimeout = null;
        return true;
    }

    /// <summary>Clears the stored continuation, then runs it, so that the start-up goes on exactly once.</summary>
    private void HandOver()
    {
        var callback = loginCallback;
        loginCallback = null;
        callback?.Invoke();
    }

    private static bool TryReadUserInfo(string info, out string uid, out string nickname, out string avatar)
    {
        uid = nickname = avatar = "";
        try
        {
            using var doc = JsonDocument.Parse(info ?? "");
            var root = doc.RootElement;
            uid = BackendReply.StringField(root, "uid") ?? "";
            nickname = BackendReply.StringField(root, "nickname") ?? "";
            avatar = BackendReply.StringField(root, "avator") ?? "";
            return uid.Length > 0;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
