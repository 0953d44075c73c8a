using System.Text.Json;
using Npgsql;
using VaultRunner.Backend;
using VaultRunner.Engine;
using VaultRunner.Host;
using Xunit.Abstractions;

namespace VaultRunner.Player.Tests.Data;

/// <summary>
/// A player's own maps with their thumbnails through the cloud save, end to end: the game on one
/// device writes its save and uploads it to the backend (on SQLite and on PostgreSQL), and the game
/// on a new device logs in as the same player and gets every map back, byte for byte. The game's
/// requests go through the game's own network code to the backend on a loopback port; only the
/// hand-over is held until the reply is in, so the game sees it on its next frame.
/// </summary>
public class CloudSaveRoomTests(ITestOutputHelper output)
{
    /// <summary>The largest save the game writes: 12 MiB.</summary>
    private const long Bound = 12L * 1024 * 1024;

    /// <summary>
    /// Thumbnails as the editor takes them of the busy map (<see cref="PhoneUploadBrowserTests.BusyMap"/>)
    /// at 1,440 × 2,560 pixels and of a blank one at 1,080 × 1,920 (the screen's width square, JPEG
    /// quality 75), in bytes; the maps here carry bytes of those lengths that do not compress.
    /// </summary>
    private const int BusyThumbnailAt1440 = 534_841;

    private const int BlankThumbnailAt1080 = 125_044;

    private const string AccountId = "5a5a5a5a5a5a5a5a5a5a5a5a5a5a5a5a";

    private const string PostgresVariable = "VAULTRUNNER_PG";

    public static TheoryData<string, string, int, bool, long> Saves()
    {
        var saves = new TheoryData<string, string, int, bool, long>();
        foreach (var store in new[] { "sqlite", "postgres" })
        {
            // store, case, maps, busy (else blank), the save's length the last map's thumbnail brings it to (0: none added)
            saves.Add(store, "3 blank maps at 1,080 px", 3, false, 0);
            saves.Add(store, "3 busy maps at 1,440 px", 3, true, 0);
            saves.Add(store, "20 busy maps at 1,440 px", 20, true, 0);
            saves.Add(store, "14 M characters: 17 busy maps and one more", 17, true, 10_500_000);
            saves.Add(store, "the bound: 20 busy maps and one more", 20, true, Bound);
        }
        return saves;
    }

    [SkippableTheory]
    [MemberData(nameof(Saves))]
    public async Task EveryMapComesBackWithItsThumbnailOnANewDevice(string store, string name, int maps, bool busy, long length)
    {
        await using var backend = await StartBackendAsync(store);
        var relay = new Relay(backend.Host.Url);
        using var first = new TempFolder();
        using var second = new TempFolder();
        var file = Array.Empty<byte>();
        var kept = new Dictionary<int, (byte[] Thumbnail, string Tiles)>();

        OnDevice(relay, first.Path, world =>
        {
            var player = PlayerCtr.Instance.CurPlayer!;
            player.CurLvl = 5;
            for (var key = 1; key <= maps; key++)
            {
                player.CurPrefabMapDatas[key] = Map(busy, key, busy ? BusyThumbnailAt1440 : BlankThumbnailAt1080);
            }
            if (length > 0)
            {
                player.CurPrefabMapDatas[maps + 1] = Map(busy, maps + 1, 0);
                var room = length - GameSave.SaveLength();
                player.CurPrefabMapDatas[maps + 1] = Map(busy, maps + 1, (int)room);
                Assert.Equal(length, GameSave.SaveLength());
            }
            foreach (var (key, map) in player.CurPrefabMapDatas)
            {
                kept[key] = (map.mapTex!, Tiles(map));
            }

            GameSave.SaveGame();
            world.StepFrames(2);
            file = File.ReadAllBytes(Path.Combine(first.Path, "gamesave.save"));
            GameSave.UploadSave();
            world.StepUntil(() => UploadAnswered(world), "the answer to the upload");
            Assert.Contains("云存档上传成功", Lines(world));
        });

        OnDevice(relay, second.Path, world =>
        {
            var player = PlayerCtr.Instance.CurPlayer!;
            Assert.Equal(5, player.CurLvl);
            Assert.Equal(kept.Keys.Order(), player.CurPrefabMapDatas.Keys.Order());
            Assert.All(kept, map =>
            {
                Assert.Equal(map.Value.Thumbnail, player.CurPrefabMapDatas[map.Key].mapTex);
                Assert.Equal(map.Value.Tiles, Tiles(player.CurPrefabMapDatas[map.Key]));
            });
            Assert.DoesNotContain(Lines(world), static l => l.StartsWith("云存档无法读取", StringComparison.Ordinal));
        });

        var uploaded = Assert.Single(relay.Uploads);
        var downloaded = Assert.Single(relay.Downloads);
        Assert.Equal(file, Convert.FromBase64String(uploaded));
        Assert.True(uploaded == downloaded, $"{name}: the save served back differs from the one uploaded");
        output.WriteLine($"{store}, {name}: a save of {file.Length} bytes, {uploaded.Length} Base64 characters, answered code 0 and served back identical");
    }

