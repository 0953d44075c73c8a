using VaultRunner.Engine;
using VaultRunner.Host;

namespace VaultRunner.Tests.Services;

public class LoginTests
{
    /// <summary>
    /// Passed to FakeBackend.On as the command whose reply a test replaces. The same text opens the
    /// log lines expected in the failure table.
    /// </summary>
    private const string Login = "V2_A233_Login_loginGame";

    /// <summary>
    /// A missing field reads as "(none)", so a failed comparison shows what was absent instead of a
    /// null.
    /// </summary>
    private static string Field(WebTransportRequest r, string name) => r.Field(name) ?? "(none)";

    [Fact]
    public void HostThenBackendLoginThenMediaCheckThenTheStartUpGoesOnOnce()
    {
        var backend = OnlineBoot.Backend();
        OnlineBoot.Run(backend, (world, host) =>
        {
            OnlineBoot.StepHome(world);

            var account = AccountManager.Instance;
            Assert.True(account.LoginSuccess);
            Assert.True(account.AuthoriseSuccess);
            Assert.False(account.IsVip);
            // By now the backend's open_id has replaced the host's account id, which CurOpenId
            // holds until the login reply is accepted.
            Assert.Equal(OnlineBoot.BackendOpenId, account.CurOpenId);
            Assert.Equal("Player", account.CurNickName);
            Assert.True(TempStoreManager.Instance.HasEditorMapMode);
            Assert.Equal(1, host.CallsOf("LoginPlatform"));

            var sent = backend.Transport.Requests;
            // The order matters because the media check sends the open id that the login reply
            // delivers. Take(3) leaves whatever the start-up asks for afterwards out of the
            // comparison.
            Assert.Equal(["/request", "/V1/IdCard/isMedia", "/req"], sent.Select(r => r.Uri.AbsolutePath).Take(3));
            Assert.Equal(
                [new("cmd", "V2_A233_Login_loginGame"), new("game_id", "1311"), new("open_id", HostFixture.AccountId), new KeyValuePair<string, string>("platform", "2")],
                sent[0].Form);
            Assert.Equal([new KeyValuePair<string, string>("open_id", OnlineBoot.BackendOpenId)], sent[1].Form);
            Assert.Equal(("V3_User_getStageId", OnlineBoot.BackendOpenId), (Field(sent[2], "cmd"), Field(sent[2], "open_id")));
            Assert.StartsWith(FakeBackend.Host + "/", sent[0].Uri.ToString(), StringComparison.Ordinal);

            // the start-up was handed the outcome once: no report came out of turn
            Assert.Empty(world.Log.TextsOf(LogLevel.Error));
            // Account ids must stay out of the log, so both the host's id and the backend's are
            // searched for in the lines.
            Assert.DoesNotContain(OnlineBoot.AllLines(world), l => l.Contains(HostFixture.AccountId, StringComparison.Ordinal) || l.Contains(OnlineBoot.BackendOpenId, StringComparison.Ordinal));
        });
    }

