/*
 * Drives the remote configuration load through a scripted web transport and checks which record,
 * ad-unit table and log lines it leaves behind. Most tests build a reply with Serving or a route,
 * run a world on that transport, and call LoadFrom, which starts the load and steps frames until
 * the callback has run. The checks then read the static CloudConfigManager, so they must stay
 * inside the world's body. Version comparison and one ad-table check call CloudConfigDocument
 * directly.
 */
using VaultRunner.Engine;

namespace VaultRunner.Tests.Data;

public class RemoteConfigTests
{
    private const string Path = "/ravenport/VaultRunner/Android.conf";

    private const string ConfigHost = "http://config.test";

    /// <summary>
    /// The reply is routed for Path alone, so a test served this way also depends on the load
    /// asking for exactly that path.
    /// </summary>
    private static TestWebTransport Serving(int status, string body) => new TestWebTransport().Route(Path, WebReply.Status(status, body));

    /// <summary>Starts the load against the configuration host and steps frames until its callback has run.</summary>
    private static int LoadFrom(World world, Action<CloudConfigData>? whileLoading = null)
    {
        var callbacks = 0;
        CloudConfigManager.ConfigHost = ConfigHost;
        CloudConfigManager.InitCloudConfig(() => callbacks++);
        // Runs after the load has started but before a frame is stepped, so the caller gets the
        // record that is in place during loading.
        whileLoading?.Invoke(CloudConfigManager.configData);
        world.StepUntil(() => callbacks > 0, "the remote configuration's callback");
        // The extra frames give a repeated callback the chance to show; a returned 1 therefore
        // means one call, not just the first.
        world.StepFrames(3);
        return callbacks;
    }

    /// <summary>
    /// Elements are joined as they stand, without escaping, so each must be valid JSON unless the
    /// test wants a broken file: two elements A and B give {"configData": [A,B]}.
    /// </summary>
    private static string Doc(params string[] elements) => "{\"configData\": [" + string.Join(",", elements) + "]}";

    /// <summary>
    /// Two elements show the different treatment of settings and ad units. The second element's
    /// LevelAllOpen "0" is not applied, so levelAllOpen stays true, but its RewardIdDic does
    /// replace the first one's table, leaving "second" as the single entry.
    /// </summary>
    [Fact]
    public void ValuesOfTheFirstElementAreAppliedAndTheRecordReplacedOnce()
    {
        // The title "a&&b" is split at each ampersand and keeps the empty piece between them,
        // giving three entries.
        var web = Serving(200, Doc(
            """{"Version": "1.0.2", "LuckyBoxSwitch": "0", "InterAdSwitch": "1", "InterShowDuration": "90", "RecordAward": "800", "LuckBoxShowDelayTime": "1.5", "shareTitle": "a&&b", "ImageInfo": {"7": "http://img/7.jpg"}, "RewardIdDic": {"1": "first"}}""",
            """{"LevelAllOpen": "0", "RewardIdDic": {"2": "second"}}"""));
        DataWorld.Run((world, _) =>
        {
            CloudConfigData? seenWhileLoading = null;

            var callbacks = LoadFrom(world, c => seenWhileLoading = c);

            var c = CloudConfigManager.configData;
            Assert.Equal(1, callbacks);
            Assert.Equal([Path], web.Paths);
            // The load puts a new record in place and leaves the earlier one unchanged, so a
            // reference taken during loading goes on showing the defaults.
            Assert.NotSame(seenWhileLoading, c);
            Assert.True(seenWhileLoading!.luckBoxSwitch);
            Assert.False(c.luckBoxSwitch);
            Assert.True(c.interAdSwitch);
            Assert.Equal((90, 800, 1.5f), (c.interShowDuration, c.recordAward, c.luckBoxShowDelayTime));
            Assert.Equal(["a", "", "b"], c.shareTitle);
            Assert.Equal("http://img/7.jpg", c.shareImage["7"]);
            Assert.True(c.levelAllOpen);
            Assert.Equal("second", Assert.Single(ThirdSdk.ThirdAdCore.AdIdDic).Value);
            Assert.Contains("加载无错误，完成加载，执行下一步", world.Log.TextsOf(LogLevel.Info));
            Assert.Null(SceneObject.Find("LoadCloudConfigPlugin"));
            // Thirty more frames would reveal a second request or another replacement of the
            // record.
            world.StepFrames(30);
            Assert.Same(c, CloudConfigManager.configData);
            Assert.Single(web.Paths);
        }, web: web);
    }

    [Fact]
    public void NoHostLeavesTheDefaultsAndReportsAtOnce()
    {
        DataWorld.Run((world, _) =>
        {
            CloudConfigManager.ConfigHost = "";
            var callbacks = 0;
            CloudConfigManager.InitCloudConfig(() => callbacks++);

            // No frame has been stepped yet, so the callback must have run inside InitCloudConfig
            // itself.
            Assert.Equal(1, callbacks);
            Assert.True(CloudConfigManager.configData.luckBoxSwitch);
            Assert.Equal(240, CloudConfigManager.configData.interShowDuration);
        });
    }

