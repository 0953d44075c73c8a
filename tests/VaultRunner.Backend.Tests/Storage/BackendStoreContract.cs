/*
 * Runs a backend store through its public calls against a real scratch database: opening and
 * migrating, logins, cloud saves, community maps, the endless leaderboard and media accounts. Each
 * test gets its database from CreateDatabaseAsync, opens one or more stores on it with
 * BackendStores.OpenAsync, and judges by what later calls return. Tests of older data first run
 * the early migration steps by hand, insert rows and the matching schema_version, and only then
 * open the store, which must do the remaining steps. Tests share no state, so they can run in any
 * order.
 */
using VaultRunner.Backend.Storage;
using VaultRunner.Backend.Tests.Support;
using VaultRunner.Formats;

namespace VaultRunner.Backend.Tests.Storage;

/// <summary>What every store provider must do; run once per provider by the classes below it.</summary>
public abstract class BackendStoreContract
{
    /// <summary>
    /// A subclass supplies the provider's database here. Every call must give a separate, empty
    /// one: the login test holds two at once and expects them to share nothing. The tests declare
    /// the database before the store, so await using disposes the store first and the database
    /// last.
    /// </summary>
    protected abstract Task<ScratchDatabase> CreateDatabaseAsync();

    private static CancellationToken None => CancellationToken.None;

    [SkippableFact]
    public async Task AFreshDatabaseIsMigratedAndAReopenedOneKeepsItsPlayers()
    {
        await using var db = await CreateDatabaseAsync();
        string openId;
        await using (var store = await BackendStores.OpenAsync(db.Options))
        {
            Assert.Equal(SchemaMigrations.Latest, store.SchemaVersion);
            openId = await store.LoginAsync("key-1", None);
            Assert.True(await store.SetCloudSaveAsync(openId, new CloudSave(12, 3, "QUJD"), None));
        }
        // The first store was disposed at the end of its block, so whatever this one returns has
        // to come from the database and not from memory.
        await using (var reopened = await BackendStores.OpenAsync(db.Options))
        {
            Assert.Equal(SchemaMigrations.Latest, reopened.SchemaVersion);
            Assert.Equal(openId, await reopened.LoginAsync("key-1", None));
            Assert.Equal(new CloudSave(12, 3, "QUJD"), await reopened.GetCloudSaveAsync(openId, None));
        }
    }

