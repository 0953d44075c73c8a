using System.Text;
using VaultRunner.Engine;

namespace VaultRunner.Tests.Framework;

public class ImageCacheTests
{
    // a 3 × 2 red PNG
    private static readonly byte[] png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAMAAAACCAYAAACddGYaAAAAEUlEQVR4nGP4z8DwH4YZkDkAm34L9XKwuTwAAAAASUVORK5CYII=");

    private sealed class Fetch
    {
        public readonly List<Texture2D?> received = new();
    }

    // Runs frames, giving the network real time, until no routine is left (a few seconds at most).
    private static Fetch Load(World world, string url)
    {
        var fetch = new Fetch();
        GameTools.LoadTexture(url, fetch.received.Add);
        for (var i = 0; i < 3000 && world.Routines.Count > 0; i++)
        {
            Thread.Sleep(2);
            world.StepFrames(1);
        }
        Assert.Equal(0, world.Routines.Count);
        return fetch;
    }

    private static string CacheFile(string url) => Path.Combine(Application.PersistentDataPath, GameTools.GetMD5WithString(url) + ".jpg");

    [Fact]
    public void FirstFetchWritesTheMd5FileAndTheSecondIsServedWithoutTheNetwork()
    {
        using var server = new LoopbackHttpServer();
        server.Route("/a.png", 200, png);
        HeadlessRunner.Run(world =>
        {
            var url = server.BaseUrl + "/a.png";
            var first = Load(world, url);
            var texture = Assert.Single(first.received);
            Assert.Equal((3, 2), (texture!.Width, texture.Height));
            Assert.Equal(png, File.ReadAllBytes(CacheFile(url)));
            Assert.Matches("^[0-9a-f]{32}\\.jpg$", Path.GetFileName(CacheFile(url)));
            Assert.Single(server.Requests);

            world.Log.Clear();
            var second = Load(world, url);
            Assert.Equal((3, 2), (second.received.Single()!.Width, second.received.Single()!.Height));
            Assert.Single(server.Requests);
            Assert.Contains("已在本地缓存", world.Log.TextsOf(LogLevel.Info));
        });
    }

    [Fact]
    public void AddressesDifferingInCaseHaveTheirOwnFiles()
    {
        using var server = new LoopbackHttpServer();
        server.Route("/a.png", 200, png);
        server.Route("/A.png", 200, png);
        HeadlessRunner.Run(world =>
        {
            Load(world, server.BaseUrl + "/a.png");
            Load(world, server.BaseUrl + "/A.png");
            Assert.NotEqual(CacheFile(server.BaseUrl + "/a.png"), CacheFile(server.BaseUrl + "/A.png"));
            Assert.True(File.Exists(CacheFile(server.BaseUrl + "/A.png")));
            Assert.Equal(2, server.Requests.Count);
        });
    }

    [Theory]
    [InlineData(404, "not found")]
    [InlineData(200, "<html>this is no picture</html>")]
    public void AFailedOrNonImageReplyCachesNothingAndNeverCallsBack(int status, string body)
    {
        using var server = new LoopbackHttpServer();
        server.Route("/x", status, Encoding.UTF8.GetBytes(body));
        HeadlessRunner.Run(world =>
        {
            var url = server.BaseUrl + "/x";
            var fetch = Load(world, url);
            Assert.Empty(fetch.received);
            Assert.False(File.Exists(CacheFile(url)));
            Assert.Contains("本地未缓存", world.Log.TextsOf(LogLevel.Info));
            var errors = world.Log.TextsOf(LogLevel.Error);
            Assert.Equal("缓存失败", errors[0]);
            Assert.StartsWith("Failed to load image: " + url + ", ", errors[1]);

            // nothing was kept: the next request downloads again
            Load(world, url);
            Assert.Equal(2, server.Requests.Count);
        });
    }

    [Fact]
    public void ADamagedCacheFileIsDeletedAndThePictureFetchedAgain()
    {
        using var server = new LoopbackHttpServer();
        server.Route("/a.png", 200, png);
        HeadlessRunner.Run(world =>
        {
            var url = server.BaseUrl + "/a.png";
            File.WriteAllBytes(CacheFile(url), Encoding.ASCII.GetBytes("truncated garbage"));
            var fetch = Load(world, url);
            Assert.Equal(3, fetch.received.Single()!.Width);
            Assert.Equal(png, File.ReadAllBytes(CacheFile(url)));
            Assert.Single(server.Requests);
            Assert.Empty(world.Errors.All);
        });
    }

    [Fact]
    public void ACacheFileThatCannotBeWrittenStillShowsThePicture()
    {
        using var server = new LoopbackHttpServer();
        server.Route("/a.png", 200, png);
        HeadlessRunner.Run(world =>
        {
            var url = server.BaseUrl + "/a.png";
            Directory.CreateDirectory(CacheFile(url)); // the file's name is taken by a folder
            var fetch = Load(world, url);
            Assert.Equal(3, fetch.received.Single()!.Width);
            Assert.Contains(world.Log.TextsOf(LogLevel.Error), l => l.StartsWith("image cache file ", StringComparison.Ordinal));
            Assert.Empty(world.Errors.All);
        });
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void AnEmptyAddressDoesNothing(string? url)
    {
        HeadlessRunner.Run(world =>
        {
            var calls = 0;
            GameTools.LoadTexture(url, _ => calls++);
            world.StepFrames(5);
            Assert.Equal(0, calls);
            Assert.Empty(Directory.GetFiles(Application.PersistentDataPath, "*.jpg"));
        });
    }
}