    /// <summary>
    /// The name in a row picks the switch branch in the theory below, and the line must equal the
    /// logged text exactly. For example, "backend refuses" replies with code 7 and "account
    /// closed", which is logged as "7:account closed"; the host's failure code "500" is appended to
    /// its prefix as "登录失败500". A row whose name has no branch would run a healthy login and never
    /// log its line.
    /// </summary>
    public static TheoryData<string, LogLevel, string, bool> Failures() => new()
    {
        // case, the line that tells, its level, whether the network tip shows
        { "host refuses", LogLevel.Error, "登录失败500", false },
        { "host silent", LogLevel.Error, "登录失败: the host did not answer the login within 15 s", false },
        { "host info unreadable", LogLevel.Error, "登录失败: the host's user information cannot be read", false },
        { "no backend address", LogLevel.Info, "V2_A233_Login_loginGame: no backend address is set", true },
        { "backend unreachable", LogLevel.Info, "V2_A233_Login_loginGame: HTTP 404", true },
        { "backend silent", LogLevel.Error, "V2_A233_Login_loginGame: no answer from the backend within 15 s", true },
        { "backend refuses", LogLevel.Error, "7:account closed", false },
        { "backend garbage", LogLevel.Error, "V2_A233_Login_loginGame: the reply is not JSON (1:1)", false },
        { "backend reply without open id", LogLevel.Error, "V2_A233_Login_loginGame: the reply has no \"data\".\"open_id\"", false },
        { "backend code not a number", LogLevel.Error, "V2_A233_Login_loginGame: the reply's \"code\" is not a decimal integer", false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void EveryFailedLoginReachesTheHomeWindowOfflineWithItsLine(string failure, LogLevel level, string line, bool tip)
    {
        var backend = OnlineBoot.Backend();
        // With zero seconds the host answers without a wait, so the remaining cases test the
        // backend's part. "host silent" raises this to 1e6 seconds, far beyond the 15 s limit.
        var hostOptions = new HostStandInOptions { AccountId = HostFixture.AccountId, LoginSeconds = 0 };
        var address = FakeBackend.Host;
        switch (failure)
        {
            case "host refuses":
                hostOptions.LoginFailureCode = "500";
                break;
            case "host silent":
                hostOptions.LoginSeconds = 1e6;
                break;
            case "host info unreadable":
                // An empty account id makes the host's answer arrive but fail to be read, which is
                // a different line from no answer at all.
                hostOptions.AccountId = "";
                break;
            case "no backend address":
                address = "";
                break;
            case "backend unreachable":
                // A bare FakeBackend has no login route, so the request comes back as the 404 that
                // the expected line quotes.
                backend = new FakeBackend();
                break;
            case "backend silent":
                backend.Silent(BackendRequest.LoginPath, null);
                break;
            case "backend refuses":
                backend.On(BackendRequest.LoginPath, Login, _ => FakeBackend.Reply(7, "account closed"));
                break;
            case "backend garbage":
                backend.On(BackendRequest.LoginPath, Login, _ => WebReply.Ok("<html>busy</html>"));
                break;
            case "backend reply without open id":
                // Code 0 means success, so the reply passes the code check and fails only on the
                // absent open_id.
                backend.On(BackendRequest.LoginPath, Login, _ => FakeBackend.Reply(0, "", new { name = "x" }));
                break;
            case "backend code not a number":
                // The array around the object and the open_id are kept valid, so the textual code
                // is the one thing wrong with this reply.
                backend.On(BackendRequest.LoginPath, Login, _ => WebReply.Ok("""[{"code":"ok","data":{"open_id":"x"}}]"""));
                break;
        }
        OnlineBoot.Run(backend, (world, _) =>
        {
            // Stays -1 if the line never appears. The handler has to be attached before StepHome,
            // since the line is written during those steps and loadStep must be read at that very
            // moment.
            var stepWhenTold = -1;
            world.Log.LineWritten += l =>
            {
                if (l.Text == line)
                {
                    stepWhenTold = Game.Instance.loadStep;
                }
            };
            OnlineBoot.StepHome(world);

            Assert.Contains(line, world.Log.TextsOf(level));
            // told while the start-up waits at the login; a refusal is told after the hand-over
            Assert.Equal(failure == "backend refuses" ? 4 : 2, stepWhenTold);
            Assert.False(AccountManager.Instance.LoginSuccess);
            // The null-conditional chain yields null when no tip was created, which is the value
            // expected of rows with tip set to false.
            Assert.Equal(tip ? AccountManager.NetworkErrorTip : null, Tips.Instance.newTips?.Transform.GetChild(0).Find("Text")?.SceneObject.GetComponent<Text>()?.Value);
            // offline: the cloud save is not asked for
            Assert.DoesNotContain(backend.Calls, c => c.Cmd == "V3_User_getStageId");
            // An "out of turn" error would mean that the start-up had been handed a login outcome
            // it was not waiting for.
            Assert.DoesNotContain(world.Log.TextsOf(LogLevel.Error), l => l.Contains("out of turn", StringComparison.Ordinal));
        }, hostOptions, address: address);
    }

    /// <summary>
    /// The host answers at 20 s and the login gives up at 15 s, so StepHome ends offline and the
    /// answer arrives afterwards.
    /// </summary>
    [Fact]
    public void AHostAnswerAfterTheTimeOutIsIgnoredAndTheRunStaysOffline()
    {
        var backend = OnlineBoot.Backend();
        OnlineBoot.Run(backend, (world, host) =>
        {
            OnlineBoot.StepHome(world);
            Assert.False(AccountManager.Instance.LoginSuccess);

            world.StepUntil(() => host.Host.MessageNames.Contains("OnLoginSuccessByUserInfo"), "the host's late answer", 600);
            // The message name shows that the host has sent its answer; two further frames let the
            // game deal with it before the log is read.
            world.StepFrames(2);
            Assert.Contains("OnLoginSuccessByUserInfo: no login is waiting for the host's answer; ignored", world.Log.TextsOf(LogLevel.Warning));
            Assert.False(AccountManager.Instance.AuthoriseSuccess);
            // The backend login starts from an accepted host answer, so ignoring the late one
            // means that no request goes out.
            Assert.Empty(backend.Calls);
        }, new HostStandInOptions { AccountId = HostFixture.AccountId, LoginSeconds = 20 });
    }

    [Fact]
    public void ABackendReplyAfterTheTimeOutIsNeverLookedAt()
    {
        // The gate holds the login reply open until the test completes it.
        // RunContinuationsAsynchronously keeps SetResult from running the waiting code inline, so
        // the reply surfaces while frames are stepped.
        var gate = new TaskCompletionSource<WebReply>(TaskCreationOptions.RunContinuationsAsynchronously);
        var backend = OnlineBoot.Backend();
        backend.Transport.RouteAsync(BackendRequest.LoginPath, _ => gate.Task);
        OnlineBoot.Run(backend, (world, _) =>
        {
            OnlineBoot.StepHome(world);
            gate.SetResult(FakeBackend.Reply(0, "", new { open_id = OnlineBoot.BackendOpenId }));
            world.StepFrames(30);
            Assert.False(AccountManager.Instance.LoginSuccess);
            // The host's login did succeed, so its account id remains; an accepted backend reply
            // would have replaced it.
            Assert.Equal(HostFixture.AccountId, AccountManager.Instance.CurOpenId);
        });
    }

    [Fact]
    public void LoggedInAlreadyTheCallbackRunsAtOnceAndTheHostIsNotAsked()
    {
        OnlineBoot.Run(OnlineBoot.Backend(), (world, host) =>
        {
            OnlineBoot.StepHome(world);
            // Cleared by hand so that the later check proves this second LoginPlatform call set it
            // again, rather than seeing the value left by the start-up.
            TempStoreManager.Instance.HasEditorMapMode = false;
            var ran = 0;
            AccountManager.Instance.LoginPlatform(() => ran++);
            // No frame is stepped before this check, so the callback must have run inside the call
            // itself.
            Assert.Equal(1, ran);
            Assert.True(TempStoreManager.Instance.HasEditorMapMode);
            Assert.Equal(1, host.CallsOf("LoginPlatform"));
        });
    }

    /// <summary>
    /// Once logged in, AuthorisePlatform logs that authorisation has already succeeded and drops
    /// the callback, so a caller cannot use it to continue.
    /// </summary>
    [Fact]
    public void AuthorisePlatformNeverCallsBack() => OnlineBoot.Run(OnlineBoot.Backend(), (world, _) =>
    {
        OnlineBoot.StepHome(world);
        var ran = false;
        AccountManager.Instance.AuthorisePlatform(() => ran = true);
        Assert.False(ran);
        Assert.Contains("已经授权成功了", world.Log.TextsOf(LogLevel.Info));
    });
}
