using System.Collections;

namespace VaultRunner;

public sealed partial class AccountManager
{
    /// <summary>
    /// The backend login with the host's user id: on success the backend's open id replaces it and
    /// the media account is checked (which hands over); every failure hands over at once.
    /// </summary>
    private IEnumerator BackendLogin(string cmd)
    {
        var request = BackendRequest.Command(BackendRequest.LoginPath, cmd, CurOpenId, ("platform", "2"));
        yield return request.Send();
        if (!request.CheckReplied())
        {
            Tips.Instance.ShowFloatTips(NetworkErrorTip);
            HandOver();
            yield break;
        }
        if (!BackendReply.TryRead(request.Text, out var reply, out var problem))
        {
            Debugger.LogError($"{cmd}: {problem}");
            HandOver();
            yield break;
        }
        if (!reply.IsSuccess)
        {
            HandOver();
            reply.LogRefusal();
            yield break;
        }
        if (BackendReply.StringField(reply.Data, "open_id") is not { Length: > 0 } openId)
        {
            Debugger.LogError($"{cmd}: the reply has no \"data\".\"open_id\"");
            HandOver();
            yield break;
        }
        LoginSuccess = true;
        CurOpenId = openId;
        CheckVip();
    }

    /// <summary>
    /// The media-account check: code 0 makes the account a media account, any other code clears
    /// it; a failed transfer or an unreadable reply leaves it as it was. Hands over when a login waits.
    /// </summary>
    private IEnumerator MediaCheck()
    {
        var request = BackendRequest.MediaCheck(CurOpenId);
        yield return request.Send();
        if (!request.CheckReplied())
        {
        }
        else if (BackendReply.TryReadObjectCode(request.Text, out var code, out var problem))
        {
            IsVip = code == 0;
        }
        else
        {
            Debugger.LogError($"{request.Cmd}: {problem}");
        }
        HandOver();
    }
}
