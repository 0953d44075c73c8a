/*
 * Checks how GameTools.LoadTexture fetches a picture, keeps it on disk and serves it again. A test
 * web transport supplies the replies and counts the requests, so a load that leaves the count
 * unchanged must have come from the cache. Load runs one request to its end and returns what the
 * callback received; CacheFile tells where the bytes should lie. Failures are read from the
 * world's log through AssertFailurePath, since the callback is not called for them.
 */
using System.Text;
using VaultRunner.Engine;

namespace VaultRunner.Tests.Framework;

public class ImageCacheTests
{
    private const string Host = "http://img.test";

    private static readonly byte[] png = PngFixture.Whole(3, 2);

    private static void Run(TestWebTransport web, Action<World> body) =>
        HeadlessRunner.Run(new WorldOptions { WebTransport = web, LogToConsole = false }, body);

    /// <summary>Asks for the picture of <paramref name="url"/> and steps frames until no routine of the cache is left.</summary>
    private static List<Texture2D?> Load(World world, string url)
    {
        // One entry is added per callback, so an empty list means the callback did not run, which
        // differs from a call with a null texture.
        var received = new List<Texture2D?>();
        GameTools.LoadTexture(url, received.Add);
        world.StepUntil(() => world.Routines.Count == 0, $"the image routines of {url} to end", 60);
        return received;
    }

    /// <summary>
    /// This repeats the cache's naming rule: the MD5 of the address plus .jpg, even for PNG data.
    /// If the rule changes in GameTools, change it here too, or the checks for a missing file would
    /// look in the wrong place and pass.
    /// </summary>
    private static string CacheFile(string url) => Path.Combine(Application.PersistentDataPath, GameTools.GetMD5WithString(url) + ".jpg");

    private static void AssertFailurePath(World world, string url, string reason)
    {
        Assert.False(File.Exists(CacheFile(url)));
        Assert.Contains("本地未缓存", world.Log.TextsOf(LogLevel.Info));
        var errors = world.Log.TextsOf(LogLevel.Error);
        // The two failure messages must be the last errors logged, in this order. Earlier errors
        // are allowed, so call this straight after the load in question.
        Assert.Equal("缓存失败", errors[^2]);
        Assert.StartsWith("Failed to load image: " + url + ", ", errors[^1]);
        Assert.Contains(reason, errors[^1]);
        // A failed picture is an expected outcome: it is logged and leaves nothing in
        // world.Errors.
        Assert.Empty(world.Errors.All);
    }

    [Fact]
    public void FirstFetchWritesTheMd5FileAndTheSecondIsServedWithoutTheNetwork()
    {
        var web = new TestWebTransport().Route("/a.png", WebReply.Ok(png));
        Run(web, world =>
        {
            var url = Host + "/a.png";
            var texture = Assert.Single(Load(world, url));
            Assert.Equal((3, 2), (texture!.Width, texture.Height));
            Assert.Equal(png, File.ReadAllBytes(CacheFile(url)));
            Assert.Matches("^[0-9a-f]{32}\\.jpg$", Path.GetFileName(CacheFile(url)));
            Assert.Single(web.Requests);

            // Clearing the log ensures that the cache message found below comes from the second
            // load.
            world.Log.Clear();
            var second = Assert.Single(Load(world, url));
            Assert.Equal((3, 2), (second!.Width, second.Height));
            Assert.Single(web.Requests);
            Assert.Contains("已在本地缓存", world.Log.TextsOf(LogLevel.Info));
        });
    }

    [Fact]
    public void AddressesDifferingInCaseHaveTheirOwnFiles()
    {
        var web = new TestWebTransport().Route("/a.png", WebReply.Ok(png)).Route("/A.png", WebReply.Ok(png));
        Run(web, world =>
        {
            Load(world, Host + "/a.png");
            Load(world, Host + "/A.png");
            // The address is hashed as it stands; lowering its case first would make both pictures
            // share a file.
            Assert.NotEqual(CacheFile(Host + "/a.png"), CacheFile(Host + "/A.png"));
            Assert.True(File.Exists(CacheFile(Host + "/A.png")));
            Assert.Equal(["/a.png", "/A.png"], web.Paths);
        });
    }

    [Theory]
    [InlineData(404, "<html>not found</html>", "HTTP 404")]
    [InlineData(0, "", "connection refused")]
    [InlineData(200, "<html>this is no picture</html>", "not a PNG or JPG picture")]
    public void AFailedOrNonImageReplyCachesNothingAndNeverCallsBack(int status, string body, string reason)
    {
        // Status 0 stands for a failure with no HTTP reply. There the reason is both the input and
        // the text expected in the log.
        var web = new TestWebTransport().Route("/x", status == 0 ? WebReply.Failure(reason) : WebReply.Status(status, body));
        Run(web, world =>
        {
            var url = Host + "/x";
            Assert.Empty(Load(world, url));
            AssertFailurePath(world, url, reason);

            // nothing was kept: the next request downloads again
            Load(world, url);
            Assert.Equal(2, web.Requests.Count);
        });
    }

