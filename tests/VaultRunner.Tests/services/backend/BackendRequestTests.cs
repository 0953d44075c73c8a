/*
 * Checks how backend replies are read and how a BackendRequest is sent, timed out and reported.
 * The reading tests call BackendReply directly on literal texts. The sending tests run
 * request.Send() as a routine on a scene object in a headless world whose network is a
 * FakeBackend, and step the world until Outcome leaves Pending. GlobalConfig's address and
 * time-out are set before the request is built.
 */
using VaultRunner.Engine;

namespace VaultRunner.Tests.Services;

public class BackendRequestTests
{
    /// <summary>
    /// Exists only to own the routine: StartRoutine needs a Behaviour on a scene object.
    /// </summary>
    private sealed class Runner : Behaviour
    {
    }

    /// <summary>
    /// The code may be a number or a string of digits with a sign, a numeric message is read as its
    /// text, and a missing message reads as empty. In the last case the second element is ignored.
    /// </summary>
    [Theory]
    [InlineData("""[{"code":0,"message":"","data":{"stage_id":4}}]""", 0, "")]
    [InlineData("""[{"code":"0","data":null}]""", 0, "")]
    [InlineData("""[{"code":"-3","message":"no"}]""", -3, "no")]
    [InlineData("""[{"code":12,"message":7}, {"code":1}]""", 12, "7")]
    public void ArrayRepliesAreReadByTheirFirstElement(string text, int code, string message)
    {
        Assert.True(BackendReply.TryRead(text, out var reply, out _));
        Assert.Equal((code, message), (reply.Code, reply.Message));
    }

    /// <summary>
    /// A reason may give the line and column of the break but never the reply's text, so an id in a
    /// damaged reply cannot reach a log through it. In the last case column 32 is the "g" of
    /// garbage.
    /// </summary>
    [Theory]
    [InlineData("", "the reply is not JSON (1:1)")]
    [InlineData("{\"code\":0}", "the reply is not an array whose first element is an object")]
    [InlineData("[]", "the reply is not an array whose first element is an object")]
    [InlineData("[0]", "the reply is not an array whose first element is an object")]
    [InlineData("""[{"message":"x"}]""", "the reply has no \"code\"")]
    [InlineData("""[{"code":"zero"}]""", "the reply's \"code\" is not a decimal integer")]
    [InlineData("""[{"code":1.5}]""", "the reply's \"code\" is not a decimal integer")]
    [InlineData("""[{"code":0,"data":"secret-id"} garbage""", "the reply is not JSON (1:32)")]
    public void OtherRepliesAreRefusedWithAReasonThatQuotesNothing(string text, string problem)
    {
        Assert.False(BackendReply.TryRead(text, out _, out var why));
        Assert.Equal(problem, why);
    }

    /// <summary>
    /// Stricter than TryRead: the text must begin with the bracket and end with it, so a leading
    /// space or a trailing newline is refused, and so is a second object, which TryRead lets pass.
    /// </summary>
    [Theory]
    [InlineData("""[{"cmd":"V3_User_getData","code":"0","data":"QUJD","message":""}]""", true)]
    [InlineData("""[{"code":0}]""", true)]
    [InlineData("""[{"code":0}]""" + "\n", false)]
    [InlineData(""" [{"code":0}]""", false)]
    [InlineData("""[{"code":0},{"code":1}]""", false)]
    [InlineData("""[]""", false)]
    [InlineData("""["x"]""", false)]
    public void RecordRepliesHoldExactlyOneBracketedObject(string text, bool read) =>
        Assert.Equal(read, BackendReply.TryReadRecord(text, out _, out _));