    /// <summary>
    /// Opening must check the stored version before anything else is done with the store. The
    /// refusal is an InvalidOperationException from OpenAsync itself, so a caller never holds a
    /// store on such a database.
    /// </summary>
    [SkippableFact]
    public async Task ADatabaseNewerThanTheBackendIsRefusedRatherThanUsed()
    {
        await using var db = await CreateDatabaseAsync();
        // Opened and closed once only to create the full schema. The update after it changes
        // nothing but the number, so the tables still fit and the refusal rests on the version
        // alone.
        await (await BackendStores.OpenAsync(db.Options)).DisposeAsync();
        await db.ExecuteAsync($"UPDATE schema_version SET version = {SchemaMigrations.Latest + 1}");

        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => BackendStores.OpenAsync(db.Options));
        Assert.Contains($"schema version {SchemaMigrations.Latest + 1}", e.Message);
    }

    [SkippableFact]
    public async Task ADatabaseOfTheFirstCommunitySchemaKeepsItsMapsAndListsThemInTheirOrders()
    {
        await using var db = await CreateDatabaseAsync();
        // the schema as the first backend with community maps left it, holding maps
        await db.ExecuteAsync(SchemaMigrations.VersionTable);
        // Version n means that steps 0 to n - 1 have run. Steps 0, 1 and 2 therefore go with the
        // version 3 inserted below; with a different number the store would repeat or leave out a
        // step when it opens.
        for (var step = 0; step < 3; step++)
        {
            await db.ExecuteAsync(db.Step(step));
        }
        // No ids are given, so the asserts rely on a new table numbering these rows 1 to 4 in the
        // order written. Status 2 reads back as Pass and type 0 as Normal. Map 3 differs in its
        // status, 4, and has the highest digg and flower counts, so it would show up at the head
        // of a list that ignored status. Map 4 is the template, type 9.
        await db.ExecuteAsync("""
            INSERT INTO schema_version (version) VALUES (3);
            INSERT INTO players (open_id, login_key) VALUES ('0123456789abcdef0123456789abcdef', 'key-old');
            INSERT INTO maps (author_open_id, author_nickname, type, status, copy_id, map_text, thumbnail, thumbnail_type,
                              digg_count, flower_count, challenge_count, challenge_success_count, learning_count) VALUES
                ('0123456789abcdef0123456789abcdef', 'Old', 0, 2, 0, 'text-1', 'AAAA', 'image/jpeg', 9000, 1, 9000, 0, 0),
                ('0123456789abcdef0123456789abcdef', 'Old', 0, 2, 0, 'text-2', 'BBBB', 'image/jpeg', 8000, 9000, 9500, 9400, 0),
                ('0123456789abcdef0123456789abcdef', 'Old', 0, 4, 0, 'text-3', 'CCCC', 'image/jpeg', 9999, 9999, 9999, 0, 0),
                ('0123456789abcdef0123456789abcdef', 'Old', 9, 2, 0, 'text-4', 'DDDD', 'image/jpeg', 0, 0, 0, 0, 7);
            """);
        const string author = "0123456789abcdef0123456789abcdef";

        await using var store = await BackendStores.OpenAsync(db.Options);
        Assert.Equal(SchemaMigrations.Latest, store.SchemaVersion);
        async Task<List<long>> IdsAsync(MapList list, MapType kind = MapType.Normal) =>
            [.. (await store.ListMapsAsync(author, list, kind, 0, 50, None))!.Select(m => m.Id)];
        // Maps 1 and 2 are set up to trade places: map 1 leads on digg_count (9000 to 8000), map 2
        // on flower_count (9000 to 1), and map 1 has 0 successes in 9000 challenges against 9400
        // in 9500. Only the first two places are compared, because the starting content may follow
        // them.
        Assert.Equal([1, 2], (await IdsAsync(MapList.Hot)).Take(2));
        Assert.Equal([2, 1], (await IdsAsync(MapList.Recommend)).Take(2));
        Assert.Equal([1, 2], (await IdsAsync(MapList.Hard)).Take(2));
        // Compared whole, since the author's own list has no starting content in it: newest id
        // first, the template included although the kind asked for is Normal, and map 3 left out.
        Assert.Equal([4, 2, 1], await IdsAsync(MapList.My));
        Assert.Equal(4, (await IdsAsync(MapList.Template, MapType.Level3))[0]);
        Assert.DoesNotContain(3, await IdsAsync(MapList.New));
        var kept = (await store.ListMapsAsync(author, MapList.My, MapType.Normal, 0, 50, None))!.Single(m => m.Id == 2);
        // The five counts stand in the order of the columns inserted above, so two columns swapped
        // by a migration step would show here.
        Assert.Equal(new CommunityMap(2, OpenIds.AuthorTag(author), true, "Old", 8000, 9000, 9500, 9400, 0, MapType.Normal, MapStatus.Pass), kept);
        Assert.Equal("text-2", await store.GetMapTextAsync(author, 2, None));
        var thumbnail = await store.GetThumbnailAsync(2, None);
        // The thumbnail went in as base64 text but is read back as decoded bytes, so a later step
        // or the read has to convert it.
        Assert.Equal(Convert.FromBase64String("BBBB"), thumbnail?.Picture);
        Assert.Equal("image/jpeg", thumbnail?.ContentType);
    }

    [SkippableFact]
    public async Task ALeaderboardOfAnEarlierSchemaKeepsItsPlacesAndCountsOnAfterTheMigration()
    {
        await using var db = await CreateDatabaseAsync();
        await db.ExecuteAsync(SchemaMigrations.VersionTable);
        // Steps 0 to 4 make version 5, a schema whose leaderboard is filled by plain inserts.
        // Whatever later steps keep for working out places must be built from these rows.
        for (var step = 0; step < 5; step++)
        {
            await db.ExecuteAsync(db.Step(step));
        }
        await db.ExecuteAsync("""
            INSERT INTO schema_version (version) VALUES (5);
            INSERT INTO players (open_id, login_key) VALUES ('a0', 'key-a'), ('b0', 'key-b'), ('c0', 'key-c');
            INSERT INTO endless_ranks (open_id, nickname, avatar, best_score, level) VALUES
                ('a0', 'A', '', 5000, 1), ('b0', 'B', '', 10, 1), ('c0', 'C', '', 10, 1);
            """);
        await using var store = await BackendStores.OpenAsync(db.Options);
        // The array is in the order a0, b0, c0, not in the order of places. At first a0 leads with
        // 5000, and b0 and c0 tie on 10 and are split by open id, giving 1, 2, 3. Once c0 has 6000
        // it is first, a0 second and b0 third, which reads 2, 3, 1.
        async Task<int[]> PlacesAsync() => await Task.WhenAll(new[] { "a0", "b0", "c0" }.Select(async o => (await store.GetEndlessRecordAsync(o, None))!.Rank));
        Assert.Equal(new[] { 1, 2, 3 }, await PlacesAsync());
        Assert.True(await store.UploadEndlessRunAsync("c0", new EndlessUpload("C", null, 6000, 1), None));
        Assert.Equal(new[] { 2, 3, 1 }, await PlacesAsync());
    }

    [SkippableFact]
    public async Task TheRandomListIsAFullPageOfDistinctListedMapsRunningOnFromADrawnPlace()
    {
        await using var db = await CreateDatabaseAsync();
        await using var store = await BackendStores.OpenAsync(db.Options);
        var author = await store.LoginAsync("key-1", None);
        var uploaded = new List<long>();
        // paces no upload of this list reaches: the list is what is tested here
        var unpaced = new UploadPace(100, TimeSpan.FromMilliseconds(1));
        for (var i = 0; i < 70; i++)
        {
            var (verdict, id) = await store.CreateMapInTurnAsync(author, new MapUpload("text", 0, "AAAA"), new UploadTurn(DateTimeOffset.UnixEpoch, unpaced, "203.0.113.1", unpaced), None);
            Assert.Equal(UploadVerdict.Taken, verdict);
            uploaded.Add(id);
        }
        // Deletes 10 of the 70 uploads (i = 3, 10, ... 66), spread out so that the ids have holes.
        // A draw that took an id as a place in the list would go wrong at them.
        foreach (var id in uploaded.Where((_, i) => i % 7 == 3))
        {
            Assert.Equal(MapWrite.Done, await store.DeleteMapAsync(author, id, None));
        }
        // the lists' maps in id order: accepted and not templates (the starting content has both kinds)
        var listed = new List<long>();
        // A page shorter than 50 is the last one. If the number of maps is an exact multiple of
        // 50, one more, empty page is read and ends the loop.
        for (var page = 0; ; page++)
        {
            var maps = (await store.ListMapsAsync(author, MapList.New, MapType.Normal, page, 50, None))!;
            listed.AddRange(maps.Select(m => m.Id));
            if (maps.Count < 50)
            {
                break;
            }
        }
        // The New list need not come in id order, and the window check below works with positions
        // in id order.
        listed.Sort();

        var firsts = new HashSet<long>();
        for (var draw = 0; draw < 20; draw++)
        {
            var maps = (await store.ListMapsAsync(author, MapList.Random, MapType.Normal, 0, 50, None))!;
            Assert.All(maps, m => Assert.True(m.Status == MapStatus.Pass && m.Type < MapType.Level1, $"map {m.Id} is {m.Status}, {m.Type}"));
            // a window of the listed maps in id order from the drawn place, going on from the start
            var from = listed.IndexOf(maps[0].Id);
            // The remainder carries the window past the end: with 60 listed maps and a start at
            // position 55, it expects positions 55 to 59 and then 0 to 44. The maps are distinct
            // as long as at least 50 are listed. A first map that is not listed gives position -1
            // and fails the test.
            Assert.Equal(Enumerable.Range(0, 50).Select(i => listed[(from + i) % listed.Count]), maps.Select(m => m.Id));
            firsts.Add(maps[0].Id);
        }
        // Two draws may well start at the same map, so the test only fails if all 20 do.
        Assert.True(firsts.Count > 1, "every draw started at the same map");
    }

    [SkippableFact]
    public async Task LoginMintsOneRandom128BitOpenIdPerIdentity()
    {
        await using var db = await CreateDatabaseAsync();
        await using var other = await CreateDatabaseAsync();
        await using var store = await BackendStores.OpenAsync(db.Options);
        await using var otherStore = await BackendStores.OpenAsync(other.Options);

        var first = await store.LoginAsync("key-1", None);
        Assert.Equal(first, await store.LoginAsync("key-1", None));
        Assert.NotEqual(first, await store.LoginAsync("key-2", None));
        // 32 lowercase hex digits of 4 bits each make the 128 bits.
        Assert.Matches("^[0-9a-f]{32}$", first);
        // the same identity on another database gets another id: nothing derives it from the identity
        Assert.NotEqual(first, await otherStore.LoginAsync("key-1", None));
    }

    [SkippableFact]
    public async Task InstancesOnOneDatabaseMigrateTogetherAndAgreeOnEveryPlayer()
    {
        await using var db = await CreateDatabaseAsync();
        // Four stores open on an empty database at the same moment, so they race to migrate it.
        // Each OpenAsync must succeed, whichever instance does the work.
        var stores = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => BackendStores.OpenAsync(db.Options)));
        try
        {
            // Each instance gets 8 of the 32 logins for a key nobody has used yet. The first login
            // creates the player, and those racing with it must return that player's id instead of
            // minting another or failing.
            var ids = await Task.WhenAll(Enumerable.Range(0, 32).Select(i => stores[i % stores.Length].LoginAsync("same-key", None)));
            Assert.Single(ids.Distinct());

            // Written through one instance and read through another, so a save held only in an
            // instance's memory would be missed.
            Assert.True(await stores[0].SetCloudSaveAsync(ids[0], new CloudSave(7, 2, "AAAA"), None));
            Assert.Equal(new CloudSave(7, 2, "AAAA"), await stores[3].GetCloudSaveAsync(ids[0], None));
        }
        finally
        {
            foreach (var store in stores)
            {
                await store.DisposeAsync();
            }
        }
    }

    [SkippableFact]
    public async Task ACloudSaveIsKeptAsGivenAndReplacedWhole()
    {
        await using var db = await CreateDatabaseAsync();
        await using var store = await BackendStores.OpenAsync(db.Options);
        var openId = await store.LoginAsync("key-1", None);
        var other = await store.LoginAsync("key-2", None);
        Assert.Null(await store.GetCloudSaveAsync(openId, None));

        // 200,000 bytes become 266,668 base64 characters, enough to expose a column or parameter
        // that cuts long text.
        var big = Convert.ToBase64String(Enumerable.Range(0, 200_000).Select(i => (byte)i).ToArray());
        Assert.True(await store.SetCloudSaveAsync(openId, new CloudSave(5, 30, big), None));
        Assert.Equal(new CloudSave(5, 30, big), await store.GetCloudSaveAsync(openId, None));
        // Lower stage and power than before, and far shorter data: the latest save wins, not the
        // best, and nothing of the old one is left. The leaderboard, in contrast, keeps the best
        // score.
        Assert.True(await store.SetCloudSaveAsync(openId, new CloudSave(4, 0, "QUJD"), None));
        Assert.Equal(new CloudSave(4, 0, "QUJD"), await store.GetCloudSaveAsync(openId, None));
        Assert.Null(await store.GetCloudSaveAsync(other, None));
    }

    [SkippableFact]
    public async Task ReadsOnConnectionsUsedBeforeSeeEveryWriteDoneBeforeThemEvenAfterACancelledRead()
    {
        await using var db = await CreateDatabaseAsync();
        await using var store = await BackendStores.OpenAsync(db.Options);
        var players = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => store.LoginAsync($"key-{i}", None)));
        using var cancelled = new CancellationTokenSource();
        // Cancelled before any use, so each read given this token has to throw.
        await cancelled.CancelAsync();
        // every player writes, then reads back through whichever connection it is lent, many times
        // over at once: a connection left inside a snapshot by an earlier read would show an older write
        await Task.WhenAll(players.Select((openId, p) => Task.Run(async () =>
        {
            for (var round = 1; round <= 20; round++)
            {
                // The data holds both player and round, so a stale save or another player's cannot
                // pass for the expected one.
                var save = new CloudSave(round, p, Convert.ToBase64String([(byte)p, (byte)round]));
                Assert.True(await store.SetCloudSaveAsync(openId, save, None));
                // The score rises every round (player 3 scores 43 in round 4 and 53 in round 5),
                // so the best is always the one just uploaded and an older view shows as a lower
                // number.
                Assert.True(await store.UploadEndlessRunAsync(openId, new EndlessUpload("P" + p, null, round * 10 + p, round), None));
                if (round % 5 == 0)
                {
                    await Assert.ThrowsAnyAsync<OperationCanceledException>(() => store.GetEndlessRanksAsync(openId, 100, cancelled.Token));
                }
                Assert.Equal(save, await store.GetCloudSaveAsync(openId, None));
                // All 8 players fit in the 100 rows asked for. Single fails if the caller's row is
                // missing or comes twice.
                var own = (await store.GetEndlessRanksAsync(openId, 100, None))!.Single(r => r.IsSelf);
                Assert.Equal(round * 10 + p, own.BestScore);
                Assert.Equal(round * 10 + p, (await store.GetEndlessRecordAsync(openId, None))!.BestScore);
            }
        })));
    }

    [SkippableFact]
    public async Task AWriteGivenUpOnChangesNothingAndTheWritesAfterItStillLand()
    {
        await using var db = await CreateDatabaseAsync();
        await using var store = await BackendStores.OpenAsync(db.Options);
        var openId = await store.LoginAsync("key-1", None);
        Assert.True(await store.SetCloudSaveAsync(openId, new CloudSave(1, 1, "QUJD"), None));
        using var cancelled = new CancellationTokenSource();
        await cancelled.CancelAsync();

        // given up on among writes that are not, so some wait their turn behind it
        var writes = Enumerable.Range(0, 16).Select(i => i == 8
            ? store.SetCloudSaveAsync(openId, new CloudSave(99, 99, "WFla"), cancelled.Token)
            : store.UploadEndlessRunAsync(openId, new EndlessUpload("P", null, i, 1), None)).ToList();
        // ToList has already started all 16 calls, once each, so index 8 is the cancelled save and
        // the other 15 are uploads running beside it. Those must all return true, whatever place
        // they had around the cancelled one.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => writes[8]);
        Assert.All(await Task.WhenAll(writes.Where((_, i) => i != 8)), Assert.True);

        Assert.Equal(new CloudSave(1, 1, "QUJD"), await store.GetCloudSaveAsync(openId, None));
        Assert.True(await store.SetCloudSaveAsync(openId, new CloudSave(2, 2, "REVG"), None));
        Assert.Equal(new CloudSave(2, 2, "REVG"), await store.GetCloudSaveAsync(openId, None));
        // The uploads scored 0 to 15 without 8, so a best of 15 shows that the last of them landed
        // as well.
        Assert.Equal(15, (await store.GetEndlessRecordAsync(openId, None))!.BestScore);
    }

    [SkippableFact]
    public async Task SavesStoredBeforeTheSaveStorageStepReadBackTheSameAndTheirNextUploadsToo()
    {
        await using var db = await CreateDatabaseAsync();
        await db.ExecuteAsync(SchemaMigrations.VersionTable);
        // Steps 0 to 5 make version 6, where a save is still inserted as plain text.
        for (var step = 0; step < 6; step++)
        {
            await db.ExecuteAsync(db.Step(step));
        }
        // a save of the usual size, a long one that compresses well, and one larger than a page
        var usual = Convert.ToBase64String(Enumerable.Range(0, 4096).Select(i => (byte)(i * 7919 % 251)).ToArray());
        var repetitive = new string('A', 40_000);
        // 30,000 bytes give 40,000 characters, the same length as the repetitive save, so those
        // two differ in how well they compress and not in size.
        var large = Convert.ToBase64String(Enumerable.Range(0, 30_000).Select(i => (byte)(i * 31 % 253)).ToArray());
        // The saves are pasted straight into the SQL. That works because base64 text has no quotes
        // in it.
        await db.ExecuteAsync($"""
            INSERT INTO schema_version (version) VALUES (6);
            INSERT INTO players (open_id, login_key) VALUES ('a0', 'key-a'), ('b0', 'key-b'), ('c0', 'key-c');
            INSERT INTO cloud_saves (open_id, stage_id, power, data) VALUES ('a0', 1, 2, '{usual}'), ('b0', 3, 4, '{repetitive}'), ('c0', 5, 6, '{large}');
            """);

        await using var store = await BackendStores.OpenAsync(db.Options);
        Assert.Equal(SchemaMigrations.Latest, store.SchemaVersion);
        Assert.Equal(new CloudSave(1, 2, usual), await store.GetCloudSaveAsync("a0", None));
        Assert.Equal(new CloudSave(3, 4, repetitive), await store.GetCloudSaveAsync("b0", None));
        Assert.Equal(new CloudSave(5, 6, large), await store.GetCloudSaveAsync("c0", None));
        // Each player now gets a different kind of save from the one migrated: a0 goes from usual
        // to large, b0 from repetitive to usual, c0 from large to repetitive. A row must not stay
        // tied to the form its first save was stored in.
        foreach (var (openId, data) in new[] { ("a0", large), ("b0", usual), ("c0", repetitive) })
        {
            Assert.True(await store.SetCloudSaveAsync(openId, new CloudSave(9, 9, data), None));
            Assert.Equal(new CloudSave(9, 9, data), await store.GetCloudSaveAsync(openId, None));
        }
    }

    [SkippableFact]
    public async Task WritesForAnOpenIdNoLoginMintedChangeNothing()
    {
        await using var db = await CreateDatabaseAsync();
        await using var store = await BackendStores.OpenAsync(db.Options);
        var known = await store.LoginAsync("key-1", None);
        // Has the shape of an open id but was not returned by a login, so the calls must look the
        // player up and not just check the format.
        const string unknown = "00000000000000000000000000000000";

        Assert.False(await store.PlayerExistsAsync(unknown, None));
        Assert.False(await store.SetCloudSaveAsync(unknown, new CloudSave(1, 1, "QUJD"), None));
        Assert.False(await store.SetTemplateIdAsync(unknown, "t", None));
        Assert.False(await store.SetMediaAccountAsync(unknown, true, None));
        Assert.Null(await store.GetCloudSaveAsync(unknown, None));
        // False is also the answer for a known player who is not marked, so only PlayerExistsAsync
        // tells the two apart.
        Assert.False(await store.IsMediaAccountAsync(unknown, None));
        Assert.True(await store.PlayerExistsAsync(known, None));
        // The same call that returned false for the unknown id, to show that the id made the
        // difference.
        Assert.True(await store.SetTemplateIdAsync(known, "t", None));
    }

    [SkippableFact]
    public async Task AMediaAccountIsMarkedAndCleared()
    {
        await using var db = await CreateDatabaseAsync();
        await using var store = await BackendStores.OpenAsync(db.Options);
        var openId = await store.LoginAsync("key-1", None);

        Assert.False(await store.IsMediaAccountAsync(openId, None));
        Assert.True(await store.SetMediaAccountAsync(openId, true, None));
        Assert.True(await store.IsMediaAccountAsync(openId, None));
        // The result says that the player was found, not what the flag now is, so clearing returns
        // true as well.
        Assert.True(await store.SetMediaAccountAsync(openId, false, None));
        Assert.False(await store.IsMediaAccountAsync(openId, None));
    }

    [SkippableFact]
    public async Task TextThatLooksLikeSQLIsOnlyEverData()
    {
        await using var db = await CreateDatabaseAsync();
        await using var store = await BackendStores.OpenAsync(db.Options);
        // The quote would end a string literal if the text were pasted into a statement. It is
        // used both as a login key and as a template id.
        const string hostile = "x' OR '1'='1'; DROP TABLE players; --";
        var openId = await store.LoginAsync(hostile, None);
        var victim = await store.LoginAsync("victim", None);
        Assert.True(await store.SetCloudSaveAsync(victim, new CloudSave(9, 9, "QUJD"), None));

        // Pasted into a condition on open_id, this would match every player and overwrite the
        // victim's save. As a plain value it matches nobody, hence false.
        Assert.False(await store.SetCloudSaveAsync("' OR '1'='1", new CloudSave(1, 1, "AAAA"), None));
        Assert.True(await store.SetTemplateIdAsync(openId, hostile, None));
        // Finding the same player again shows that the key was stored and compared character for
        // character, and that the players table is still there.
        Assert.Equal(openId, await store.LoginAsync(hostile, None));
        Assert.Equal(new CloudSave(9, 9, "QUJD"), await store.GetCloudSaveAsync(victim, None));
    }
}
