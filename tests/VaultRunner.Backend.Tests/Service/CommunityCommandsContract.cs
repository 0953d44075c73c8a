/*
 * Checks the community map commands end to end: each test starts a backend on a scratch database,
 * logs players in over HTTP, sends commands and compares reply codes, list rows and logged lines.
 * Most tests hand their body to the inherited RunAsync, which gives them a fresh service that logs
 * nothing; those that need their own log, key, lock or several instances start the host
 * themselves. Maps come from the form helpers, are uploaded through UploadIdAsync and read back
 * through FindAsync or the list commands. The scratch database is new for each test, so counts can
 * be compared with exact numbers. A play is counted only after a fetch of the same map, an order
 * PlayAsync keeps.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using VaultRunner.Backend.Commands;
using VaultRunner.Backend.Community;
using VaultRunner.Backend.Protocol;
using VaultRunner.Backend.Storage;
using VaultRunner.Backend.Tests.Support;
using VaultRunner.Formats;
using static VaultRunner.Backend.Tests.Support.CommunityForms;

namespace VaultRunner.Backend.Tests.Service;

/// <summary>The community map commands over HTTP, once per store provider by the classes below it.</summary>
public abstract class CommunityCommandsContract : CommandsContract
{
    /// <summary>
    /// Sent where a player's open id is expected. The public lists answer it, while uploads,
    /// deletes, counters, the map fetch, the search and a player's own lists refuse it as an
    /// unknown player.
    /// </summary>
    private const string NotLoggedIn = "1";


    /// <summary>A map with one more tilemap of one entry beside the spawn door's.</summary>
    private static string MapWith(string mapName, string tile) =>
        MapJson("hostile", "{\"mapName\":\"StaticMap\",\"tiles\":[" + Door + "]},{\"mapName\":\"" + mapName + "\",\"tiles\":[" + tile + "]}");

    private static string Entry(string kind, string extra = "[]", string position = "[3,4,0]", string rotation = "[0,0,0]", string isTile = "false") =>
        $$"""{"position":{{position}},"rotation":{{rotation}},"guidForBuildable":"{{kind}}","isTile":{{isTile}},"extraInfo":{{extra}}}""";


    /// <summary>
    /// Asserts the code before it reads the id, so an upload that a test only needs as a setup step
    /// fails here with its code and not later on a missing property. Each call stores one more map
    /// for the player.
    /// </summary>
    private static async Task<long> UploadIdAsync(BackendClient client, string openId)
    {
        var reply = await UploadAsync(client, openId);
        Assert.Equal(0, BackendClient.Code(reply));
        return reply.GetProperty("data").GetProperty("_id").GetInt64();
    }

    /// <summary>
    /// An id that no map has is still answered with code 0, and the data is then JSON null. Callers
    /// that look for an absent map therefore check ValueKind; reading a property from that null
    /// element would throw.
    /// </summary>
    private static async Task<JsonElement> FindAsync(BackendClient client, string openId, long mapId)
    {
        var reply = await client.CommandAsync(CommunityCommands.SearchMap, openId, ("map_id", Text(mapId)));
        Assert.Equal(0, BackendClient.Code(reply));
        return reply.GetProperty("data");
    }

    /// <summary>
    /// GetInt32 throws on a number outside 32 bits, so reading a counter also checks that the reply
    /// kept it within the range of an int.
    /// </summary>
    private static int Count(JsonElement row, string key) => row.GetProperty(key).GetInt32();

    /// <summary>The map fetch a play report counts on.</summary>
    private static async Task FetchAsync(BackendClient client, string openId, string mapId) =>
        Assert.Equal(0, BackendClient.Code(await client.CommandAsync(CommunityCommands.GetMapInfo, openId, ("map_id", mapId))));

    /// <summary>
    /// Gives the code back unasserted because several tests expect a refusal. The status "1"
    /// reports a won play and "-1" a lost one; "0" is refused as a bad field.
    /// </summary>
    private static async Task<int> ReportPlayAsync(BackendClient client, string openId, string mapId, string status) =>
        BackendClient.Code(await client.CommandAsync(CommunityCommands.ChallengeMap, openId, ("map_id", mapId), ("status", status)));

    /// <summary>A play as the game makes it: the fetch, then the report of its outcome.</summary>
    private static async Task<int> PlayAsync(BackendClient client, string openId, string mapId, string status)
    {
        // The fetch has to be answered before the report is sent. Without it the report gets
        // NothingToReport and the play is not counted.
        await FetchAsync(client, openId, mapId);
        return await ReportPlayAsync(client, openId, mapId, status);
    }

    /// <summary>
    /// Culture-independent digits, so that ids in fields and in expected JSON do not change with
    /// the machine's regional settings.
    /// </summary>
    private static string Text(long n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// A fresh database must already hold the starting maps, and a caller who has not logged in
    /// must be able to list them.
    /// </summary>
    [SkippableFact]
    public async Task ANewBackendListsItsStartingMapsReadableUnderTheDefaultKeyWithTheirPictures() => await RunAsync(async client =>
    {
        // One list call returns one page, so this equality also needs the community maps plus the
        // chains' maps to fit within CommunityCommands.PageSize.
        var recommended = await ListAsync(client, CommunityCommands.RecommendList, NotLoggedIn);
        Assert.Equal(CommunitySeeds.CommunityMaps + CommunitySeeds.Chains * CommunitySeeds.ChainLength, recommended.Count);
        Assert.All(recommended, r => Assert.Equal((int)MapStatus.Pass, Count(r, "status")));
        Assert.Contains(recommended, r => Count(r, "type") == (int)MapType.Recommend);
        foreach (var cmd in new[] { CommunityCommands.Level1List, CommunityCommands.Level2List, CommunityCommands.Level3List })
        {
            Assert.Equal(CommunitySeeds.TemplatesPerList, (await ListAsync(client, cmd, NotLoggedIn)).Count);
        }

        // The lists above answer without a player, but the map fetch does not, so a login is
        // needed from here on.
        var ann = await client.LoginAsync("ann");
        var first = recommended[0];
        var text = (await client.CommandAsync(CommunityCommands.GetMapInfo, ann, ("map_id", Text(first.GetProperty("_id").GetInt64())))).GetProperty("data").GetString()!;
        // TryDecrypt gives null for a text it cannot read under its key. Parse would then throw,
        // so a starting map stored under another key fails the test at this point.
        using (var record = JsonDocument.Parse(Cipher.TryDecrypt(text)!))
        {
            Assert.Equal(0, record.RootElement.GetProperty("mapTex").GetArrayLength());
            Assert.True(record.RootElement.GetProperty("tilemapDatas").GetArrayLength() > 0);
        }
        // The row carries an absolute address. Only its path and query are used, so the request
        // goes to the host the client already talks to.
        using var picture = await client.GetAsync(new Uri(first.GetProperty("url").GetString()!).PathAndQuery);
        Assert.Equal(HttpStatusCode.OK, picture.StatusCode);
        Assert.Equal("image/png", picture.Content.Headers.ContentType?.MediaType);
        // These are the first four bytes of the PNG signature, so the body is checked as well as
        // the content type it is sent with.
        Assert.Equal([0x89, 0x50, 0x4E, 0x47], (await picture.Content.ReadAsByteArrayAsync())[..4]);
    });

    /// <summary>
    /// Follows the key through the settings, the starting maps and the upload check, and makes sure
    /// that printing the options shows neither a chosen key nor the default one.
    /// </summary>
    [SkippableFact]
    public async Task TheMapKeyIsASettingThatTheStartingMapsAndTheUploadCheckFollowAndNoTextShows()
    {
        const string key = "an installation's own map key";
        // These options are built only to show that the configuration name "map-key" reaches
        // MapKey. The host below gets the same key directly, on top of the scratch database's
        // options.
        var options = BackendOptions.From(new ConfigurationBuilder().AddInMemoryCollection([KeyValuePair.Create("map-key", (string?)key)]).Build());
        Assert.Equal(key, options.MapKey);
        Assert.DoesNotContain(key, options.ToString());
        Assert.DoesNotContain(BackendOptions.DefaultMapKey, new BackendOptions().ToString());

        await using var db = await CreateDatabaseAsync();
        await using var host = await BackendHost.StartAsync(db.Options with { MapKey = key, ConfigureLogging = _ => { } });
        using var client = new BackendClient(host.Url);
        var ann = await client.LoginAsync("ann");
        var seeded = (await ListAsync(client, CommunityCommands.RecommendList, ann))[0].GetProperty("_id").GetInt64();
        var text = (await client.CommandAsync(CommunityCommands.GetMapInfo, ann, ("map_id", Text(seeded)))).GetProperty("data").GetString()!;
        // The pair of checks shows which key the starting map was stored under: the configured one
        // opens it, and the one a backend uses by default gives null.
        Assert.NotNull(new MapCipher(key).TryDecrypt(text));
        Assert.Null(Cipher.TryDecrypt(text));
        // The helper's default map text is encrypted under the default key, so this installation
        // refuses it as a bad map field. The next upload differs in its key and is taken.
        Assert.Equal((int)BackendCode.BadField, BackendClient.Code(await UploadAsync(client, ann)));
        Assert.Equal(0, BackendClient.Code(await UploadAsync(client, ann, new MapCipher(key).Encrypt(MapJson("playerLocalMap")))));
    }

    /// <summary>
    /// Three instances find the same empty database at the same moment. If more than one of them
    /// stored the starting maps, the counts below would come out as a multiple of the expected
    /// number.
    /// </summary>
    [SkippableFact]
    public async Task InstancesStartingTogetherOnOneDatabaseSeedItOnce()
    {
        await using var db = await CreateDatabaseAsync();
        var hosts = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => BackendHost.StartAsync(db.Options with { ConfigureLogging = _ => { } })));
        try
        {
            // Any of the instances would do, since they read the same database.
            using var client = new BackendClient(hosts[^1].Url);
            var maps = await ListAsync(client, CommunityCommands.NewerList, NotLoggedIn);
            Assert.Equal(CommunitySeeds.CommunityMaps + CommunitySeeds.Chains * CommunitySeeds.ChainLength, maps.Count);
            var ann = await client.LoginAsync("ann");
            // Provinces are seeded as well, so their number has to be that of a single seeding
            // too.
            Assert.Equal(CommunitySeeds.ProvinceNames.Count, (await client.CommandAsync(CityCommands.GetProvinceRanks, ann)).GetProperty("data").GetArrayLength());
        }
        finally
        {
            // The hosts sit in an array that no using declaration covers, so they are stopped here
            // even after a failed assertion. This runs before the scratch database declared above
            // them is disposed.
            foreach (var host in hosts)
            {
                await host.DisposeAsync();
            }
        }
    }

    /// <summary>
    /// Follows one upload through the views of its author and of another player, which differ in
    /// the author id they show and in the learning count.
    /// </summary>
    [SkippableFact]
    public async Task AnUploadIsStoredAsSentListedAsTheAuthorsAndItsThumbnailServed() => await RunAsync(async client =>
    {
        var ann = await client.LoginAsync("ann");
        var bob = await client.LoginAsync("bob");
        var mapText = Cipher.Encrypt(MapJson("playerLocalMap"));
        // The copy id "0" stands for a map made without a template.
        var reply = await UploadAsync(client, ann, mapText, copyId: "0");
        Assert.Equal(0, BackendClient.Code(reply));
        var id = reply.GetProperty("data").GetProperty("_id").GetInt64();

        var mine = Assert.Single(await ListAsync(client, CommunityCommands.MyList, ann));
        Assert.Equal(id, mine.GetProperty("_id").GetInt64());
        Assert.Equal(ann, mine.GetProperty("author_open_id").GetString());
        Assert.Equal((int)MapStatus.Pass, Count(mine, "status"));
        // The names are compared as a sequence, so their order in the JSON counts too.
        // learning_count is part of the author's own row; the search reply further down must leave
        // it out.
        Assert.Equal(
            ["_id", "author_open_id", "author_nickname", "digg_count", "challenge_count", "challenge_success_count", "type", "status", "url", "learning_count", "flower_count"],
            mine.EnumerateObject().Select(p => p.Name));
        Assert.Empty(await ListAsync(client, CommunityCommands.MyList, bob));

        // others see the newest map first, under a tag that is not the author's open id
        var seen = (await ListAsync(client, CommunityCommands.NewerList, bob))[0];
        Assert.Equal(id, seen.GetProperty("_id").GetInt64());
        // Open ids are what a caller sends to act as a player, so one player's list must not
        // reveal another's. The search has to show the same tag as the list.
        Assert.DoesNotContain(ann, seen.GetProperty("author_open_id").GetString()!);
        Assert.Equal(SqlBackendStore.UnnamedAuthor, seen.GetProperty("author_nickname").GetString());
        var found = await FindAsync(client, bob, id);
        Assert.False(found.TryGetProperty("learning_count", out _));
        Assert.Equal(seen.GetProperty("author_open_id").GetString(), found.GetProperty("author_open_id").GetString());

        var fetched = await client.CommandAsync(CommunityCommands.GetMapInfo, bob, ("map_id", Text(id)));
        // Compared as encrypted text, so the fetch must hand back exactly the characters that were
        // uploaded, not merely an equal map.
        Assert.Equal(mapText, fetched.GetProperty("data").GetString());
        using var picture = await client.GetAsync(new Uri(seen.GetProperty("url").GetString()!).PathAndQuery);
        Assert.Equal("image/jpeg", picture.Content.Headers.ContentType?.MediaType);
        // With nosniff a browser keeps to the declared image type and does not guess another from
        // the uploaded bytes.
        Assert.Equal("nosniff", picture.Headers.GetValues("X-Content-Type-Options").Single());
        Assert.Equal(Jpeg, await picture.Content.ReadAsByteArrayAsync());

        // a copy names its template; one that is no stored map is taken as none
        var copy = (await UploadAsync(client, bob, copyId: Text(id))).GetProperty("data").GetProperty("_id").GetInt64();
        Assert.NotEqual(id, copy);
        Assert.Equal(0, BackendClient.Code(await UploadAsync(client, bob, copyId: "999999")));
    });

    /// <summary>
    /// The columns are the field the refusal must name, the map text, the thumbnail and the copy
    /// id; null leaves a field at the upload helper's valid default. A row thus spoils one field
    /// only. Rows built with MapWith keep the spawn door, so the added tilemap is what gets
    /// refused: Bean and Coin, for example, both sit at [3,4,0]. Jpeg[..^2] lacks the two bytes
    /// that end a JPEG.
    /// </summary>
    public static TheoryData<string, string?, string?, string> RefusedUploads() => new()
    {
        { "map_data", "not base64 at all", null, "0" },
        { "map_data", new MapCipher("another key").Encrypt(MapJson("x")), null, "0" },
        { "map_data", Cipher.Encrypt("[1, 2, 3]"), null, "0" },
        { "map_data", Cipher.Encrypt("{\"tilemapDatas\": 5}"), null, "0" },
        { "map_base64", null, "data:image/png;base64," + Convert.ToBase64String(Jpeg), "0" },
        { "map_base64", null, CommunityCommands.ThumbnailPrefix + Convert.ToBase64String("<html></html>"u8.ToArray()), "0" },
        { "map_base64", null, CommunityCommands.ThumbnailPrefix + "!!!!", "0" },
        { "map_base64", null, CommunityCommands.ThumbnailPrefix + "/9j/AAAAAAAAAAAA", "0" },
        { "map_base64", null, CommunityCommands.ThumbnailPrefix + Convert.ToBase64String(Jpeg[..^2]), "0" },
        { "map_data", Cipher.Encrypt(MapJson("noDoor", "{\"mapName\":\"StaticMap\",\"tiles\":[]}")), null, "0" },
        { "map_data", Cipher.Encrypt(MapJson("doorOnMonsters", "{\"mapName\":\"MonsterMap\",\"tiles\":[" + Door + "]}")), null, "0" },
        { "map_data", Cipher.Encrypt("{\"tilemapDatas\":[],\"tilemapDatas\":[{\"mapName\":\"StaticMap\",\"tiles\":[" + Door + "]}]}"), null, "0" },
        { "map_data", Cipher.Encrypt("{\"copyId\":0,\"prefabName\":\"none\"}"), null, "0" },
        { "map_data", Cipher.Encrypt(MapWith("InterActMap", Entry("Bean", position: "[99,-5,7]"))), null, "0" },
        { "map_data", Cipher.Encrypt(MapWith("Evil", Entry("Bean"))), null, "0" },
        { "map_data", Cipher.Encrypt(MapWith("InterActMap", Entry("<script>"))), null, "0" },
        { "map_data", Cipher.Encrypt(MapWith("InterActMap", Entry("Bean", isTile: "\"yes\""))), null, "0" },
        { "map_data", Cipher.Encrypt(MapWith("InterActMap", Entry("Bean", rotation: "[0,0,1e308]"))), null, "0" },
        { "map_data", Cipher.Encrypt(MapWith("InterActMap", Entry("Bean") + "," + Entry("Coin"))), null, "0" },
        { "map_data", Cipher.Encrypt(MapWith("MonsterMap", Entry("Eye", "[6,0.3,3e38,-3e38,3e38]"))), null, "0" },
        { "map_data", Cipher.Encrypt(MapWith("InterActMap", Entry("Ladder", "[1,1,5,600]"))), null, "0" },
        { "map_data", Cipher.Encrypt(MapWith("InterActMap", Entry("\\ud800"))), null, "0" },
        { "map_data", Cipher.Encrypt(MapJson("\\udc00")), null, "0" },
        { "copy_id", null, null, "-3" },
        { "copy_id", null, null, "1; DROP TABLE maps" },
    };

    /// <summary>
    /// Each row runs against its own service and a new player, so an empty list afterwards shows
    /// that this very upload was not stored.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(RefusedUploads))]
    public async Task AnUploadThatIsNoMapOrNoJpegIsRefusedAndNothingStored(string field, string? mapText, string? thumbnail, string copyId) => await RunAsync(async client =>
    {
        var ann = await client.LoginAsync("ann");
        await AssertRefusedAsync(client, ann, field, await UploadAsync(client, ann, mapText, copyId, thumbnail));
    });

    /// <summary>
    /// Expects a player without maps, since it takes an empty list as proof that nothing was
    /// stored. The message must contain the field's name, so that a refusal for a different field
    /// does not pass.
    /// </summary>
    private static async Task AssertRefusedAsync(BackendClient client, string openId, string field, JsonElement reply)
    {
        Assert.Equal((int)BackendCode.BadField, BackendClient.Code(reply));
        Assert.Contains(field, reply.GetProperty("message").GetString());
        Assert.Empty(await ListAsync(client, CommunityCommands.MyList, openId));
    }

    // the long fields are built here, not in the rows above: discovery builds every row before a test runs
    [SkippableTheory]
    [InlineData("map_data", 300_000)]
    [InlineData("map_base64", 1_000_000)]
    public async Task AFieldOverItsLengthLimitIsRefusedWithTheLimitNamedAndNothingStored(string field, int limit) => await RunAsync(async client =>
    {
        // Both fields are made just for the length check. A name of 300,000 characters grows by
        // about a third when the encrypted text is written as Base64, well over the limit.
        // ThumbnailOf may end up to 3 characters short, so asking for limit + 4 gives at least
        // limit + 1.
        var ann = await client.LoginAsync("ann");
        var reply = field == "map_data"
            ? await UploadAsync(client, ann, Cipher.Encrypt(MapJson(new string('x', limit))))
            : await UploadAsync(client, ann, thumbnail: ThumbnailOf(limit + 4));
        await AssertRefusedAsync(client, ann, field, reply);
        Assert.Contains($"limit of {limit} characters", reply.GetProperty("message").GetString());
    });

    /// <summary>
    /// Rows written behind the backend's back, as another program or a damaged database might:
    /// counts past a 32-bit count (SQLite's columns hold 64 bits; PostgreSQL's stop at the 32-bit
    /// end), a kind beyond 32 bits, an id far above the rest, a thumbnail that is not Base64 and one
    /// typed as a web page.
    /// No reply fails for them; each bad row read gives one error line that quotes nothing of it.
    /// </summary>
    [SkippableFact]
    public async Task AStoredRowThatIsNoSoundMapFailsNoReplyAndGivesOneErrorLine()
    {
        // Collects the service's log lines so that they can be counted per bad row and searched
        // for stored text that must not appear in them.
        var logs = new ListLoggerProvider();
        await using var db = await CreateDatabaseAsync();
        await using var host = await BackendHost.StartAsync(db.Options with { ConfigureLogging = logging => logging.AddProvider(logs) });
        using var client = new BackendClient(host.Url);
        var ann = await client.LoginAsync("ann");
        var bob = await client.LoginAsync("bob");
        var (huge, notBase64, page, beyondKind) = (await UploadIdAsync(client, ann), await UploadIdAsync(client, ann), await UploadIdAsync(client, ann), await UploadIdAsync(client, ann));
        // an id far above the others: the random list draws its start from the highest id
        await db.ExecuteAsync($"UPDATE maps SET id = 4611686018427387904 WHERE id = {await UploadIdAsync(client, ann)}");
        // Chooses both the values written and the results expected below, because SQLite stores
        // the out-of-range numbers and PostgreSQL's 32-bit columns cannot hold them.
        var sqlite = db is SqliteScratchDatabase;
        // 2^31 where the column holds it, else the column's end, where one more like would overflow it
        await db.ExecuteAsync($"UPDATE maps SET digg_count = {(sqlite ? "2147483648" : "2147483647")}, challenge_count = {(sqlite ? "9999999999" : "2147483647")} WHERE id = {huge}");
        // The thumbnail is damaged in two ways: this one cannot be decoded, while the next decodes
        // well but carries a type and content that are no picture.
        await db.ExecuteAsync($"UPDATE maps SET thumbnail = '%%% not Base64 %%%' WHERE id = {notBase64}");
        await db.ExecuteAsync($"UPDATE maps SET thumbnail = '{Convert.ToBase64String("<script>alert(1)</script>"u8.ToArray())}', thumbnail_type = 'text/html' WHERE id = {page}");
        if (sqlite)
        {
            // The number is -2^40, far below the 32-bit range. PostgreSQL's column would reject
            // the update itself, so there this map stays sound and must still be listed.
            await db.ExecuteAsync($"UPDATE maps SET type = -1099511627776 WHERE id = {beyondKind}");
        }
        // Filters the log anew at each call, so later assertions see the lines added since the
        // earlier ones.
        string[] Errors() => [.. logs.Lines.Where(l => l.StartsWith("Error", StringComparison.Ordinal))];

        var listed = await ListAsync(client, CommunityCommands.NewerList, bob);
        var row = listed.Single(r => r.GetProperty("_id").GetInt64() == huge);
        // On SQLite the stored 2147483648 and 9999999999 are both shown as 2147483647, the largest
        // int. On PostgreSQL that is the stored value itself.
        Assert.Equal((int.MaxValue, int.MaxValue), (Count(row, "digg_count"), Count(row, "challenge_count")));
        // A count out of range is capped and its row kept, but a kind out of range drops the row
        // from the list.
        Assert.Equal(sqlite ? 0 : 1, listed.Count(r => r.GetProperty("_id").GetInt64() == beyondKind));
        // One list read on SQLite meets two bad rows, the capped one and the dropped one, and
        // gives two lines. The capped map has two bad counts and still gets a single line.
        Assert.Equal(sqlite ? 2 : 0, Errors().Length);
        Assert.Equal(sqlite ? 1 : 0, Errors().Count(l => l.Contains($"map {huge}:", StringComparison.Ordinal)));

        // A bad thumbnail is answered as not found, with one error line that names the map.
        foreach (var id in new[] { notBase64, page })
        {
            using var picture = await client.GetAsync($"/community/maps/{id}/thumbnail");
            Assert.Equal(HttpStatusCode.NotFound, picture.StatusCode);
            Assert.Equal(1, Errors().Count(l => l.Contains($"map {id}: its thumbnail", StringComparison.Ordinal)));
        }
        // a count at its end takes a like, a flower and a play without failing, and stays there
        Assert.Equal(0, BackendClient.Code(await client.CommandAsync(CommunityCommands.DiggMap, bob, ("map_id", Text(huge)), ("status", "1"))));
        Assert.Equal(0, await PlayAsync(client, bob, Text(huge), "1"));
        row = await FindAsync(client, bob, huge);
        // Like and play were both accepted, yet their counters stay at the end. The success
        // counter was never altered, so the won play takes it from 0 to 1.
        Assert.Equal((int.MaxValue, int.MaxValue, 1), (Count(row, "digg_count"), Count(row, "challenge_count"), Count(row, "challenge_success_count")));
        Assert.Equal(0, BackendClient.Code(await client.CommandAsync(CommunityCommands.MediaList, ann)));
        // Repeated because the start is drawn at random. With the highest id at 2^62, nearly any
        // draw falls in the wide gap above the other maps, and the list must still not come back
        // empty.
        for (var i = 0; i < 3; i++)
        {
            Assert.NotEmpty(await ListAsync(client, CommunityCommands.RangeList, bob));
        }
        // The words come from the damaged thumbnails, so finding them would mean that a log line
        // quotes stored content. "storage failed" would mean that a bad row broke a whole command.
        Assert.DoesNotContain(logs.Lines, l => l.Contains("storage failed", StringComparison.Ordinal) || l.Contains("script", StringComparison.Ordinal) || l.Contains("Base64 %", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each field is close to its own limit, so the body holds about 1.3 million characters. A
    /// limit on the whole request that is lower than the fields' limits together would show up
    /// here.
    /// </summary>
    [SkippableFact]
    public async Task TheLongestThumbnailTheLimitTakesIsStoredWithAMapTextNearItsOwnLimitInOneBody() => await RunAsync(async client =>
    {
        var ann = await client.LoginAsync("ann");
        // the map padded out with white space after its JSON, as a long map text without a long map
        var mapText = Cipher.Encrypt(MapJson("playerLocalMap") + new string(' ', 220_000));
        // Base64 writes 3 bytes as 4 characters, so 220,000 spaces alone become about 293,000. The
        // range check keeps the test near the limit of 300,000 if the sample map or the cipher
        // changes.
        Assert.InRange(mapText.Length, 290_000, 300_000);
        var thumbnail = ThumbnailOf(1_000_000);
        // Whole quads can leave the text up to 3 characters under the length asked for.
        Assert.InRange(thumbnail.Length, 1_000_000 - 3, 1_000_000);
        var reply = await UploadAsync(client, ann, mapText, thumbnail: thumbnail);
        // The message is compared along with the code, so a failed run prints the reason for the
        // refusal.
        Assert.Equal((0, ""), (BackendClient.Code(reply), reply.GetProperty("message").GetString()));
        Assert.Single(await ListAsync(client, CommunityCommands.MyList, ann));
    });

    /// <summary>
    /// The longest thumbnail field of at most <paramref name="length"/> characters: the prefix and
    /// whole Base64 quads of the one-pixel JPEG with its scan data padded out, so that its header
    /// still reads as a JPEG.
    /// </summary>
    private static string ThumbnailOf(int length)
    {
        // Integer division drops an incomplete quad: 10 characters left after the prefix give 2
        // quads, hence 6 bytes and 8 characters. A byte count divisible by 3 also needs no '='
        // padding.
        var bytes = new byte[(length - CommunityCommands.ThumbnailPrefix.Length) / 4 * 3];
        // The sample's last two bytes are left out, because the end marker FF D9 has to come last.
        // It is written after the padding, and the bytes between stay zero.
        Jpeg.AsSpan(0, Jpeg.Length - 2).CopyTo(bytes);
        bytes[^2] = 0xFF;
        bytes[^1] = 0xD9;
        return CommunityCommands.ThumbnailPrefix + Convert.ToBase64String(bytes);
    }

    /// <summary>
    /// Covers reads as well as writes: the map fetch, the search, a player's own maps and the
    /// author rankings also ask for a known player.
    /// </summary>
    [SkippableFact]
    public async Task WritesWithoutAPlayersOpenIdAreRefusedAndChangeNothing() => await RunAsync(async client =>
    {
        var ann = await client.LoginAsync("ann");
        var id = Text(await UploadIdAsync(client, ann));
        // None of these was given out by a login. The map id is valid throughout, so the open id
        // is what the refusal must be about.
        foreach (var openId in new[] { NotLoggedIn, "", new string('0', 32) })
        {
            Assert.Equal((int)BackendCode.UnknownPlayer, BackendClient.Code(await UploadAsync(client, openId)));
            Assert.Equal((int)BackendCode.UnknownPlayer, BackendClient.Code(await client.CommandAsync(CommunityCommands.DiggMap, openId, ("map_id", id), ("status", "1"))));
            Assert.Equal((int)BackendCode.UnknownPlayer, BackendClient.Code(await client.CommandAsync(CommunityCommands.FlowerMap, openId, ("map_id", id))));
            Assert.Equal((int)BackendCode.UnknownPlayer, BackendClient.Code(await client.CommandAsync(CommunityCommands.ChallengeMap, openId, ("map_id", id), ("status", "1"))));
            Assert.Equal((int)BackendCode.UnknownPlayer, BackendClient.Code(await client.CommandAsync(CommunityCommands.LearningMap, openId, ("map_id", id))));
            Assert.Equal((int)BackendCode.UnknownPlayer, BackendClient.Code(await client.CommandAsync(CommunityCommands.DeleteMap, openId, ("map_id", id))));
            Assert.Equal((int)BackendCode.UnknownPlayer, BackendClient.Code(await client.CommandAsync(CommunityCommands.GetMapInfo, openId, ("map_id", id))));
            Assert.Equal((int)BackendCode.UnknownPlayer, BackendClient.Code(await client.CommandAsync(CommunityCommands.SearchMap, openId, ("map_id", id))));
            Assert.Equal((int)BackendCode.UnknownPlayer, BackendClient.Code(await client.CommandAsync(CommunityCommands.MyList, openId)));
            Assert.Equal((int)BackendCode.UnknownPlayer, BackendClient.Code(await client.CommandAsync(CommunityCommands.MediaList, openId)));
        }
        // One map left means that no upload was stored and no delete went through; the zeros show
        // that none of the refused acts was counted.
        var row = Assert.Single(await ListAsync(client, CommunityCommands.MyList, ann));
        Assert.Equal([0, 0, 0, 0, 0], new[] { "digg_count", "flower_count", "challenge_count", "challenge_success_count", "learning_count" }.Select(k => Count(row, k)));
    });

    /// <summary>
    /// The last value is the code the author gets for acting on their own map: a like is refused,
    /// while a flower or a template use counts like anyone else's.
    /// </summary>
    [SkippableTheory]
    [InlineData(CommunityCommands.DiggMap, "digg_count", BackendCode.OwnMap)]
    [InlineData(CommunityCommands.FlowerMap, "flower_count", BackendCode.Ok)]
    [InlineData(CommunityCommands.LearningMap, "learning_count", BackendCode.Ok)]
    public async Task ALikeAFlowerAndATemplateUseCountOncePerPlayerAndMapAndAnAuthorsLikeNever(string cmd, string counter, BackendCode author) => await RunAsync(async client =>
    {
        var ann = await client.LoginAsync("ann");
        var bob = await client.LoginAsync("bob");
        var first = Text(await UploadIdAsync(client, ann));
        // A second map of the same author shows that the once-only rule holds for a player and a
        // map together, not for the player alone.
        var second = Text(await UploadIdAsync(client, ann));
        (string Name, string Value)[] Fields(string id) => cmd == CommunityCommands.DiggMap ? [("map_id", id), ("status", "1")] : [("map_id", id)];

        Assert.Equal(0, BackendClient.Code(await client.CommandAsync(cmd, bob, Fields(first))));
        Assert.Equal((int)BackendCode.AlreadyCounted, BackendClient.Code(await client.CommandAsync(cmd, bob, Fields(first))));
        Assert.Equal((int)author, BackendClient.Code(await client.CommandAsync(cmd, ann, Fields(first))));
        Assert.Equal(0, BackendClient.Code(await client.CommandAsync(cmd, bob, Fields(second))));
        // A number that no map has gives UnknownMap, while a text that is no number is refused
        // earlier as a bad field.
        Assert.Equal((int)BackendCode.UnknownMap, BackendClient.Code(await client.CommandAsync(cmd, bob, Fields("987654"))));
        Assert.Equal((int)BackendCode.BadField, BackendClient.Code(await client.CommandAsync(cmd, bob, Fields("1 OR 1=1"))));

        var counts = (await ListAsync(client, CommunityCommands.MyList, ann)).ToDictionary(r => Text(r.GetProperty("_id").GetInt64()), r => Count(r, counter));
        // The first map has Bob's act plus Ann's where an author may act, so 2 for flowers and
        // template uses and 1 for likes. Bob's repeated act adds nothing.
        Assert.Equal(author == BackendCode.Ok ? 2 : 1, counts[first]);
        Assert.Equal(1, counts[second]);
    });

    [SkippableTheory]
    [InlineData("0")]
    [InlineData("-1")]
    [InlineData("2")]
    public async Task ALikeIsOnlyStatusOne(string status) => await RunAsync(async client =>
    {
        var ann = await client.LoginAsync("ann");
        var id = Text(await UploadIdAsync(client, ann));
        // Ann is the author, so a valid like from her would give OwnMap. BadField shows that the
        // status is checked before the ownership.
        Assert.Equal((int)BackendCode.BadField, BackendClient.Code(await client.CommandAsync(CommunityCommands.DiggMap, ann, ("map_id", id), ("status", status))));
        Assert.Equal(0, Count(Assert.Single(await ListAsync(client, CommunityCommands.MyList, ann)), "digg_count"));
    });

    /// <summary>
    /// A refused delete must leave the map as it was, and an accepted one must remove it from the
    /// lists, the search, the fetch, the counters and the thumbnail's address.
    /// </summary>
    [SkippableFact]
    public async Task OnlyTheAuthorDeletesAMapAndADeletedMapIsGoneEverywhere() => await RunAsync(async client =>
    {
        var ann = await client.LoginAsync("ann");
        var bob = await client.LoginAsync("bob");
        var id = await UploadIdAsync(client, ann);
        // Taken before the delete, because afterwards no row is left to read the address from.
        var url = new Uri((await FindAsync(client, bob, id)).GetProperty("url").GetString()!).PathAndQuery;

        Assert.Equal((int)BackendCode.NotAuthor, BackendClient.Code(await client.CommandAsync(CommunityCommands.DeleteMap, bob, ("map_id", Text(id)))));
        Assert.Equal(JsonValueKind.Object, (await FindAsync(client, bob, id)).ValueKind);

        Assert.Equal(0, BackendClient.Code(await client.CommandAsync(CommunityCommands.DeleteMap, ann, ("map_id", Text(id)))));
        Assert.Equal(JsonValueKind.Null, (await FindAsync(client, bob, id)).ValueKind);
        Assert.Empty(await ListAsync(client, CommunityCommands.MyList, ann));
        Assert.DoesNotContain(await ListAsync(client, CommunityCommands.NewerList, bob), r => r.GetProperty("_id").GetInt64() == id);
        // Acts on the deleted map get the same code as acts on an id that never existed, and so
        // does a second delete by its author.
        Assert.Equal((int)BackendCode.UnknownMap, BackendClient.Code(await client.CommandAsync(CommunityCommands.GetMapInfo, bob, ("map_id", Text(id)))));
        Assert.Equal((int)BackendCode.UnknownMap, BackendClient.Code(await client.CommandAsync(CommunityCommands.DiggMap, bob, ("map_id", Text(id)), ("status", "1"))));
        Assert.Equal((int)BackendCode.UnknownMap, BackendClient.Code(await client.CommandAsync(CommunityCommands.DeleteMap, ann, ("map_id", Text(id)))));
        using var picture = await client.GetAsync(url);
        Assert.Equal(HttpStatusCode.NotFound, picture.StatusCode);
    });

    /// <summary>
    /// A fetch opens the way for one counted report by that player on that map; the first outcome
    /// reported is the one that stays.
    /// </summary>
    [SkippableFact]
    public async Task APlayCountsOncePerPlayerThatFetchedTheMapAndTheSearchTakesOnlyANumber() => await RunAsync(async client =>
    {
        var ann = await client.LoginAsync("ann");
        var bob = await client.LoginAsync("bob");
        var cat = await client.LoginAsync("cat");
        var id = Text(await UploadIdAsync(client, ann));
        var other = Text(await UploadIdAsync(client, ann));

        // a report without a fetch counts nothing, nor does a fetch of another map
        Assert.Equal((int)BackendCode.NothingToReport, await ReportPlayAsync(client, bob, id, "1"));
        // Bob now has a fetch on record, but of the other map, so his report on the first is still
        // refused.
        await FetchAsync(client, bob, other);
        Assert.Equal((int)BackendCode.NothingToReport, await ReportPlayAsync(client, bob, id, "1"));
        Assert.Equal(0, await PlayAsync(client, bob, id, "1"));
        // The changed outcome is not taken over, and the new fetch in the next line does not allow
        // a second report either.
        Assert.Equal((int)BackendCode.AlreadyCounted, await ReportPlayAsync(client, bob, id, "-1"));
        Assert.Equal((int)BackendCode.AlreadyCounted, await PlayAsync(client, bob, id, "1"));
        Assert.Equal(0, await PlayAsync(client, cat, id, "-1"));
        // Cat has fetched this map, so the refusal is about the status "0" and not about a missing
        // fetch.
        Assert.Equal((int)BackendCode.BadField, await PlayAsync(client, cat, other, "0"));

        var row = await FindAsync(client, ann, long.Parse(id, System.Globalization.CultureInfo.InvariantCulture));
        // Bob's won play and Cat's lost one make 2 plays and 1 success. The other map stays at 0:
        // it was fetched by both, but no report on it was accepted.
        Assert.Equal((2, 1), (Count(row, "challenge_count"), Count(row, "challenge_success_count")));
        Assert.Equal(0, Count(await FindAsync(client, ann, long.Parse(other, System.Globalization.CultureInfo.InvariantCulture)), "challenge_count"));

        // The last text is all digits but too large for a 64-bit id, so it must be refused as a
        // bad field rather than overflow.
        foreach (var bad in new[] { "1 OR 1=1", "", "12abc", "99999999999999999999999" })
        {
            Assert.Equal((int)BackendCode.BadField, BackendClient.Code(await client.CommandAsync(CommunityCommands.SearchMap, ann, ("map_id", bad))));
        }
        // A well-formed number without a map is no error for the search: the code is 0 and the
        // data null.
        Assert.Equal(JsonValueKind.Null, (await FindAsync(client, ann, 424242)).ValueKind);
    });

    /// <summary>
    /// Takes the second template, since a use of the first would leave the order as it was. On a
    /// fresh database the others have no uses, so a single one is enough to bring it to the top.
    /// </summary>
    [SkippableFact]
    public async Task ATemplateUseMovesItsMapUpTheTemplateList() => await RunAsync(async client =>
    {
        var ann = await client.LoginAsync("ann");
        var template = (await ListAsync(client, CommunityCommands.Level2List, ann))[1].GetProperty("_id").GetInt64();
        Assert.Equal(0, BackendClient.Code(await client.CommandAsync(CommunityCommands.LearningMap, ann, ("map_id", Text(template)))));
        var templates = await ListAsync(client, CommunityCommands.Level2List, ann);
        Assert.Equal(template, templates[0].GetProperty("_id").GetInt64());
        Assert.Equal(1, Count(templates[0], "learning_count"));
    });

    /// <summary>
    /// Ranks authors by what all their maps received, and gives the caller's own place beside each
    /// list.
    /// </summary>
    [SkippableFact]
    public async Task TheAuthorRankingsOrderAuthorsByTheLikesAndPlaysOfTheirMapsWithTheCallersPlace() => await RunAsync(async client =>
    {
        var ann = await client.LoginAsync("ann");
        var bob = await client.LoginAsync("bob");
        var cat = await client.LoginAsync("cat");
        var dan = await client.LoginAsync("dan");
        Assert.Equal(0, BackendClient.Code(await client.CommandAsync(RankCommands.UpdateUserInfo, bob, ("nickname", "Bob"), ("avatar_url", "https://img.test/bob.png"), ("score", "5"), ("level", "1"))));
        // The save's stage 37 is what the ranking shows as Bob's level, not the level "1" sent
        // with his profile. Ann has neither profile nor save, so she appears as "Player" at level
        // 0.
        Assert.Equal(0, await client.UploadAsync(bob, 37, "AAAA"));
        var annMap = Text(await UploadIdAsync(client, ann));
        var bobMap = Text(await UploadIdAsync(client, bob));
        // Bob's map collects three likes from the others. Ann's map collects three plays, one of
        // them by Ann herself, since an author's own play counts.
        foreach (var player in new[] { ann, cat, dan })
        {
            Assert.Equal(0, BackendClient.Code(await client.CommandAsync(CommunityCommands.DiggMap, player, ("map_id", bobMap), ("status", "1"))));
            Assert.Equal(0, await PlayAsync(client, player, annMap, "-1"));
        }
        // the author's own like is refused; its play counts as any player's, once
        Assert.Equal((int)BackendCode.OwnMap, BackendClient.Code(await client.CommandAsync(CommunityCommands.DiggMap, bob, ("map_id", bobMap), ("status", "1"))));
        Assert.Equal(0, BackendClient.Code(await client.CommandAsync(CommunityCommands.DiggMap, cat, ("map_id", annMap), ("status", "1"))));

        var data = (await client.CommandAsync(CommunityCommands.MediaList, ann)).GetProperty("data");
        var likes = data.GetProperty("digg_list");
        // The raw JSON is compared, so names, order and number format of the fields are fixed as
        // well. Bob's refused like is missing from his 3.
        Assert.Equal(
            """[{"nickname":"Bob","avatar":"https://img.test/bob.png","level":37,"digg_count":3},{"nickname":"Player","avatar":"","level":0,"digg_count":1}]""",
            likes.GetProperty("list").GetRawText());
        Assert.Equal(2, likes.GetProperty("rank").GetInt32());
        var plays = data.GetProperty("challenge_list");
        // Bob is left out although he has a map, because nobody has played it: an author with a
        // count of zero is not listed.
        Assert.Equal("""[{"nickname":"Player","avatar":"","challenge_count":3}]""", plays.GetProperty("list").GetRawText());
        Assert.Equal(1, plays.GetProperty("rank").GetInt32());
        // Cat has no map and so no place in the ranking, which is reported as rank 0.
        Assert.Equal(0, (await client.CommandAsync(CommunityCommands.MediaList, cat)).GetProperty("data").GetProperty("digg_list").GetProperty("rank").GetInt32());
    });

    /// <summary>
    /// Compares whole reply texts, so a change in field order, escaping or number format fails here
    /// even where a JSON parser would see no difference.
    /// </summary>
    [SkippableFact]
    public async Task ListAndSearchRepliesAreByteForByteWhatTheClientReads() => await RunAsync(async client =>
    {
        var ann = await client.LoginAsync("ann");
        var bob = await client.LoginAsync("bob");
        // a name that needs escaping and one that JSON may carry as it is
        Assert.Equal(0, BackendClient.Code(await client.CommandAsync(RankCommands.UpdateUserInfo, ann, ("nickname", "Ann \"ä\" <&>\\"), ("avatar_url", ""), ("score", "1"), ("level", "1"))));
        var id = await UploadIdAsync(client, ann);
        Assert.Equal(0, BackendClient.Code(await client.CommandAsync(CommunityCommands.DiggMap, bob, ("map_id", Text(id)), ("status", "1"))));
        // The play is lost, so the expected row has challenge_count 1 with challenge_success_count
        // 0.
        Assert.Equal(0, await PlayAsync(client, bob, Text(id), "-1"));

        string Row(string author, bool withLearning) =>
            $$"""{"_id":{{id}},"author_open_id":"{{author}}","author_nickname":"Ann \"ä\" <&>\\","digg_count":1,"challenge_count":1,"challenge_success_count":0,"type":0,"status":2,"url":"{{client.Url}}/community/maps/{{id}}/thumbnail",{{(withLearning ? "\"learning_count\":0," : "")}}"flower_count":0}""";
        string Reply(string cmd, string data) => $$"""[{"cmd":"{{cmd}}","code":0,"message":"","data":{{data}}}]""";
        // Ann sees her own open id and the learning count in her list. Bob's search for the same
        // map must give her author tag instead and no learning count.
        Assert.Equal(Reply(CommunityCommands.MyList, $"[{Row(ann, true)}]"), await client.CommandTextAsync(BackendPaths.Request, CommunityCommands.MyList, ann));
        Assert.Equal(Reply(CommunityCommands.MyList, "[]"), await client.CommandTextAsync(BackendPaths.Request, CommunityCommands.MyList, bob));
        Assert.Equal(Reply(CommunityCommands.SearchMap, Row(OpenIds.AuthorTag(ann), false)),
            await client.CommandTextAsync(BackendPaths.Request, CommunityCommands.SearchMap, bob, ("map_id", Text(id))));
        Assert.Equal(Reply(CommunityCommands.SearchMap, "null"), await client.CommandTextAsync(BackendPaths.Request, CommunityCommands.SearchMap, bob, ("map_id", "424242")));

        // the map fetch answers the client's record of four text fields, "code" as decimal text, whatever the outcome
        var mapText = Cipher.Encrypt(MapJson("playerLocalMap"));
        // The expected text is encrypted anew here, so the match relies on the cipher giving the
        // same text for the same map. The code is the string "0" in this reply, where the others
        // carry a number; failures keep that form, with an empty data text.
        Assert.Equal($$"""[{"cmd":"{{CommunityCommands.GetMapInfo}}","code":"0","message":"","data":"{{mapText}}"}]""",
            await client.CommandTextAsync(BackendPaths.Request, CommunityCommands.GetMapInfo, bob, ("map_id", Text(id))));
        Assert.Equal($$"""[{"cmd":"{{CommunityCommands.GetMapInfo}}","code":"5","message":"no such map","data":""}]""",
            await client.CommandTextAsync(BackendPaths.Request, CommunityCommands.GetMapInfo, bob, ("map_id", "424242")));
        Assert.Equal($$"""[{"cmd":"{{CommunityCommands.GetMapInfo}}","code":"1","message":"missing or invalid field \"map_id\"","data":""}]""",
            await client.CommandTextAsync(BackendPaths.Request, CommunityCommands.GetMapInfo, bob, ("map_id", "x")));
    });

    /// <summary>
    /// Gives each of four maps the lead in one respect, so that a list sorted by the wrong counter
    /// puts a different map first.
    /// </summary>
    [SkippableFact]
    public async Task EachListHasItsOwnOrder() => await RunAsync(async client =>
    {
        var players = await Task.WhenAll(Enumerable.Range(0, 3).Select(i => client.LoginAsync("p" + i)));
        // The first three share an author, and the fourth is uploaded after them because the
        // newest list depends on that order.
        var (liked, lost, flowered) = (await UploadIdAsync(client, players[0]), await UploadIdAsync(client, players[0]), await UploadIdAsync(client, players[0]));
        var newest = await UploadIdAsync(client, players[1]);
        // The author is skipped because a like on an own map is refused. Plays and flowers below
        // come from all three players, author included.
        foreach (var player in players.Skip(1))
        {
            Assert.Equal(0, BackendClient.Code(await client.CommandAsync(CommunityCommands.DiggMap, player, ("map_id", Text(liked)), ("status", "1"))));
        }
        foreach (var player in players)
        {
            Assert.Equal(0, await PlayAsync(client, player, Text(lost), "-1"));
            Assert.Equal(0, BackendClient.Code(await client.CommandAsync(CommunityCommands.FlowerMap, player, ("map_id", Text(flowered)))));
        }
        // a won play does not make a map hard
        Assert.Equal(0, await PlayAsync(client, players[0], Text(newest), "1"));

        async Task<long> FirstAsync(string cmd) => (await ListAsync(client, cmd, players[2]))[0].GetProperty("_id").GetInt64();
        Assert.Equal(liked, await FirstAsync(CommunityCommands.DiggList));
        Assert.Equal(lost, await FirstAsync(CommunityCommands.HardList));
        Assert.Equal(flowered, await FirstAsync(CommunityCommands.RecommendList));
        Assert.Equal(newest, await FirstAsync(CommunityCommands.NewerList));
        var random = await ListAsync(client, CommunityCommands.RangeList, players[2]);
        // No map may appear twice in a random list. The next check can hold on each draw only
        // while the stored maps, starting ones included, fit into a single list.
        Assert.Equal(random.Count, random.Select(r => r.GetProperty("_id").GetInt64()).Distinct().Count());
        Assert.Contains(random, r => r.GetProperty("_id").GetInt64() == newest);
    });

    [SkippableFact]
    public async Task ListsArePagedAndBounded() => await RunAsync(async client =>
    {
        var ann = await client.LoginAsync("ann");
        var ids = new List<long>();
        // Uploaded one after another, so that the order of the ids is the order of the uploads.
        // The settings at the end of the test raise the paces to 60 so that these uploads are let
        // through.
        for (var i = 0; i < 60; i++)
        {
            ids.Add(await UploadIdAsync(client, ann));
        }
        var first = await ListAsync(client, CommunityCommands.MyList, ann);
        // Pages count from 0: a list without the field is page 0, and "1" is the one after it.
        var second = await ListAsync(client, CommunityCommands.MyList, ann, ("page", "1"));
        Assert.Equal(CommunityCommands.PageSize, first.Count);
        // The two pages joined must be the sixty ids, newest first, so a map missing or repeated
        // at the page boundary would show.
        Assert.Equal(ids.AsEnumerable().Reverse(), first.Concat(second).Select(r => r.GetProperty("_id").GetInt64()));
        Assert.Equal(CommunityCommands.PageSize, (await ListAsync(client, CommunityCommands.RangeList, NotLoggedIn)).Count);
        // ListPages itself is refused, which makes ListPages - 1 the highest page a caller may ask
        // for.
        foreach (var page in new[] { "-1", Text(FieldLimits.ListPages), "x" })
        {
            Assert.Equal((int)BackendCode.BadField, BackendClient.Code(await client.CommandAsync(CommunityCommands.NewerList, ann, ("page", page))));
        }
    }, // sixty maps of one author, as a player makes them over weeks: uploaded here at once
        options => options with { UploadPace = new UploadPace(60, UploadPace.Default.Interval), AddressUploadPace = new UploadPace(60, UploadPace.AddressUploads.Interval) });

    /// <summary>
    /// Races on one map's counters from many players, and on each player's once-only mark by
    /// sending the same act twice together.
    /// </summary>
    [SkippableFact]
    public async Task SixtyFourPlayersLikingAndUploadingAtOnceLoseAndDoubleNothing() => await RunAsync(async client =>
    {
        // The crowd setting at the end is 65, for these players and the author of the shared map,
        // as they all come from one address.
        const int players = 64;
        var ids = await Task.WhenAll(Enumerable.Range(0, players).Select(i => client.LoginAsync("racer-" + i)));
        var target = await UploadIdAsync(client, await client.LoginAsync("author"));
        var uploads = await Task.WhenAll(ids.Select(async (id, i) =>
        {
            // each player uploads, fetches the same map, then likes it, gives it a flower and reports its play twice at once
            var own = await UploadIdAsync(client, id);
            // Awaited before the acts start, since a play report that overtook the fetch would be
            // refused as having nothing to report.
            await FetchAsync(client, id, Text(target));
            var acts = await Task.WhenAll(
                client.CommandAsync(CommunityCommands.DiggMap, id, ("map_id", Text(target)), ("status", "1")),
                client.CommandAsync(CommunityCommands.DiggMap, id, ("map_id", Text(target)), ("status", "1")),
                client.CommandAsync(CommunityCommands.FlowerMap, id, ("map_id", Text(target))),
                client.CommandAsync(CommunityCommands.FlowerMap, id, ("map_id", Text(target))),
                client.CommandAsync(CommunityCommands.ChallengeMap, id, ("map_id", Text(target)), ("status", i % 2 == 0 ? "1" : "-1")),
                client.CommandAsync(CommunityCommands.ChallengeMap, id, ("map_id", Text(target)), ("status", i % 2 == 0 ? "1" : "-1")));
            // Either request of a pair may win, so the codes are sorted before comparing: one is
            // counted and the other gets AlreadyCounted.
            Assert.Equal([0, (int)BackendCode.AlreadyCounted], acts[..2].Select(BackendClient.Code).Order());
            Assert.Equal([0, (int)BackendCode.AlreadyCounted], acts[2..4].Select(BackendClient.Code).Order());
            Assert.Equal([0, (int)BackendCode.AlreadyCounted], acts[4..6].Select(BackendClient.Code).Order());
            return own;
        }));
        Assert.Equal(players, uploads.Distinct().Count());
        var row = await FindAsync(client, ids[1], target);
        // Players with an even index report a win, so 64 players give 64 likes, flowers and plays
        // and 32 successes. A lost update would lower a count and a doubled act would raise it.
        Assert.Equal((players, players, players, players / 2), (Count(row, "digg_count"), Count(row, "flower_count"), Count(row, "challenge_count"), Count(row, "challenge_success_count")));
        // Each player's list must hold exactly the map whose id that player was given, so ids did
        // not get mixed up between simultaneous uploads.
        foreach (var (id, map) in ids.Zip(uploads))
        {
            Assert.Equal(map, Assert.Single(await ListAsync(client, CommunityCommands.MyList, id)).GetProperty("_id").GetInt64());
        }
    }, Crowd(65));

    /// <summary>
    /// A failure of the database must reach the player as a reply with a code, and the maintainer
    /// as one log line with the cause.
    /// </summary>
    [SkippableFact]
    public async Task AnUploadWhileTheDatabaseStaysLockedIsAnsweredAsAStorageFailureWithItsCauseLogged()
    {
        var logs = new ListLoggerProvider();
        await using var db = await CreateDatabaseAsync();
        // The short lock wait makes the upload give up after 300 milliseconds while the test still
        // holds the lock.
        await using var host = await BackendHost.StartAsync(db.Options with
        {
            ConfigureLogging = logging => logging.AddProvider(logs),
            LockWait = TimeSpan.FromMilliseconds(300),
        });
        using var client = new BackendClient(host.Url);
        var ann = await client.LoginAsync("ann");
        // Ann has logged in before the lock is taken, so the upload is the command that meets it.
        // The lock is released at the end of this block, which the last upload needs.
        await using (await db.HoldWriteLockAsync())
        {
            var reply = await UploadAsync(client, ann);
            Assert.Equal((int)BackendCode.StorageFailed, BackendClient.Code(reply));
        }
        // A single error line is expected for the one failed command; it starts with the command's
        // name, so the failure can be matched to what was asked for.
        var line = Assert.Single(logs.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
        Assert.StartsWith($"Error VaultRunner.Backend: {CommunityCommands.CreateMap}: storage failed: ", line);
        // the cause as the provider gives it: SQLite's busy file, PostgreSQL's lock wait that ran out
        Assert.Contains(db is SqliteScratchDatabase ? "database is locked" : "lock timeout", line, StringComparison.Ordinal);
        // The open id identifies the player to the service, so it must stay out of the log even
        // when the command fails.
        Assert.DoesNotContain(ann, line, StringComparison.Ordinal);
        // once the lock goes, the same upload is taken
        Assert.Equal(0, BackendClient.Code(await UploadAsync(client, ann)));
    }

}
