using VaultRunner.Backend.Storage;
using VaultRunner.Backend.Tests.Support;

namespace VaultRunner.Backend.Tests.Storage;

/// <summary>The endless leaderboard of every store provider; run once per provider by the classes below it.</summary>
public abstract class EndlessRankStoreContract
{
    protected abstract Task<ScratchDatabase> CreateDatabaseAsync();

    private static CancellationToken None => CancellationToken.None;

    [SkippableFact]
    public async Task ARowKeepsTheBestScoreAndHighestStageAndTheLatestNameAndAvatar()
    {
        await using var db = await CreateDatabaseAsync();
        await using var store = await BackendStores.OpenAsync(db.Options);
        var openId = await store.LoginAsync("key-1", None);
        Assert.Equal(new EndlessRecord(0, 0, -1), await store.GetEndlessRecordAsync(openId, None));

        Assert.True(await store.UploadEndlessRunAsync(openId, new EndlessUpload("Ann", "https://a.test/1.png", 120, 4), None));
        // a worse score on a higher stage: the score stays, the stage rises; no avatar keeps the old one
        Assert.True(await store.UploadEndlessRunAsync(openId, new EndlessUpload("Anna", null, 80, 9), None));
        Assert.Equal(new EndlessRecord(120, 9, 1), await store.GetEndlessRecordAsync(openId, None));
        var row = Assert.Single((await store.GetEndlessRanksAsync(openId, 100, None))!);
        Assert.Equal(new EndlessRankRow(1, "Anna", "https://a.test/1.png", 120, true), row);

        Assert.True(await store.UploadEndlessRunAsync(openId, new EndlessUpload("Anna", "", 121, 2), None));
        Assert.Equal(new EndlessRankRow(1, "Anna", "", 121, true), Assert.Single((await store.GetEndlessRanksAsync(openId, 100, None))!));
        Assert.Equal(new EndlessRecord(121, 9, 1), await store.GetEndlessRecordAsync(openId, None));
    }

    [SkippableFact]
    public async Task EveryPlaceIsTheRowsAheadInScoreOrderAsScoresMoveWithinAndAcrossBands()
    {
        await using var db = await CreateDatabaseAsync();
        await using var store = await BackendStores.OpenAsync(db.Options);
        var band = int.Parse(SchemaMigrations.EndlessBand, System.Globalization.CultureInfo.InvariantCulture);
        // scores at a band's edges, equal scores, and a raise within a band, across one and over several
        (int First, int Then)[] moves =
        [
            (0, 0), (band - 1, band - 1), (band - 1, band), (band, band), (band + 1, band - 1),
            (5, 7), (7, 7), (7, 3 * band + 2), (2 * band, 9 * band), (9 * band, 9 * band), (1, 2),
        ];
        var players = new List<(string OpenId, int Best)>();
        for (var i = 0; i < moves.Length; i++)
        {
            var openId = await store.LoginAsync("key-" + i, None);
            Assert.True(await store.UploadEndlessRunAsync(openId, new EndlessUpload("p" + i, null, moves[i].First, 1), None));
            Assert.True(await store.UploadEndlessRunAsync(openId, new EndlessUpload("p" + i, null, moves[i].Then, 1), None));
            players.Add((openId, Math.Max(moves[i].First, moves[i].Then)));
        }
        var order = players.OrderByDescending(p => p.Best).ThenBy(p => p.OpenId, StringComparer.Ordinal).ToList();
        for (var place = 0; place < order.Count; place++)
        {
            Assert.Equal(new EndlessRecord(order[place].Best, 1, place + 1), await store.GetEndlessRecordAsync(order[place].OpenId, None));
            var own = Assert.Single((await store.GetEndlessRanksAsync(order[place].OpenId, 2, None))!, r => r.IsSelf);
            Assert.Equal(place + 1, own.Rank);
        }
    }