    // rows carry the picture's shape and sizes, not its bytes: discovery builds every row before a test runs
    public static TheoryData<string, string, int, int, string> Refused => new()
    {
        { "claims 4000 x 4000", "claiming", 4000, 4000, "4000 x 4000 pixels is larger than 1920 x 1920" },
        { "claims 100000 x 100000", "claiming", 100_000, 100_000, "100000 x 100000 pixels is larger" },
        { "one pixel too wide", "whole", 1921, 1, "1921 x 1 pixels is larger" },
        { "claims 64 x 64, holds 3 x 2", "claiming", 64, 64, "truncated" },
        { "cut in its pixels", "cut at 60 %", 40, 40, "truncated" },
        { "cut in its header", "cut at 10 %", 40, 40, "not a PNG or JPG picture" },
        { "over the byte limit", "zeros", (4 << 20) + 1, 0, "longer than the limit of 4194304 bytes" },
    };

    /// <summary>
    /// For zeros, width is the number of bytes and height is unused: (4 &lt;&lt; 20) + 1 is
    /// 4194305, one more than the limit. A cut at 60 % keeps the header, so the size is readable
    /// and the pixels are missing; a cut at 10 % is not recognised as a picture at all.
    /// </summary>
    private static byte[] Picture(string shape, int width, int height) => shape switch
    {
        "claiming" => PngFixture.Claiming(width, height),
        "whole" => PngFixture.Whole(width, height),
        "cut at 60 %" => PngFixture.Truncated(width, height, 0.6),
        "cut at 10 %" => PngFixture.Truncated(width, height, 0.1),
        "zeros" => new byte[width],
        _ => throw new ArgumentException($"no picture shape {shape}", nameof(shape)),
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void OversizedTruncatedAndOverlongPicturesAreRefusedOnTheFailurePath(string what, string shape, int width, int height, string reason)
    {
        var web = new TestWebTransport().Route("/p.png", WebReply.Ok(Picture(shape, width, height)));
        Run(web, world =>
        {
            var url = Host + "/p.png";
            // Assert.True is used here because it can carry the row's description into the failure
            // message.
            Assert.True(Load(world, url).Count == 0, what);
            AssertFailurePath(world, url, reason);
        });
    }

    [Fact]
    public void TheLargestPictureShownIsAcceptedAndTheSideIsASetting()
    {
        // Both pictures have a longer side of exactly 1920, so the limit itself is still accepted,
        // whichever way the picture is turned.
        var web = new TestWebTransport().Route("/tall.png", WebReply.Ok(PngFixture.Whole(1080, 1920))).Route("/wide.png", WebReply.Ok(PngFixture.Whole(1920, 1080)));
        Run(web, world =>
        {
            Assert.Equal(1920, Assert.Single(Load(world, Host + "/tall.png"))!.Height);
            Assert.Equal(1920, Assert.Single(Load(world, Host + "/wide.png"))!.Width);

            GameTools.MaxImageSide = 1000;
            // Without its cached copy the picture has to be downloaded again and judged by the new
            // limit, which its height of 1920 exceeds.
            File.Delete(CacheFile(Host + "/tall.png"));
            Assert.Empty(Load(world, Host + "/tall.png"));
            AssertFailurePath(world, Host + "/tall.png", "1080 x 1920 pixels is larger than 1000 x 1000");
        });
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("oversized")]
    [InlineData("truncated")]
    [InlineData("overlong")]
    public void ARefusedCacheFileIsDeletedAndThePictureFetchedAgain(string kind)
    {
        var web = new TestWebTransport().Route("/a.png", WebReply.Ok(png));
        Run(web, world =>
        {
            var url = Host + "/a.png";
            // A bad file is planted under the name the cache will look for. The last case,
            // overlong, is one byte past the limit.
            File.WriteAllBytes(CacheFile(url), kind switch
            {
                "garbage" => Encoding.ASCII.GetBytes("truncated garbage"),
                "oversized" => PngFixture.Claiming(4000, 4000),
                "truncated" => PngFixture.Truncated(40, 40, 0.6),
                _ => new byte[GameTools.MaxImageBytes + 1],
            });
            // A width of 3 identifies the served picture; the planted ones claim 4000 or 40. The
            // file must then hold the served bytes, after a single request.
            Assert.Equal(3, Assert.Single(Load(world, url))!.Width);
            Assert.Equal(png, File.ReadAllBytes(CacheFile(url)));
            Assert.Single(web.Requests);
            Assert.Empty(world.Errors.All);
        });
    }

    [Fact]
    public void ACacheFileThatCannotBeWrittenStillShowsThePicture()
    {
        var web = new TestWebTransport().Route("/a.png", WebReply.Ok(png));
        Run(web, world =>
        {
            var url = Host + "/a.png";
            Directory.CreateDirectory(CacheFile(url)); // the file's name is taken by a folder
            // Writing to the cache is a side step: its failure is logged, and the downloaded
            // picture still reaches the callback.
            Assert.Equal(3, Assert.Single(Load(world, url))!.Width);
            Assert.Contains(world.Log.TextsOf(LogLevel.Error), l => l.StartsWith("image cache file ", StringComparison.Ordinal));
            Assert.Empty(world.Errors.All);
        });
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void AnEmptyAddressDoesNothing(string? url)
    {
        var web = new TestWebTransport();
        Run(web, world =>
        {
            var calls = 0;
            GameTools.LoadTexture(url, _ => calls++);
            // Five frames give a routine started by mistake the chance to send a request or call
            // back.
            world.StepFrames(5);
            Assert.Equal(0, calls);
            Assert.Empty(web.Requests);
            Assert.Empty(Directory.GetFiles(Application.PersistentDataPath, "*.jpg"));
        });
    }
}