    /// <summary>
    /// A 404 counts as a failed load, while a 200 with unusable content is logged as unparseable.
    /// The fifth row has an acceptable version, yet the non-numeric "soon" rejects the file instead
    /// of being skipped like a negative number.
    /// </summary>
    [Theory]
    [InlineData(404, "nothing here", "加载有错误，使用预设配置，执行下一步")]
    [InlineData(200, "not json", "远程配置无法解析")]
    [InlineData(200, "{\"configData\": {}}", "远程配置无法解析")]
    [InlineData(200, "{\"configData\": [{\"Version\": \"1.x\"}]}", "远程配置无法解析")]
    [InlineData(200, "{\"configData\": [{\"Version\": \"1.0.2\", \"InterShowDuration\": \"soon\"}]}", "远程配置无法解析")]
    [InlineData(200, "{\"configData\": [{\"Version\": \"1.0.2\", \"RewardIdDic\": [1, 2]}]}", "远程配置无法解析")]
    public void AFailedOrMalformedFileKeepsTheDefaultsAndStillReports(int status, string body, string logged)
    {
        var web = Serving(status, body);
        DataWorld.Run((world, _) =>
        {
            Assert.Equal(1, LoadFrom(world));

            Assert.Equal(240, CloudConfigManager.configData.interShowDuration);
            Assert.True(CloudConfigManager.configData.openEditFunction);
            Assert.Contains(world.Log.Lines, l => l.Text.StartsWith(logged, StringComparison.Ordinal));
        }, web: web);
    }

    /// <summary>
    /// Three ways for a download to fail: a reported failure, an exception thrown by the transport,
    /// and a body one byte over 4 MiB (4 &lt;&lt; 20 = 4,194,304). The test expects the same
    /// load-error line for all three, so the large body is refused as a download and not as bad
    /// JSON.
    /// </summary>
    public static TheoryData<string, Func<WebTransportRequest, WebReply>> TransportFailures => new()
    {
        { "unreachable", _ => WebReply.Failure("connection refused") },
        { "broken transport", _ => throw new InvalidOperationException("unsupported redirect") },
        { "over the limit", _ => WebReply.Ok(new byte[(4 << 20) + 1]) },
    };

    [Theory]
    [MemberData(nameof(TransportFailures))]
    public void EveryFailedDownloadKeepsTheDefaultsAndStillReports(string what, Func<WebTransportRequest, WebReply> answer)
    {
        DataWorld.Run((world, _) =>
        {
            Assert.Equal(1, LoadFrom(world));
            // The case label is only the message shown if loading has not ended.
            Assert.False(CloudConfigManager.IsLoading, what);
            Assert.Equal(240, CloudConfigManager.configData.interShowDuration);
            Assert.Contains("加载有错误，使用预设配置，执行下一步", world.Log.TextsOf(LogLevel.Info));
        }, web: new TestWebTransport().Route(Path, answer));
    }

    /// <summary>
    /// The version check comes before the settings count: the "0" for LuckyBoxSwitch is ignored and
    /// the switch stays true.
    /// </summary>
    [Fact]
    public void AFileForAnOlderAppGivesDefaultsWithoutALog()
    {
        var web = Serving(200, Doc("""{"Version": "1.0.1", "LuckyBoxSwitch": "0"}"""));
        DataWorld.Run((world, _) =>
        {
            LoadFrom(world);

            Assert.True(CloudConfigManager.configData.luckBoxSwitch);
            // This rules out only lines starting with 加载; the warning that Process gives for an
            // older file starts with 远程配置版本 and is not covered here.
            Assert.DoesNotContain(world.Log.Lines, l => l.Text.StartsWith("加载", StringComparison.Ordinal));
        }, web: web);
    }

    /// <summary>
    /// "2" is not a switch value, so reading of the first element stops there. LuckyBoxSwitch came
    /// earlier and is applied; InterShowDuration 60 and ad unit 1 come later and are dropped,
    /// leaving 240 and no key 1. The second element is still handled and supplies key 3, so the
    /// order of keys within an element matters.
    /// </summary>
    [Fact]
    public void ABadSwitchEndsItsElementButKeepsWhatCameBefore()
    {
        var body = Doc(
            """{"Version": "1.0.2", "LuckyBoxSwitch": "0", "LevelAllOpen": "2", "InterShowDuration": "60", "RewardIdDic": {"1": "x"}}""",
            """{"RewardIdDic": {"3": "y"}}""");
        var web = Serving(200, body);
        DataWorld.Run((world, _) =>
        {
            LoadFrom(world);

            var c = CloudConfigManager.configData;
            Assert.False(c.luckBoxSwitch);
            Assert.True(c.levelAllOpen);
            Assert.Equal(240, c.interShowDuration);
            Assert.Contains("传入了错误的类型值 LevelAllOpen", world.Log.TextsOf(LogLevel.Error));
            Assert.Equal([3], ThirdSdk.ThirdAdCore.AdIdDic.Keys);
            // only the second element reached its ad-unit table
            var adTables = new List<Dictionary<int, string>>();
            CloudConfigDocument.Process(body, GlobalConfig.Version, adTables.Add, static _ => { }, static _ => { }, out CloudConfigData? _, out string? _);
            Assert.Equal([3], adTables.Single().Keys);
        }, web: web);
    }

    /// <summary>
    /// An empty switch is passed over, unlike the "2" in the test above. It also stands before
    /// Version here, so the version need not come first.
    /// </summary>
    [Fact]
    public void AnEmptyValueKeepsTheDefault()
    {
        var web = Serving(200, Doc("""{"LevelAllOpen": "", "Version": "1.0.2"}"""));
        DataWorld.Run((world, _) =>
        {
            LoadFrom(world);
            Assert.True(CloudConfigManager.configData.levelAllOpen);
        }, web: web);
    }

    [Theory]
    [InlineData("1.0.2", "1.0.2", 0)]
    [InlineData("1.0.10", "1.0.2", 1)]
    [InlineData("1.0", "1.0.0", -1)]
    [InlineData("2.0", "1.9.9.9", 1)]
    public void VersionsCompareComponentByComponent(string a, string b, int sign)
    {
        // Only the sign is compared, so the size of the result is not part of the contract.
        Assert.Equal(sign, Math.Sign(CloudConfigDocument.CompareVersions(a, b)));
    }
}