    /// <summary>
    /// A board crowded about <paramref name="edge"/> (scores on both sides of it and of the block
    /// edges next to it, ties on either side, the bottom score, a score far above), then one player
    /// whose best goes from <paramref name="from"/> to <paramref name="to"/>: every place is right
    /// before and after.
    /// </summary>
    [SkippableTheory]
    [InlineData(32, 31, 32)] // one score across the edge of the smallest blocks
    [InlineData(1024, 1023, 1024)]
    [InlineData(32768, 32767, 32768)] // across the edge of the largest blocks
    [InlineData(32768, 32768, 65535)] // within one largest block, across every edge inside it
    [InlineData(32768, 5, 999_999)] // from near the bottom to the top, across every level
    [InlineData(1 << 20, 1, (1 << 20) + 1)] // beyond the largest blocks' parents
    [InlineData(1024, 1024, 1024)] // an equal upload moves nothing
    [InlineData(1024, 2047, 1000)] // a worse upload moves nothing
    public async Task EveryPlaceIsRightAboutTheEdgesOfTheBlocksAsABestRisesAcrossThem(int edge, int from, int to)
    {
        await using var db = await CreateDatabaseAsync();
        await using var store = await BackendStores.OpenAsync(db.Options);
        int[] scores =
        [
            0, 0, 1, edge - 33, edge - 32, edge - 31, edge - 2, edge - 1, edge - 1, edge, edge, edge + 1,
            edge + 31, edge + 32, 2 * edge - 1, 2 * edge, 32 * edge - 1, 32 * edge, 999_999, 1_000_000,
        ];
        var board = new Dictionary<string, int>();
        foreach (var (score, i) in scores.Select((score, i) => (Math.Max(score, 0), i)))
        {
            board[await UploadAsync(store, "board-" + i, score)] = score;
        }
        var mover = await UploadAsync(store, "mover", from);
        board[mover] = from;
        await AssertPlacesAsync(store, board);

        Assert.True(await store.UploadEndlessRunAsync(mover, new EndlessUpload("mover", null, to, 1), None));
        board[mover] = Math.Max(from, to);
        await AssertPlacesAsync(store, board);
    }

    [SkippableFact]
    public async Task RacingUploadsOfOnePlayerAndOfPlayersPassingEachOtherLeaveEveryPlaceRight()
    {
        await using var db = await CreateDatabaseAsync();
        await using var store = await BackendStores.OpenAsync(db.Options);
        // a board across every level of blocks, which stays
        var board = new Dictionary<string, int>();
        for (var i = 0; i < 24; i++)
        {
            var score = (int)((long)i * 7919 * 131 % 1_000_000);
            board[await UploadAsync(store, "still-" + i, score)] = score;
        }
        // one player's 48 runs at once, and 16 players whose runs climb past each other's at once
        // (player p's run r scores r * 37,000 + p * 1,000 + r, so each run overtakes the others'
        // previous ones, crossing blocks of every size)
        var racer = await UploadAsync(store, "racer", 0);
        var climbers = await Task.WhenAll(Enumerable.Range(0, 16).Select(p => UploadAsync(store, "climber-" + p, 0)));
        var racerRuns = Enumerable.Range(0, 48).Select(r => (int)((long)(r + 1) * 104_729 % 1_000_000)).ToArray();
        var uploads = racerRuns.Select(score => (OpenId: racer, Score: score))
            .Concat(climbers.SelectMany((id, p) => Enumerable.Range(0, 24).Select(r => (OpenId: id, Score: r * 37_000 + p * 1_000 + r))));
        await Task.WhenAll(uploads.Select(u => Task.Run(async () =>
            Assert.True(await store.UploadEndlessRunAsync(u.OpenId, new EndlessUpload("x", null, u.Score, 1), None)))));

        board[racer] = racerRuns.Max();
        foreach (var (id, p) in climbers.Select((id, p) => (id, p)))
        {
            board[id] = 23 * 37_000 + p * 1_000 + 23;
        }
        await AssertPlacesAsync(store, board);
    }

