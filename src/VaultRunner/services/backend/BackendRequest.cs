using System.Collections;
using System.Globalization;
using VaultRunner.Engine;

namespace VaultRunner;

/// <summary>
/// One backend command: a URL-encoded form posted to <see cref="GlobalConfig.HttpAddress"/> plus a
/// path, whose fields are "cmd", "game_id", "open_id" and then the command's own, in order. Its
/// <see cref="Send"/> is the routine that posts it and waits for the reply, a frame at a time, for
/// at most <see cref="GlobalConfig.RequestTimeout"/> seconds of real time; a reply later than that
/// is never looked at. There is no retry. The form is never logged: it carries the open id and,
/// for an upload, the save.
/// </summary>
public sealed class BackendRequest
{
    /// <summary>Every command but the logins and the media-account check.</summary>
    public const string ReqPath = "/req";

    /// <summary>The two backend logins.</summary>
    public const string LoginPath = "/request";

    public const string MediaPath = "/V1/IdCard/isMedia";

    private readonly string path;
    private readonly List<KeyValuePair<string, string>> form;
    private long? bodyLimit;

    private BackendRequest(string path, string cmd, List<KeyValuePair<string, string>> form)
    {
        this.path = path;
        Cmd = cmd;
        this.form = form;
    }

    /// <summary>A command of the protocol: "cmd", "game_id", "open_id", then <paramref name="fields"/> in order.</summary>
    public static BackendRequest Command(string path, string cmd, string openId, params (string Name, string Value)[] fields)
    {
        var form = new List<KeyValuePair<string, string>>(3 + fields.Length)
        {
            new("cmd", cmd),
            new("game_id", GlobalConfig.gameId.ToString(CultureInfo.InvariantCulture)),
            new("open_id", openId ?? ""),
        };
        form.AddRange(fields.Select(static f => new KeyValuePair<string, string>(f.Name, f.Value ?? "")));
        return new BackendRequest(path, cmd, form);
    }

    /// <summary>The media-account check: "open_id" alone.</summary>
    public static BackendRequest MediaCheck(string openId) =>
        new(MediaPath, "isMedia", [new KeyValuePair<string, string>("open_id", openId ?? "")]);

    /// <summary>The command's name, for log lines.</summary>
    public string Cmd { get; }

    public BackendOutcome Outcome { get; private set; } = BackendOutcome.Pending;

    /// <summary>Why the request failed (<see cref="BackendOutcome.TransferFailed"/>, <see cref="BackendOutcome.TimedOut"/>); "" otherwise.</summary>
    public string Error { get; private set; } = "";

    /// <summary>
    /// Whether the backend answered at all: a reply, or a failure status (400 or more) or a body
    /// over the limit, which refuse the command as a reply's code would; false when nothing came
    /// (no backend address, a refused or broken connection, a time-out).
    /// </summary>
    public bool HadAnswer { get; private set; }

    /// <summary>The reply's text once <see cref="Outcome"/> is <see cref="BackendOutcome.Replied"/>.</summary>
    public string Text { get; private set; } = "";

    /// <summary>The form as it is posted; for tests.</summary>
    internal IReadOnlyList<KeyValuePair<string, string>> Form => form;

    /// <summary>Bounds the reply's body (the cloud-save download is larger than the world's default).</summary>
    public BackendRequest WithBodyLimit(long bytes)
    {
        bodyLimit = bytes;
        return this;
    }

    /// <summary>The routine: ends with <see cref="Outcome"/> set to anything but <see cref="BackendOutcome.Pending"/>.</summary>
    public IEnumerator Send()
    {
        if (Outcome != BackendOutcome.Pending)
        {
            throw new InvalidOperationException($"the backend request {Cmd} was already sent");
        }
        var host = GlobalConfig.HttpAddress;
        if (host.Length == 0)
        {
            Fail(BackendOutcome.TransferFailed, $"{Cmd}: no backend address is set");
            yield break;
        }
        var request = WebRequest.Post(host + path, form);
        if (bodyLimit is { } limit)
        {
            request.WithBodyLimit(limit);
        }
        request.Send();
        var timeout = GlobalConfig.RequestTimeout;
        var deadline = Deadline.After(timeout);
        while (!request.IsDone)
        {
            if (deadline.HasPassed)
            {
                Fail(BackendOutcome.TimedOut, $"{Cmd}: no answer from the backend within {timeout.ToString(CultureInfo.InvariantCulture)} s");
                yield break;
            }
            yield return null;
        }
        // a status of 0 means no reply came; any other is the backend's answer
        HadAnswer = request.StatusCode != 0;
        if (!request.IsSuccess)
        {
            Fail(BackendOutcome.TransferFailed, $"{Cmd}: {request.Error}");
            yield break;
        }
        Text = request.Text;
        Outcome = BackendOutcome.Replied;
    }

    /// <summary>
    /// The log line of a failed transfer: an ordinary line with the client's error text, as for any
    /// network trouble; a time-out, which is ours, an error line.
    /// </summary>
    private void LogFailure()
    {
        if (Outcome == BackendOutcome.TimedOut)
        {
            Debugger.LogError(Error);
        }
        else
        {
            Debugger.Log(Error);
        }
    }

    /// <summary>After <see cref="Send"/>: whether the backend replied; a failed transfer is logged first, by <see cref="LogFailure"/>.</summary>
    public bool CheckReplied()
    {
        if (Outcome == BackendOutcome.Replied)
        {
            return true;
        }
        LogFailure();
        return false;
    }

    /// <summary>
    /// After <see cref="Send"/>: the reply read, or false once the failure is logged (a failed
    /// transfer by <see cref="LogFailure"/>, a reply that is not the protocol's as an error line);
    /// <paramref name="failure"/> is that line.
    /// </summary>
    public bool TryReply(out BackendReply reply, out string failure)
    {
        reply = default;
        if (!CheckReplied())
        {
            failure = Error;
            return false;
        }
        if (!BackendReply.TryRead(Text, out reply, out var problem))
        {
            failure = $"{Cmd}: {problem}";
            Debugger.LogError(failure);
            return false;
        }
        failure = "";
        return true;
    }

    /// <summary>
    /// After <see cref="Send"/>: the reply the backend accepted, or false once the failure is logged
    /// as <see cref="TryReply"/> logs it, or the refusal by <see cref="BackendReply.LogRefusal"/>;
    /// <paramref name="failure"/> is that line.
    /// </summary>
    public bool TrySucceeded(out BackendReply reply, out string failure)
    {
        if (!TryReply(out reply, out failure))
        {
            return false;
        }
        if (!reply.IsSuccess)
        {
            failure = reply.LogRefusal();
            return false;
        }
        return true;
    }

    private void Fail(BackendOutcome outcome, string error)
    {
        Outcome = outcome;
        Error = error;
    }
}