    public static TheoryData<string, int> Levels()
    {
        var levels = new TheoryData<string, int>();
        foreach (var store in new[] { "sqlite", "postgres" })
        {
            // store, the first device's level: a player who made maps before winning a level, and one at level 5
            levels.Add(store, 1);
            levels.Add(store, 5);
        }
        return levels;
    }

    /// <summary>
    /// A new device at the cloud save's level (a new record stands at level 1) takes the cloud save
    /// rather than replacing it: its own upload, 90 s on, sends the maps back, and a third device
    /// then gets every map.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Levels))]
    public async Task ANewDeviceAtTheCloudSavesLevelTakesItAndItsUploadKeepsIt(string store, int level)
    {
        await using var backend = await StartBackendAsync(store);
        var relay = new Relay(backend.Host.Url);
        using var first = new TempFolder();
        using var second = new TempFolder();
        using var third = new TempFolder();
        var kept = new Dictionary<int, byte[]>();

        OnDevice(relay, first.Path, world =>
        {
            var player = PlayerCtr.Instance.CurPlayer!;
            player.CurLvl = level;
            for (var key = 1; key <= 3; key++)
            {
                player.CurPrefabMapDatas[key] = Map(true, key, BusyThumbnailAt1440);
                kept[key] = player.CurPrefabMapDatas[key].mapTex!;
            }
            GameSave.UploadSave();
            world.StepUntil(() => UploadAnswered(world), "the answer to the first device's upload");
            Assert.Contains("云存档上传成功", Lines(world));
        });

        OnDevice(relay, second.Path, world =>
        {
            HasTheMaps(level, kept, "the new device at its start-up");
            // past the new device's own first upload (90 s after its start)
            world.StepUntil(() => relay.Uploads.Count == 2, "the new device's upload", 100 * 60);
            world.StepUntil(() => UploadAnswered(world), "the answer to the new device's upload");
            HasTheMaps(level, kept, "the new device after its upload");
        });

        OnDevice(relay, third.Path, _ => HasTheMaps(level, kept, "a third device"));
        Assert.Equal(2, relay.Downloads.Count);
        output.WriteLine($"{store}, level {level}: the new device took the cloud save ({relay.Uploads[0].Length} characters) and uploaded {relay.Uploads[1].Length}; the third device got every map");
    }

    /// <summary>The live record stands at <paramref name="level"/> holding exactly the maps of <paramref name="kept"/>, thumbnails byte for byte.</summary>
    private static void HasTheMaps(int level, Dictionary<int, byte[]> kept, string where)
    {
        var player = PlayerCtr.Instance.CurPlayer!;
        Assert.True(level == player.CurLvl, $"{where}: level {player.CurLvl}, the cloud save's is {level}");
        Assert.True(kept.Keys.Order().SequenceEqual(player.CurPrefabMapDatas.Keys.Order()), $"{where}: maps {string.Join(",", player.CurPrefabMapDatas.Keys.Order())}, the cloud save's are {string.Join(",", kept.Keys.Order())}");
        Assert.All(kept, map => Assert.Equal(map.Value, player.CurPrefabMapDatas[map.Key].mapTex));
    }

    private static string Tiles(PrefabMapData map) => JsonSerializer.Serialize(map.tilemapDatas, new JsonSerializerOptions { IncludeFields = true });

    /// <summary>A local map busy with walls and pickups (else blank) carrying <paramref name="thumbnail"/> bytes that do not compress.</summary>
    private static PrefabMapData Map(bool busy, int seed, int thumbnail)
    {
        var map = busy
            ? PhoneUploadBrowserTests.BusyMap()
            : new PrefabMapData("playerLocalMap", [.. Enum.GetValues<TilemapName>().Select(static m => new TilemapData { mapName = m.ToString() })], []);
        map.mapTex = new byte[thumbnail];
        new Random(seed).NextBytes(map.mapTex);
        return map;
    }