    /// <summary>
    /// A leaderboard written by an earlier backend (before the counts, or with the counts per score
    /// and per band), the rows about the edges of the blocks: the places after the migration are
    /// those of the rows, and stay right as scores move on.
    /// </summary>
    [SkippableTheory]
    [InlineData(5)]
    [InlineData(7)]
    public async Task ALeaderboardOfAnEarlierSchemaKeepsEveryPlaceThroughTheMigration(int version)
    {
        await using var db = await CreateDatabaseAsync();
        await db.ExecuteAsync(SchemaMigrations.VersionTable);
        for (var step = 0; step < version; step++)
        {
            await db.ExecuteAsync(db.Step(step));
        }
        int[] scores = [0, 0, 31, 32, 1023, 1024, 1024, 1025, 32767, 32768, 65536, 500_000, 999_999, 999_999, 1_000_000];
        var board = scores.Select((score, i) => (OpenId: $"{i:x2}{new string('0', 30)}", Score: score)).ToDictionary(p => p.OpenId, p => p.Score);
        await db.ExecuteAsync($"""
            INSERT INTO schema_version (version) VALUES ({version});
            INSERT INTO players (open_id, login_key) VALUES {string.Join(", ", board.Keys.Select(o => $"('{o}', 'key-{o}')"))};
            INSERT INTO endless_ranks (open_id, nickname, avatar, best_score, level) VALUES {string.Join(", ", board.Select(p => $"('{p.Key}', 'p', '', {p.Value}, 1)"))};
            """);

        await using var store = await BackendStores.OpenAsync(db.Options);
        Assert.Equal(SchemaMigrations.Latest, store.SchemaVersion);
        await AssertPlacesAsync(store, board);
        // a player from the bottom past the top, one across a band, and a newcomer between them
        foreach (var (openId, score) in new[] { (board.Keys.First(), 1_000_000), (board.Keys.ElementAt(4), 1024) })
        {
            Assert.True(await store.UploadEndlessRunAsync(openId, new EndlessUpload("p", null, score, 1), None));
            board[openId] = score;
        }
        board[await UploadAsync(store, "newcomer", 32768)] = 32768;
        await AssertPlacesAsync(store, board);
    }

    /// <summary>A player logged in with the key and its first run uploaded; its open id.</summary>
    private static async Task<string> UploadAsync(IBackendStore store, string key, int score)
    {
        var openId = await store.LoginAsync(key, None);
        Assert.True(await store.UploadEndlessRunAsync(openId, new EndlessUpload(key, null, score, 1), None));
        return openId;
    }

    /// <summary>Every player of the board at its place: best score first, equal scores by open id.</summary>
    private static async Task AssertPlacesAsync(IBackendStore store, IReadOnlyDictionary<string, int> board)
    {
        var order = board.OrderByDescending(p => p.Value).ThenBy(p => p.Key, StringComparer.Ordinal).ToList();
        var places = await Task.WhenAll(order.Select(async p => (await store.GetEndlessRecordAsync(p.Key, None))!));
        Assert.Equal(order.Select((p, i) => (p.Value, i + 1)), places.Select(r => (r.BestScore, r.Rank)));
    }

    [SkippableFact]
    public async Task AnOpenIdNoLoginMintedGetsNoRowAndNoRecord()
    {
        await using var db = await CreateDatabaseAsync();
        await using var store = await BackendStores.OpenAsync(db.Options);
        var known = await store.LoginAsync("key-1", None);
        const string unknown = "00000000000000000000000000000000";

        Assert.False(await store.UploadEndlessRunAsync(unknown, new EndlessUpload("x", null, 999, 9), None));
        Assert.Null(await store.GetEndlessRecordAsync(unknown, None));
        Assert.Empty((await store.GetEndlessRanksAsync(known, 100, None))!);
        Assert.Null(await store.GetEndlessRanksAsync(unknown, 100, None));
    }

    [SkippableFact]
    public async Task TheListIsBoundedBestFirstAndACallerFurtherDownFollowsItWithItsPlace()
    {
        await using var db = await CreateDatabaseAsync();
        await using var store = await BackendStores.OpenAsync(db.Options);
        var ids = new List<string>();
        for (var i = 0; i < 12; i++)
        {
            var id = await store.LoginAsync("key-" + i, None);
            ids.Add(id);
            // two players on each score: their order is fixed by open id
            Assert.True(await store.UploadEndlessRunAsync(id, new EndlessUpload("p" + i, null, 10 * (i / 2), 1), None));
        }
        var order = ids.Select((id, i) => (id, score: 10 * (i / 2))).OrderByDescending(p => p.score).ThenBy(p => p.id, StringComparer.Ordinal).ToList();
        var last = order[^1].id;

        var rows = (await store.GetEndlessRanksAsync(last, 5, None))!;
        Assert.Equal([1, 2, 3, 4, 5, 12], rows.Select(r => r.Rank));
        Assert.Equal(order.Take(5).Select(p => p.score).Append(0), rows.Select(r => r.BestScore));
        Assert.Equal([false, false, false, false, false, true], rows.Select(r => r.IsSelf));
        Assert.Equal(12, (await store.GetEndlessRecordAsync(last, None))!.Rank);

        // a caller inside the list is marked there and not repeated
        var third = order[2].id;
        rows = (await store.GetEndlessRanksAsync(third, 5, None))!;
        Assert.Equal([1, 2, 3, 4, 5], rows.Select(r => r.Rank));
        Assert.Equal(2, rows.ToList().FindIndex(r => r.IsSelf));
        Assert.Single(rows, r => r.IsSelf);
        Assert.Equal(3, (await store.GetEndlessRecordAsync(third, None))!.Rank);
        // a player without a row is not listed
        var newcomer = await store.LoginAsync("newcomer", None);
        Assert.DoesNotContain((await store.GetEndlessRanksAsync(newcomer, 100, None))!, r => r.IsSelf);
    }

