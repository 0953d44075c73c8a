/*
 * Covers how web requests travel from Send to completion: on success, on transport failure, with
 * body limits and for local packaged files. Run starts a headless world with a chosen transport,
 * either a TestWebTransport with scripted routes or a small class that misbehaves. A request is
 * sent at once, but its outcome becomes visible only when a later frame begins, so tests step the
 * world before reading results. Failures are reported through the request's error and status and
 * are not thrown at the caller.
 */
using System.Collections;

namespace VaultRunner.Engine.Tests;

/// <summary>Web requests of a world on the test transport: what the engine does with each outcome of a transport.</summary>
public class WebRequestTests
{
    /// <summary>
    /// Has no behaviour of its own; it exists so that a routine has a component to run on.
    /// </summary>
    private sealed class Host : Behaviour
    {
    }

    /// <summary>
    /// Uses a limit of 16 × 1,048,576 = 16,777,216 bytes when the test does not set one, large
    /// enough not to affect the small bodies used here.
    /// </summary>
    private static void Run(IWebTransport transport, Action<World> body, long? bodyLimit = null) =>
        HeadlessRunner.Run(new WorldOptions { LogToConsole = false, WebTransport = transport, WebBodyLimit = bodyLimit ?? 16L << 20 }, body);

    [Fact]
    public void TheWaitingRoutineResumesWithTheBodyOnTheFrameAfterTheAnswer()
    {
        var web = new TestWebTransport().Route("/hello", WebReply.Ok("hello"));
        Run(web, world =>
        {
            var gameThread = Environment.CurrentManagedThreadId;
            var log = new List<string>();
            WebRequest? request = null;
            IEnumerator Fetch()
            {
                request = WebRequest.Get("http://game.test/hello").Send();
                // Subscribing after Send still works even though the transport has already
                // answered, because completion is raised on a later frame.
                request.Completed += r => log.Add($"completed on the game thread: {Environment.CurrentManagedThreadId == gameThread}");
                yield return request;
                log.Add($"resumed: {request.StatusCode} {request.Text} {request.IsSuccess} {request.Error ?? "-"}");
            }
            // The routine runs up to its first yield inside this call, which is why the request is
            // already set and recorded just below.
            new SceneObject("h").AddComponent<Host>().StartRoutine(Fetch());

            // the transport answered inside Send; the answer is seen only when the next frame begins
            Assert.Single(web.Requests);
            Assert.False(request!.IsDone);
            world.StepFrames(1);
            Assert.True(request.IsDone);
            world.StepUntil(() => log.Count == 2, "the routine to resume", 2);
            Assert.Equal(["completed on the game thread: True", "resumed: 200 hello True -"], log);
            Assert.Equal("hello"u8.ToArray(), request.Bytes);
        });
    }

    /// <summary>
    /// Both network requests count as in flight, including the one that will be refused, while the
    /// packaged file does not, so the count is 2 and not 3. One frame completes the three of them
    /// and brings the count to 0.
    /// </summary>
    [Fact]
    public void ANetworkRequestIsInFlightUntilItsAnswerIsSeenAndAPackagedFileNever()
    {
        var web = new TestWebTransport().Route("/a", WebReply.Ok("a")).Route("/b", WebReply.Failure("connection refused"));
        Run(web, world =>
        {
            var network = world.GetService<WebRequests>();
            var a = WebRequest.Get("http://game.test/a").Send();
            var b = WebRequest.Get("http://game.test/b").Send();
            var file = WebRequest.Get(Path.Combine(world.App.PackagedDataPath, "none.bin")).Send();
            Assert.Equal(2, network.InFlight);
            world.StepFrames(1);
            Assert.True(a.IsDone && b.IsDone && file.IsDone);
            Assert.Equal(0, network.InFlight);
        });
    }

    /// <summary>
    /// The transport receives the raw field values: the space, ampersand, equals sign, slash and
    /// accented letter arrive unescaped, and an empty value is kept as a field. Any encoding is
    /// therefore the transport's job.
    /// </summary>
    [Fact]
    public void AFormPostHandsTheTransportItsFieldsInTheOrderGiven()
    {
        var web = new TestWebTransport(_ => WebReply.Ok(""));
        Run(web, world =>
        {
            var request = WebRequest.Post("http://game.test/req", ("cmd", "login"), ("game_id", "7"), ("open_id", "a b&c=d/é"), ("a", "")).Send();
            world.StepUntil(() => request.IsDone, "the post to complete");

            var sent = Assert.Single(web.Requests);
            Assert.Equal(("POST", "http://game.test/req"), (sent.Method, sent.Uri.ToString()));
            Assert.Equal(["cmd=login", "game_id=7", "open_id=a b&c=d/é", "a="], sent.Form.Select(f => $"{f.Key}={f.Value}"));
            Assert.Equal("login", sent.Field("cmd"));
        });
    }