    private static IEnumerable<string> Lines(World world) => world.Log.Lines.Select(static l => l.Text);

    /// <summary>The upload's code was answered, or its transfer failed (a line naming the command).</summary>
    private static bool UploadAnswered(World world) => Lines(world).Any(static l => l is "云存档上传成功" or "云存档上传失败" || l.StartsWith("V3_User_setData", StringComparison.Ordinal));

    private static bool AtHome() => WindowManager.HasInstance && WindowManager.Instance.IsCertainWinOnScene(WindowName.StickWindow);

    /// <summary>The whole start-up of the game on a device whose data folder is <paramref name="folder"/>, logged in as <see cref="AccountId"/>, then <paramref name="body"/> at the home window.</summary>
    private static void OnDevice(Relay relay, string folder, Action<World> body) =>
        HeadlessRunner.Run(new WorldOptions { WebTransport = relay.Transport, PersistentDataPath = folder, LogToConsole = false }, world =>
        {
            GlobalConfig.HttpAddress = relay.Backend;
            var host = new ScriptedHost(world, new HostStandInOptions { AccountId = AccountId, LoginSeconds = 0 });
            GameBoot.Start();
            // the 15 s time-out of a silent party and some
            world.StepUntil(AtHome, "the home window", 1500);
            body(world);
            GC.KeepAlive(host);
        });

    /// <summary>
    /// The game's network: a request to the backend goes through the game's own transport
    /// (<see cref="HttpWebTransport"/>, its form encoding and its reply bound) and the reply is
    /// handed back once it is in; anything else is answered 404. Saves up and down are noted.
    /// </summary>
    private sealed class Relay(string backend)
    {
        public string Backend => backend;

        public List<string> Uploads { get; } = [];

        public List<string> Downloads { get; } = [];

        public TestWebTransport Transport => new(Forward);

        private WebReply Forward(WebTransportRequest request)
        {
            if (!request.Uri.AbsoluteUri.StartsWith(backend + "/", StringComparison.Ordinal))
            {
                return WebReply.Status(404, "not found");
            }
            var reply = HttpWebTransport.Shared.SendAsync(request, CancellationToken.None).GetAwaiter().GetResult();
            var cmd = request.Form.FirstOrDefault(static f => f.Key == "cmd").Value;
            if (cmd == "V3_User_setData")
            {
                Uploads.Add(request.Form.Single(static f => f.Key == "data").Value);
            }
            else if (cmd == "V3_User_getData" && reply.StatusCode == 200)
            {
                using var json = JsonDocument.Parse(reply.Body);
                Downloads.Add(json.RootElement[0].GetProperty("data").GetString()!);
            }
            return reply;
        }
    }

    private static async Task<RunningBackend> StartBackendAsync(string store)
    {
        if (store == "sqlite")
        {
            var folder = new TempFolder();
            return new RunningBackend(await BackendHost.StartAsync(new BackendOptions { DatabasePath = folder.File("backend.db"), ConfigureLogging = _ => { } }), folder, null);
        }
        Skip.If(Environment.GetEnvironmentVariable(PostgresVariable) is not { Length: > 0 }, $"PostgreSQL tests skipped: {PostgresVariable} is not set");
        var server = Environment.GetEnvironmentVariable(PostgresVariable)!;
        var schema = "t_" + Guid.NewGuid().ToString("N");
        await OnServerAsync(server, $"CREATE SCHEMA {schema}");
        var options = new BackendOptions
        {
            PostgresConnectionString = new NpgsqlConnectionStringBuilder(server) { SearchPath = schema, Timeout = 60, CommandTimeout = 60 }.ConnectionString,
            ConfigureLogging = _ => { },
        };
        return new RunningBackend(await BackendHost.StartAsync(options), null, () => OnServerAsync(server, $"DROP SCHEMA {schema} CASCADE"));
    }

    private static async Task OnServerAsync(string server, string sql)
    {
        await using var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(server) { Timeout = 60, CommandTimeout = 60 }.ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    private sealed record RunningBackend(BackendHost Host, TempFolder? Folder, Func<Task>? Drop) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            await Host.DisposeAsync();
            Folder?.Dispose();
            if (Drop is not null)
            {
                await Drop();
            }
        }
    }
}