    [SkippableFact]
    public async Task UploadsOf64PlayersAtOnceLeaveEachPlayersBestOnceInScoreOrder()
    {
        const int players = 64;
        const int runs = 6;
        await using var db = await CreateDatabaseAsync();
        await using var store = await BackendStores.OpenAsync(db.Options);
        var ids = await Task.WhenAll(Enumerable.Range(0, players).Select(i => store.LoginAsync("racer-" + i, None)));
        // player i's runs score i * 7 + r * 1000 for r of 0..5, in a shuffled order per player; the best is r = 5
        var best = ids.Select((_, i) => i * 7 + (runs - 1) * 1000).ToArray();
        using var stop = new CancellationTokenSource();
        var readers = Enumerable.Range(0, 4).Select(_ => Task.Run(async () =>
        {
            var reads = 0;
            while (!stop.IsCancellationRequested || reads == 0)
            {
                var rows = (await store.GetEndlessRanksAsync(ids[0], players, None))!;
                AssertConsistent(rows);
                reads++;
            }
            return reads;
        })).ToArray();
        await Task.WhenAll(ids.Select((id, i) => Task.Run(async () =>
        {
            foreach (var r in Enumerable.Range(0, runs).OrderBy(r => (r * 37 + i * 11) % runs))
            {
                Assert.True(await store.UploadEndlessRunAsync(id, new EndlessUpload("p" + i, null, i * 7 + r * 1000, r + 1), None));
            }
        })));
        await stop.CancelAsync();
        Assert.All(await Task.WhenAll(readers), reads => Assert.True(reads > 0));

        var final = (await store.GetEndlessRanksAsync(ids[0], players, None))!;
        AssertConsistent(final);
        Assert.Equal(players, final.Count);
        Assert.Equal(best.OrderDescending(), final.Select(r => r.BestScore));
        for (var i = 0; i < players; i++)
        {
            var record = await store.GetEndlessRecordAsync(ids[i], None);
            Assert.Equal(best[i], record!.BestScore);
            Assert.Equal(runs, record.Level);
            Assert.Equal(players - i, record.Rank);
        }
    }

    /// <summary>Places 1, 2, 3 ... in order of falling score, each player once.</summary>
    private static void AssertConsistent(IReadOnlyList<EndlessRankRow> rows)
    {
        Assert.Equal(Enumerable.Range(1, rows.Count), rows.Select(r => r.Rank));
        Assert.Equal(rows.Select(r => r.BestScore).OrderDescending(), rows.Select(r => r.BestScore));
        Assert.Equal(rows.Count, rows.Select(r => r.Nickname).Distinct().Count());
    }

    [SkippableFact]
    public async Task ANameThatLooksLikeSQLIsOnlyEverData()
    {
        await using var db = await CreateDatabaseAsync();
        await using var store = await BackendStores.OpenAsync(db.Options);
        var victim = await store.LoginAsync("victim", None);
        var openId = await store.LoginAsync("attacker", None);
        Assert.True(await store.UploadEndlessRunAsync(victim, new EndlessUpload("v", null, 50, 3), None));
        const string hostile = "x', 999999, 1); UPDATE endless_ranks SET best_score = 0; --";

        Assert.True(await store.UploadEndlessRunAsync(openId, new EndlessUpload(hostile, hostile, 1, 1), None));
        Assert.False(await store.UploadEndlessRunAsync("' OR '1'='1", new EndlessUpload("x", null, 999_999, 1), None));
        var rows = (await store.GetEndlessRanksAsync(openId, 100, None))!;
        Assert.Equal([(50, "v"), (1, hostile)], rows.Select(r => (r.BestScore, r.Nickname)));
        Assert.Equal(hostile, rows[1].Avatar);
    }
}