    /// <summary>
    /// Throws directly from the call instead of returning a failed task, so the engine has to guard
    /// the call itself as well as the task's result.
    /// </summary>
    private sealed class ThrowingTransport : IWebTransport
    {
        public Task<WebReply> SendAsync(WebTransportRequest request, CancellationToken token) => throw new NotSupportedException("no such scheme");
    }

    private sealed class NoBodyTransport : IWebTransport
    {
        public Task<WebReply> SendAsync(WebTransportRequest request, CancellationToken token) => Task.FromResult(new WebReply(200, null!));
    }

    /// <summary>
    /// Address, expected status and a fragment of the error. Status 0 stands for no HTTP answer at
    /// all; the oversized reply keeps its 200 because an answer did arrive. The last entry is a
    /// label and not an address: the test swaps it for another transport and a valid URL.
    /// </summary>
    public static TheoryData<string, int, string> Failures => new()
    {
        { "http://game.test/missing", 404, "HTTP 404" },
        { "http://game.test/refused", 0, "connection refused" },
        { "http://game.test/throws", 0, "InvalidOperationException: the handler broke" },
        { "http://game.test/big", 200, "longer than the limit of 100 bytes" },
        { "not a url", 0, "malformed address" },
        { "ftp://127.0.0.1/x", 0, "malformed address" },
        { "throwing transport", 0, "NotSupportedException: no such scheme" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void EveryFailureOfTheTransportCompletesTheRequestAsAFailure(string url, int status, string errorPart)
    {
        IWebTransport transport = url == "throwing transport"
            ? new ThrowingTransport()
            : new TestWebTransport()
                .Route("/missing", WebReply.Status(404, "nope"))
                .Route("/refused", WebReply.Failure("connection refused"))
                .Route("/throws", _ => throw new InvalidOperationException("the handler broke"))
                .Route("/big", WebReply.Ok(new byte[101]));
        Run(transport, world =>
        {
            var request = WebRequest.Get(url == "throwing transport" ? "http://game.test/x" : url).Send();
            world.StepUntil(() => request.IsDone, $"{url} to complete", 1);

            Assert.False(request.IsSuccess);
            Assert.Equal(status, request.StatusCode);
            Assert.Contains(errorPart, request.Error);
            Assert.Equal(status == 404 ? "nope" : "", request.Text); // the body of an error reply is kept, an oversized one is not
        }, bodyLimit: 100);
    }

    /// <summary>
    /// The limit is inclusive: a 50-byte body fails under a limit of 49 and passes under 50. The
    /// request without its own limit falls back to the world's 10 and fails. The limit must be
    /// chosen before sending; changing it afterwards throws.
    /// </summary>
    [Fact]
    public void ARequestsOwnBodyLimitWinsOverTheWorldsAndANullBodyIsEmpty()
    {
        var web = new TestWebTransport(_ => WebReply.Ok(new byte[50]));
        Run(web, world =>
        {
            var tight = WebRequest.Get("http://game.test/a").WithBodyLimit(49).Send();
            var exact = WebRequest.Get("http://game.test/b").WithBodyLimit(50).Send();
            var byWorld = WebRequest.Get("http://game.test/c").Send();
            world.StepFrames(1);

            Assert.Equal((false, 49L), (tight.IsSuccess, tight.BodyLimit));
            Assert.Equal(50, exact.Bytes.Length);
            Assert.False(byWorld.IsSuccess);
            Assert.Throws<InvalidOperationException>(() => exact.WithBodyLimit(10));
        }, bodyLimit: 10);
        // A successful reply whose body is null must still count as a success and give an empty
        // array, so callers can read Bytes without a null check.
        Run(new NoBodyTransport(), world =>
        {
            var request = WebRequest.Get("http://game.test/").Send();
            world.StepFrames(1);
            Assert.Equal((true, 0), (request.IsSuccess, request.Bytes.Length));
        });
    }

    /// <summary>
    /// Requests for local files succeed by plain path or by file address, but only inside the
    /// packaged folder. A missing file there gives 404, whereas a path outside is refused with its
    /// own message.
    /// </summary>
    [Fact]
    public void PackagedFilesAreReadByPathOrFileAddressAndNothingOutsideIt()
    {
        using var packaged = new TempFolder();
        // This file really exists, so the refusal further down is about where it lies and not
        // about it being absent.
        var outside = Path.GetTempFileName();
        try
        {
            Directory.CreateDirectory(packaged.File("ConfigJsons"));
            File.WriteAllBytes(packaged.File("ConfigJsons/game.bin"), [1, 2, 3]);
            File.WriteAllBytes(packaged.File("big.bin"), new byte[11]);
            var web = new TestWebTransport();
            HeadlessRunner.Run(new WorldOptions { PackagedDataPath = packaged.Path, WebTransport = web, WebBodyLimit = 10, LogToConsole = false }, world =>
            {
                var byPath = WebRequest.Get(Application.PackagedDataPath + "/ConfigJsons/game.bin").Send();
                var byUri = WebRequest.Get(new Uri(packaged.File("ConfigJsons/game.bin")).AbsoluteUri).Send();
                var missing = WebRequest.Get(packaged.File("nothing.bin")).Send();
                // The text of this path begins with the packaged folder, yet the .. leads out of
                // it, so comparing prefixes without resolving the path first would let it through.
                var escaping = WebRequest.Get(Path.Combine(packaged.Path, "..", Path.GetFileName(outside))).Send();
                var elsewhere = WebRequest.Get(outside).Send();
                // The file holds 11 bytes against a limit of 10, which shows that the world's
                // limit covers local files too.
                var big = WebRequest.Get(packaged.File("big.bin")).Send();
                // Local files follow the same timing as network requests: nothing is visible
                // before the next frame.
                Assert.False(byPath.IsDone);
                world.StepFrames(1);

                Assert.Equal((true, 200), (byPath.IsSuccess, byPath.StatusCode));
                Assert.Equal(new byte[] { 1, 2, 3 }, byPath.Bytes);
                Assert.Equal(new byte[] { 1, 2, 3 }, byUri.Bytes);
                Assert.Equal((false, 404), (missing.IsSuccess, missing.StatusCode));
                Assert.Contains("not in the packaged data folder", escaping.Error);
                Assert.Contains("not in the packaged data folder", elsewhere.Error);
                Assert.Contains("longer than the limit of 10 bytes", big.Error);
                Assert.Empty(web.Requests); // local files never reach the transport
            });
        }
        finally
        {
            File.Delete(outside);
        }
    }

    /// <summary>
    /// The second Send throws, but the first one must be unharmed and still complete within a
    /// frame.
    /// </summary>
    [Fact]
    public void ARequestCanBeSentOnlyOnce()
    {
        Run(new TestWebTransport(), world =>
        {
            var request = WebRequest.Get("http://game.test/hello").Send();
            Assert.Throws<InvalidOperationException>(() => request.Send());
            world.StepUntil(() => request.IsDone, "the request to complete", 1);
        });
    }

    /// <summary>
    /// A handler is registered either by command, as for login, or by path with a null command. The
    /// rank command has no handler, so it gets 404, yet it is still recorded. Calls are listed in
    /// the order sent, with a null command where the form had no cmd field.
    /// </summary>
    [Fact]
    public void TheBackendFakeAnswersFormPostsByPathAndCommandAndRecordsThem()
    {
        var backend = new FakeBackend()
            .On("login", call => FakeBackend.Reply(0, "ok", new { open_id = call.Fields["open_id"] }))
            .On("/V1/IdCard/isMedia", null, _ => WebReply.Ok("""{"isMedia": 1}"""));
        Run(backend.Transport, world =>
        {
            var login = WebRequest.Post(FakeBackend.Host + "/req", ("cmd", "login"), ("open_id", "abc")).Send();
            var media = WebRequest.Post(FakeBackend.Host + "/V1/IdCard/isMedia", ("open_id", "abc")).Send();
            var unknown = WebRequest.Post(FakeBackend.Host + "/req", ("cmd", "rank")).Send();
            world.StepUntil(() => login.IsDone && media.IsDone && unknown.IsDone, "the three posts to complete");

            // Reply wraps its code, message and data in an array with a single element, so code
            // that parses it must unwrap that first.
            Assert.Equal("""[{"code":0,"message":"ok","data":{"open_id":"abc"}}]""", login.Text);
            Assert.Equal("""{"isMedia": 1}""", media.Text);
            Assert.Equal(404, unknown.StatusCode);
            Assert.Equal([("/req", "login"), ("/V1/IdCard/isMedia", null), ("/req", "rank")], backend.Calls.Select(c => (c.Path, c.Cmd)));
        });
    }

    /// <summary>
    /// The condition can never hold, so the wait uses up its 3 frames and throws. The message names
    /// the frame limit and the description passed in, and the frame count confirms that no extra
    /// frame ran.
    /// </summary>
    [Fact]
    public void StepUntilSaysWhatItWaitedFor()
    {
        Run(new TestWebTransport(), world =>
        {
            var e = Assert.Throws<StepUntilException>(() => world.StepUntil(() => false, "the moon", 3));
            Assert.Equal("waited 3 frames for the moon; it did not happen", e.Message);
            Assert.Equal(3, world.Time.FrameCount);
        });
    }
}
