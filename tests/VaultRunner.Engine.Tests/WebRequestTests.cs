using System.Collections;

namespace VaultRunner.Engine.Tests;

public class WebRequestTests
{
    private sealed class Host : Behaviour
    {
    }

    /// <summary>Steps frames until the request is done, giving the network real time between frames.</summary>
    private static void StepUntilDone(World world, WebRequest request)
    {
        for (var i = 0; i < 1000 && !request.IsDone; i++)
        {
            Thread.Sleep(5);
            world.StepFrames(1);
        }
        Assert.True(request.IsDone, $"{request} did not finish");
    }

    [Fact]
    public void GetResumesTheWaitingRoutineWithTheBodyOnTheGameThread()
    {
        using var server = new LoopbackServer();
        HeadlessRunner.Run(world =>
        {
            var gameThread = Environment.CurrentManagedThreadId;
            var log = new List<string>();
            WebRequest? request = null;
            IEnumerator Fetch()
            {
                request = WebRequest.Get(server.Url("/hello")).Send();
                request.Completed += r => log.Add($"completed on game thread: {Environment.CurrentManagedThreadId == gameThread}");
                yield return request;
                log.Add($"resumed: {request.StatusCode} {request.Text} {request.IsSuccess} {request.Error ?? "-"}");
            }
            new SceneObject("h").AddComponent<Host>().StartRoutine(Fetch());
            StepUntilDone(world, request!);
            world.StepFrames(1);
            Assert.Equal(["completed on game thread: True", "resumed: 200 hello True -"], log);
            Assert.Equal("hello"u8.ToArray(), request!.Bytes);
        });
    }

    [Fact]
    public void TheReplyIsSeenOnlyWhenAFrameRuns()
    {
        using var server = new LoopbackServer();
        HeadlessRunner.Run(world =>
        {
            var request = WebRequest.Get(server.Url("/hello")).Send();
            Thread.Sleep(500); // the reply has long arrived in the background
            Assert.False(request.IsDone);
            world.StepFrames(1);
            Assert.True(request.IsDone);
            Assert.Equal("hello", request.Text);
        });
    }

    [Fact]
    public void FormPostSendsTheFieldsEncodedInTheOrderGiven()
    {
        using var server = new LoopbackServer();
        HeadlessRunner.Run(world =>
        {
            var request = WebRequest.Post(server.Url("/echo"), ("cmd", "login"), ("game_id", "7"), ("open_id", "a b&c=d/é"), ("a", "")).Send();
            StepUntilDone(world, request);
            Assert.True(request.IsSuccess, request.Error);
            Assert.Equal("application/x-www-form-urlencoded|cmd=login&game_id=7&open_id=a+b%26c%3Dd%2F%C3%A9&a=", request.Text);
        });
    }

    public static TheoryData<string, int, string> Failures => new()
    {
        { "/missing", 404, "404" },
        { "refused", 0, "" },
        { "not a url", 0, "malformed address" },
        { "ftp://127.0.0.1/x", 0, "malformed address" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void ErrorStatusesRefusedConnectionsAndBadAddressesAreFailures(string target, int status, string errorPart)
    {
        using var server = new LoopbackServer();
        var url = target switch
        {
            "/missing" => server.Url("/missing"),
            "refused" => $"http://127.0.0.1:{LoopbackServer.FreePort()}/hello",
            _ => target,
        };
        HeadlessRunner.Run(world =>
        {
            var request = WebRequest.Get(url).Send();
            StepUntilDone(world, request);
            Assert.False(request.IsSuccess);
            Assert.Equal(status, request.StatusCode);
            Assert.False(string.IsNullOrEmpty(request.Error));
            Assert.Contains(errorPart, request.Error);
            if (status == 404)
            {
                Assert.Equal("nope", request.Text); // the body of an error reply is kept
            }
        });
    }

    [Fact]
    public void PackagedFilesAreReadByPathOrFileAddressAndNothingOutsideIt()
    {
        var packaged = Directory.CreateTempSubdirectory("vr-pkg-").FullName;
        var outside = Path.GetTempFileName();
        try
        {
            Directory.CreateDirectory(Path.Combine(packaged, "ConfigJsons"));
            File.WriteAllBytes(Path.Combine(packaged, "ConfigJsons", "game.bin"), [1, 2, 3]);
            HeadlessRunner.Run(new WorldOptions { PackagedDataPath = packaged }, world =>
            {
                var byPath = WebRequest.Get(Application.PackagedDataPath + "/ConfigJsons/game.bin").Send();
                var byUri = WebRequest.Get(new Uri(Path.Combine(packaged, "ConfigJsons", "game.bin")).AbsoluteUri).Send();
                var missing = WebRequest.Get(Path.Combine(packaged, "nothing.bin")).Send();
                var escaping = WebRequest.Get(Path.Combine(packaged, "..", Path.GetFileName(outside))).Send();
                var elsewhere = WebRequest.Get(outside).Send();
                foreach (var r in new[] { byPath, byUri, missing, escaping, elsewhere })
                {
                    StepUntilDone(world, r);
                }
                Assert.Equal((true, 200), (byPath.IsSuccess, byPath.StatusCode));
                Assert.Equal(new byte[] { 1, 2, 3 }, byPath.Bytes);
                Assert.Equal(new byte[] { 1, 2, 3 }, byUri.Bytes);
                Assert.Equal((false, 404), (missing.IsSuccess, missing.StatusCode));
                Assert.Contains("not in the packaged data folder", escaping.Error);
                Assert.Contains("not in the packaged data folder", elsewhere.Error);
            });
        }
        finally
        {
            Directory.Delete(packaged, true);
            File.Delete(outside);
        }
    }

    [Fact]
    public void ARequestCanBeSentOnlyOnce()
    {
        using var server = new LoopbackServer();
        HeadlessRunner.Run(world =>
        {
            var request = WebRequest.Get(server.Url("/hello")).Send();
            Assert.Throws<InvalidOperationException>(() => request.Send());
            StepUntilDone(world, request);
        });
    }
}