    [Fact]
    public void TheTimeOutIsASettingInRealTimeWhateverTheTimeScale()
    {
        var backend = new FakeBackend().Silent(BackendRequest.ReqPath, null);
        HeadlessRunner.Run(HostFixture.Options(backend), world =>
        {
            GlobalConfig.HttpAddress = FakeBackend.Host;
            GlobalConfig.RequestTimeout = 2;
            var request = BackendRequest.Command(BackendRequest.ReqPath, "V3_User_getStageId", "id");
            new SceneObject("Runner").AddComponent<Runner>().StartRoutine(request.Send());
            // Game time now stands still, so a time-out counted in scaled time would never come.
            Time.TimeScale = 0;
            world.StepSeconds(1.9f);
            Assert.Equal(BackendOutcome.Pending, request.Outcome);
            // 1.9 + 0.2 = 2.1 s, just past the limit of 2.
            world.StepSeconds(0.2f);
            Assert.Equal(BackendOutcome.TimedOut, request.Outcome);
            Assert.Equal("V3_User_getStageId: no answer from the backend within 2 s", request.Error);
            // Zero and NaN are refused when they are assigned, before a request could use them.
            Assert.Throws<ArgumentOutOfRangeException>(() => GlobalConfig.RequestTimeout = 0);
            Assert.Throws<ArgumentOutOfRangeException>(() => GlobalConfig.RequestTimeout = float.NaN);
        });
    }

    [Fact]
    public void TheTimeOutCountsTheWorldsTimeOutClockNotItsFrames()
    {
        var backend = new FakeBackend().Silent(BackendRequest.ReqPath, null);
        var real = new ManualRealTimeClock();
        HeadlessRunner.Run(HostFixture.Options(backend) with { TimeoutClock = real }, world =>
        {
            GlobalConfig.HttpAddress = FakeBackend.Host;
            GlobalConfig.RequestTimeout = 2;
            var request = BackendRequest.Command(BackendRequest.ReqPath, "V3_User_getStageId", "id");
            new SceneObject("Runner").AddComponent<Runner>().StartRoutine(request.Send());
            // A minute of frames does not age the request, because the time-out reads the manual
            // clock, which has not moved.
            world.StepSeconds(60);
            Assert.Equal(BackendOutcome.Pending, request.Outcome);
            real.Advance(2);
            // The routine notices the time-out only when it next runs, so one frame is needed
            // after the clock moves; exactly 2 s is enough.
            world.StepFrames(1);
            Assert.Equal(BackendOutcome.TimedOut, request.Outcome);
        });
    }

    [Fact]
    public void TheAddressIsTheSettingPlusThePathAndTheFormKeepsItsOrder()
    {
        var backend = new FakeBackend().On("V3_User_setData", _ => FakeBackend.Reply(0));
        HeadlessRunner.Run(HostFixture.Options(backend), world =>
        {
            // The slash at the end must not double: with "/req" added, the address still has a
            // single slash.
            GlobalConfig.HttpAddress = FakeBackend.Host + "/";
            var request = BackendRequest.Command(BackendRequest.ReqPath, "V3_User_setData", "id-1", ("stage_id", "3"), ("data", "QQ=="), ("power", "40"));
            new SceneObject("Runner").AddComponent<Runner>().StartRoutine(request.Send());
            world.StepUntil(() => request.Outcome != BackendOutcome.Pending, "the reply");
            Assert.Equal(BackendOutcome.Replied, request.Outcome);
            var sent = Assert.Single(backend.Transport.Requests);
            Assert.Equal(new Uri(FakeBackend.Host + "/req"), sent.Uri);
            // The command, game id and open id come first, then the caller's fields in the order
            // given, with the "==" of the data unchanged.
            Assert.Equal(["cmd=V3_User_setData", "game_id=1311", "open_id=id-1", "stage_id=3", "data=QQ==", "power=40"], sent.Form.Select(f => $"{f.Key}={f.Value}"));
            // A request can be sent only once. An iterator's body does not run until it is
            // advanced, hence the MoveNext.
            Assert.Throws<InvalidOperationException>(() => request.Send().MoveNext());
        });
    }
}
