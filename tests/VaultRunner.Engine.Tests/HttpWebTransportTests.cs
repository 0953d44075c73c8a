/*
 * Sends requests through HttpWebTransport and checks the status, body and error of the reply,
 * covering form encoding, redirects and the body limit. The tests that send start their own
 * LoopbackServer, and the path they ask for selects how it answers. Failures come back as text in
 * Error and not as exceptions, so the tests await a reply and then read it. The redirect rule is
 * also checked directly through RedirectTarget, with no server. The last test goes through
 * WebRequest in a world, where frames have to be stepped until the reply has been handed to the
 * game thread.
 */
using System.Collections;

namespace VaultRunner.Engine.Tests;

/// <summary>
/// The real network path, against a server on the loopback interface: the transport itself (its
/// task awaited), and once through a world on its default transport. Every other test of web
/// requests runs on the test transport.
/// </summary>
public class HttpWebTransportTests
{
    /// <summary>
    /// Counted in bytes. The "/big" reply has to stay longer than this, because the world test
    /// expects it to fail under this limit.
    /// </summary>
    private const long Limit = 1000;

    /// <summary>
    /// Form fields keep the order in which they are passed, which the echo test relies on. They
    /// come after two optional parameters, so a caller with a form must also spell out the method
    /// and the limit.
    /// </summary>
    private static Task<WebReply> Send(string url, string method = "GET", long limit = Limit, params (string, string)[] form) =>
        HttpWebTransport.Shared.SendAsync(
            new WebTransportRequest(method, new Uri(url), form.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)).ToList(), limit),
            CancellationToken.None);

    /// <summary>
    /// The location is escaped so that its own "?" and "&amp;" stay inside the "to" parameter and
    /// do not split the query of the redirect address.
    /// </summary>
    private static string Redirect(int status, string location) => $"/redirect?status={status}&to={Uri.EscapeDataString(location)}";

    [Fact]
    public async Task GetAndFormPostReachTheServerAndErrorRepliesKeepTheirBody()
    {
        using var server = new LoopbackServer();

        var hello = await Send(server.Url("/hello"));
        // The third value covers the encoding: a space becomes "+", "&" becomes %26, "=" becomes
        // %3D, "/" becomes %2F and "é" becomes its two UTF-8 bytes, %C3%A9. The last field shows
        // that an empty value is still sent, as "a=".
        var post = await Send(server.Url("/echo"), "POST", Limit, ("cmd", "login"), ("game_id", "7"), ("open_id", "a b&c=d/é"), ("a", ""));
        var missing = await Send(server.Url("/missing"));
        // With nothing listening on the port there is no HTTP reply at all, which shows as status
        // 0 with an error text.
        var refused = await Send($"http://127.0.0.1:{LoopbackServer.FreePort()}/hello");

        Assert.Equal((200, "hello", (string?)null), (hello.StatusCode, System.Text.Encoding.UTF8.GetString(hello.Body), hello.Error));
        Assert.Equal("POST|application/x-www-form-urlencoded|cmd=login&game_id=7&open_id=a+b%26c%3Dd%2F%C3%A9&a=", System.Text.Encoding.UTF8.GetString(post.Body));
        Assert.Equal((404, "nope"), (missing.StatusCode, System.Text.Encoding.UTF8.GetString(missing.Body)));
        Assert.Contains("404", missing.Error);
        Assert.Equal(0, refused.StatusCode);
        Assert.False(string.IsNullOrEmpty(refused.Error));
    }

    /// <summary>
    /// Holds the status, the target and how the final body must begin. "/echo" answers with method,
    /// content type and body parted by "|", so "GET||" shows that the POST became a GET and lost
    /// both its form and its content type, while 307 and 308 keep all three.
    /// </summary>
    public static TheoryData<int, string, string> FollowedRedirects => new()
    {
        { 302, "/hello", "GET" },
        { 301, "/echo", "GET||" },
        { 303, "/echo", "GET||" },
        { 307, "/echo", "POST|application/x-www-form-urlencoded|cmd=x" },
        { 308, "/echo", "POST|application/x-www-form-urlencoded|cmd=x" },
    };

    [Theory]
    [MemberData(nameof(FollowedRedirects))]
    public async Task RedirectsToHttpAreFollowedAndOnlyTemporaryAndPermanentOnesRepeatAPost(int status, string to, string expected)
    {
        using var server = new LoopbackServer();
        // Only the "/hello" row starts as a GET. Its expected value "GET" is a marker that is
        // replaced by "hello" in the final check.
        var method = to == "/hello" ? "GET" : "POST";

        var reply = await Send(server.Url(Redirect(status, server.Url(to))), method, Limit, ("cmd", "x"));

        Assert.Null(reply.Error);
        Assert.Equal(200, reply.StatusCode);
        Assert.StartsWith(expected == "GET" ? "hello" : expected, System.Text.Encoding.UTF8.GetString(reply.Body));
    }

    /// <summary>
    /// Besides other schemes, the rows hold addresses that cannot be parsed: an IPv6 bracket left
    /// open, and a host with a space and a port above 65535.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("data:text/plain,hello")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("http://[::1")]
    [InlineData("http://exa mple.com:99999/")]
    public async Task ARedirectAnywhereButHttpIsAFailure(string location)
    {
        using var server = new LoopbackServer();

        var reply = await Send(server.Url(Redirect(302, location)));

        // The reply keeps the status of the redirect that was refused, so a caller has to look at
        // Error to see the failure.
        Assert.Equal(302, reply.StatusCode);
        Assert.Contains("which is not an http or https address", reply.Error);
        Assert.Empty(reply.Body);
    }

    /// <summary>
    /// A null expectation means the redirect is refused. A path alone keeps scheme and host, and
    /// "//b.test/y" takes over only the scheme, here https. Going from http up to https is allowed,
    /// the reverse is not.
    /// </summary>
    [Theory]
    [InlineData("http://a.test/x", "/y?z=1", "http://a.test/y?z=1")]
    [InlineData("http://a.test/x", "https://b.test/", "https://b.test/")]
    [InlineData("https://a.test/x", "//b.test/y", "https://b.test/y")]
    [InlineData("https://a.test/x", "http://b.test/", null)]
    [InlineData("http://a.test/x", "file:///etc/passwd", null)]
    [InlineData("http://a.test/x", "data:text/plain,hello", null)]
    [InlineData("http://a.test/x", "javascript:alert(1)", null)]
    [InlineData("http://a.test/x", "http://[::1", null)]
    public void ARedirectLeadsOnlyToHttpOrHttpsAndNeverDownFromHttps(string from, string location, string? expected)
    {
        Assert.Equal(expected, HttpWebTransport.RedirectTarget(new Uri(from), location)?.AbsoluteUri);
    }

    [Fact]
    public async Task ARedirectLoopEndsAsAFailure()
    {
        using var server = new LoopbackServer();

        var reply = await Send(server.Url("/loop"));

        Assert.Contains($"more than {HttpWebTransport.MaxRedirects} redirects", reply.Error);
    }

    /// <summary>
    /// The limit is inclusive: a body of exactly BigLength bytes passes, and a limit one byte lower
    /// fails it.
    /// </summary>
    [Theory]
    [InlineData("/big", LoopbackServer.BigLength - 1, false)]
    [InlineData("/big?declared=1", LoopbackServer.BigLength - 1, false)]
    [InlineData("/big", LoopbackServer.BigLength, true)]
    [InlineData("/big?declared=1", LoopbackServer.BigLength, true)]
    public async Task ABodyOverTheLimitIsAFailureWhetherItsLengthIsDeclaredOrNot(string path, long limit, bool accepted)
    {
        using var server = new LoopbackServer();

        var reply = await Send(server.Url(path), "GET", limit);

        if (accepted)
        {
            Assert.Null(reply.Error);
            Assert.Equal(LoopbackServer.BigLength, reply.Body.Length);
        }
        else
        {
            Assert.Contains($"longer than the limit of {limit} bytes", reply.Error);
            // What was read before the limit was passed is not handed over as a partial body.
            Assert.Empty(reply.Body);
        }
    }

    /// <summary>
    /// Empty because it only carries the routine: StartRoutine is called on a component.
    /// </summary>
    private sealed class Host : Behaviour
    {
    }

    [Theory]
    [InlineData("/hello", true)]
    [InlineData("/redirect?status=302&to=file%3A%2F%2F%2Fetc%2Fpasswd", false)]
    [InlineData("/big", false)]
    public void AWorldOnTheNetworkResumesItsRoutineOnTheGameThreadWithEveryOutcome(string path, bool success)
    {
        using var server = new LoopbackServer();
        HeadlessRunner.Run(new WorldOptions { LogToConsole = false, WebBodyLimit = Limit }, world =>
        {
            var gameThread = Environment.CurrentManagedThreadId;
            var log = new List<string>();
            WebRequest? request = null;
            IEnumerator Fetch()
            {
                request = WebRequest.Get(server.Url(path)).Send();
                // Subscribing after Send is still in time, because completion is raised on the
                // game thread, which is busy running this routine until it yields.
                request.Completed += r => log.Add($"completed on the game thread: {Environment.CurrentManagedThreadId == gameThread}");
                yield return request;
                log.Add($"resumed: {request.IsSuccess}");
            }
            // StartRoutine has to run Fetch up to its first yield at once, since the loop
            // condition below reads request before any frame is stepped. The loop gives up after
            // 2000 sleeps of 5 ms, about ten seconds.
            new SceneObject("h").AddComponent<Host>().StartRoutine(Fetch());
            // the reply comes from another thread: real time must pass between frames
            for (var i = 0; i < 2000 && !request!.IsDone; i++)
            {
                Thread.Sleep(5);
                world.StepFrames(1);
            }
            // One more frame lets the routine resume in case the request was done only after the
            // routine had its turn.
            world.StepFrames(1);
            Assert.Equal(["completed on the game thread: True", $"resumed: {success}"], log);
            Assert.Equal(success ? "hello" : "", request!.Text);
            Assert.Equal(success, request.Error is null);
        });
    }
}
