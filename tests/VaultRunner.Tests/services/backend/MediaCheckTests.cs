/*
 * Checks how the backend's media reply sets AccountManager.IsVip, both during login and on a later
 * CheckVip call. Code 0 sets the flag and the other codes tried here clear it, while an unreadable
 * or absent reply to a recheck leaves it as it was. Tests route BackendRequest.MediaPath, boot
 * with OnlineBoot.StepHome and then change the reply. A recheck finishes over later frames, so the
 * world must be stepped before its result is read.
 */
using VaultRunner.Engine;

namespace VaultRunner.Tests.Services;

public class MediaCheckTests
{
    /// <summary>
    /// The code may be a number or a string: 0 and "0" both give true, and 3 gives false.
    /// </summary>
    [Theory]
    [InlineData("""{"code":0}""", true)]
    [InlineData("""{"code":"0"}""", true)]
    [InlineData("""{"code":3}""", false)]
    public void TheLoginsMediaCheckSetsIsVipFromTheCode(string reply, bool vip)
    {
        var backend = OnlineBoot.Backend().On(BackendRequest.MediaPath, null, _ => WebReply.Ok(reply));
        OnlineBoot.Run(backend, (world, _) =>
        {
            OnlineBoot.StepHome(world);
            Assert.Equal(vip, AccountManager.Instance.IsVip);
        });
    }

    [Fact]
    public void ARecheckRefreshesOnlyIsVipAndAnOtherCodeClearsIt()
    {
        var media = """{"code":0}""";
        // The lambda captures the variable, not its text, so assigning media later changes the
        // next reply without a new route.
        var backend = OnlineBoot.Backend().On(BackendRequest.MediaPath, null, _ => WebReply.Ok(media));
        OnlineBoot.Run(backend, (world, _) =>
        {
            OnlineBoot.StepHome(world);
            var account = AccountManager.Instance;
            Assert.True(account.IsVip);

            media = """{"code":2}""";
            account.CheckVip();
            world.StepUntil(() => !account.IsVip, "the media account cleared");
            Assert.True(account.LoginSuccess);
            Assert.Equal(OnlineBoot.BackendOpenId, account.CurOpenId);
            // The recheck must not hand over to the start-up a second time, so loadStep stays
            // where the login left it.
            Assert.Equal(4, Game.Instance.loadStep);
            Assert.Empty(world.Log.TextsOf(LogLevel.Error));
            // One call comes from the login and one from CheckVip.
            Assert.Equal(2, backend.Calls.Count(c => c.Path == BackendRequest.MediaPath));
        });
    }

    [Theory]
    [InlineData("garbage", "isMedia: the reply is not JSON (1:1)")]
    [InlineData("array", "isMedia: the reply is not an object")]
    [InlineData("silent", "isMedia: no answer from the backend within 15 s")]
    public void AFailedRecheckLeavesIsVipAndSaysWhy(string failure, string line)
    {
        // Booting with code 0 makes IsVip true first; otherwise a recheck that wrongly cleared it
        // would go unnoticed.
        var backend = OnlineBoot.Backend().On(BackendRequest.MediaPath, null, _ => WebReply.Ok("""{"code":0}"""));
        OnlineBoot.Run(backend, (world, _) =>
        {
            OnlineBoot.StepHome(world);
            switch (failure)
            {
                case "garbage":
                    backend.On(BackendRequest.MediaPath, null, _ => WebReply.Ok("<html>"));
                    break;
                case "array":
                    // FakeBackend.Reply wraps its object in an array, as the login expects,
                    // whereas the media check wants a bare object.
                    backend.On(BackendRequest.MediaPath, null, _ => FakeBackend.Reply(0));
                    break;
                default:
                    backend.Silent(BackendRequest.MediaPath, null);
                    break;
            }
            AccountManager.Instance.CheckVip();
            // The frame budget has to outlast the 15 s time-out of the silent case.
            world.StepUntil(() => world.Log.TextsOf(LogLevel.Error).Contains(line), line, OnlineBoot.HomeFrames);
            Assert.True(AccountManager.Instance.IsVip);
        });
    }

    /// <summary>
    /// The media check is not allowed to block the login: its time-out is logged as an error, IsVip
    /// stays false and the start-up continues as logged in.
    /// </summary>
    [Fact]
    public void ASilentMediaCheckStillHandsOverAtStartUp()
    {
        var backend = OnlineBoot.Backend().Silent(BackendRequest.MediaPath, null);
        OnlineBoot.Run(backend, (world, _) =>
        {
            OnlineBoot.StepHome(world);
            Assert.True(AccountManager.Instance.LoginSuccess);
            Assert.False(AccountManager.Instance.IsVip);
            Assert.Contains("isMedia: no answer from the backend within 15 s", world.Log.TextsOf(LogLevel.Error));
            // logged in, so the cloud save was checked after the hand-over
            Assert.Contains(backend.Calls, c => c.Cmd == "V3_User_getStageId");
        });
    }

    [Fact]
    public void NotLoggedInTheRecheckSendsNothing() => HeadlessRunner.Run(new WorldOptions { WebTransport = new TestWebTransport() }, world =>
    {
        // With an address set, an empty request list can be put down to the missing login and not
        // to a missing address.
        GlobalConfig.HttpAddress = FakeBackend.Host;
        AccountManager.Instance.CheckVip();
        world.StepFrames(5);
        Assert.Empty(((TestWebTransport)world.Options.WebTransport!).Requests);
    });
}
