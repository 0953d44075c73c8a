using System.Net;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using VaultRunner.Backend.Commands;
using VaultRunner.Backend.Community;
using VaultRunner.Backend.Protocol;
using VaultRunner.Backend.Storage;
using VaultRunner.Backend.Tests.Support;

namespace VaultRunner.Backend.Tests.Service;

/// <summary>City mode's commands over HTTP, once per store provider by the classes below it.</summary>
public abstract class CityCommandsContract : CommandsContract
{
    private static async Task<JsonElement> NextAsync(BackendClient client, string openId)
    {
        var reply = await client.CommandAsync(CityCommands.GetMapData, openId);
        Assert.Equal(0, BackendClient.Code(reply));
        return reply.GetProperty("data");
    }

    private static Task<JsonElement> ReportAsync(BackendClient client, string openId, string status) =>
        client.CommandAsync(CityCommands.ProvinceChallengeMap, openId, ("status", status));

    private static async Task<JsonElement> OwnProvinceAsync(BackendClient client, string openId)
    {
        var rows = (await client.CommandAsync(CityCommands.GetProvinceRanks, openId)).GetProperty("data").EnumerateArray().ToList();
        return Assert.Single(rows, r => r.GetProperty("is_self").GetBoolean());
    }

    [SkippableFact]
    public async Task TheRankingListsEveryProvinceInOrderWithTheCallersAndItsPicture() => await RunAsync(async client =>
    {
        var ann = await client.LoginAsync("ann");
        var rows = (await client.CommandAsync(CityCommands.GetProvinceRanks, ann)).GetProperty("data").EnumerateArray().ToList();
        Assert.Equal(CommunitySeeds.ProvinceNames.Count, rows.Count);
        Assert.Equal(Enumerable.Range(1, rows.Count), rows.Select(r => r.GetProperty("rank").GetInt32()));
        Assert.Equal(["province", "rank", "score", "avatar", "is_self"], rows[0].EnumerateObject().Select(p => p.Name));
        Assert.Single(rows, r => r.GetProperty("is_self").GetBoolean());
        var avatar = new Uri(rows[5].GetProperty("avatar").GetString()!);
        using var picture = await client.GetAsync(avatar.PathAndQuery);
        Assert.Equal(HttpStatusCode.OK, picture.StatusCode);
        Assert.Equal("image/png", picture.Content.Headers.ContentType?.MediaType);
        var id = int.Parse(avatar.Segments[^2].TrimEnd('/'), System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(CommunitySeeds.ProvincePicture(id), await picture.Content.ReadAsByteArrayAsync());
        using var none = await client.GetAsync("/community/provinces/999/image");
        Assert.Equal(HttpStatusCode.NotFound, none.StatusCode);
        Assert.Equal((int)BackendCode.UnknownPlayer, BackendClient.Code(await client.CommandAsync(CityCommands.GetProvinceRanks, "1")));
    });

    [SkippableFact]
    public async Task AChainServesItsLevelsInOrderAndEachWonLevelScoresOnceForTheProvince() => await RunAsync(async client =>
    {
        var ann = await client.LoginAsync("ann");
        var cipher = new MapCipher(BackendOptions.DefaultMapKey);
        var first = await NextAsync(client, ann);
        Assert.Equal(1, first.GetProperty("index").GetInt32());
        Assert.Equal(["index", "data", "_id", "author_nickname", "digg_count", "challenge_count", "challenge_success_count", "flower_count"], first.EnumerateObject().Select(p => p.Name));
        Assert.NotNull(cipher.TryDecrypt(first.GetProperty("data").GetString()!));
        // asked again before a report: the same level
        Assert.Equal(first.GetProperty("_id").GetInt64(), (await NextAsync(client, ann)).GetProperty("_id").GetInt64());

        var expected = 0L;
        var maps = new HashSet<long>();
        for (var index = 1; index <= CommunitySeeds.ChainLength; index++)
        {
            var level = await NextAsync(client, ann);
            Assert.Equal(index, level.GetProperty("index").GetInt32());
            Assert.True(maps.Add(level.GetProperty("_id").GetInt64()));
            Assert.Equal(0, BackendClient.Code(await ReportAsync(client, ann, "1")));
            Assert.Equal((int)BackendCode.NothingToReport, BackendClient.Code(await ReportAsync(client, ann, "1")));
            expected += SqlBackendStore.CityPoints[Math.Min(index, SqlBackendStore.CityPoints.Count - 1)];
            Assert.Equal(expected, (await OwnProvinceAsync(client, ann)).GetProperty("score").GetInt64());
        }
        // past the chain's end a new one starts
        Assert.Equal(1, (await NextAsync(client, ann)).GetProperty("index").GetInt32());
    });

    [SkippableFact]
    public async Task ALossEndsTheChainWithoutPoints() => await RunAsync(async client =>
    {
        var ann = await client.LoginAsync("ann");
        await NextAsync(client, ann);
        Assert.Equal(0, BackendClient.Code(await ReportAsync(client, ann, "1")));
        Assert.Equal(2, (await NextAsync(client, ann)).GetProperty("index").GetInt32());
        Assert.Equal(0, BackendClient.Code(await ReportAsync(client, ann, "-1")));
        Assert.Equal((int)BackendCode.NothingToReport, BackendClient.Code(await ReportAsync(client, ann, "-1")));
        Assert.Equal(SqlBackendStore.CityPoints[1], (await OwnProvinceAsync(client, ann)).GetProperty("score").GetInt64());
        Assert.Equal(1, (await NextAsync(client, ann)).GetProperty("index").GetInt32());
    });

    [SkippableFact]
    public async Task ALevelWonAgainInANewChainGoesOnButScoresOnlyTheFirstTime() => await RunAsync(async client =>
    {
        var ann = await client.LoginAsync("ann");
        var won = new HashSet<long>();
        // a chain's first level, won, then a loss that ends the chain: with fewer chains than rounds a first level comes again
        for (var round = 0; round <= CommunitySeeds.Chains; round++)
        {
            var level = await NextAsync(client, ann);
            Assert.Equal(1, level.GetProperty("index").GetInt32());
            var first = won.Add(level.GetProperty("_id").GetInt64());
            Assert.Equal(first ? 0 : (int)BackendCode.AlreadyCounted, BackendClient.Code(await ReportAsync(client, ann, "1")));
            Assert.Equal(2, (await NextAsync(client, ann)).GetProperty("index").GetInt32());
            Assert.Equal(0, BackendClient.Code(await ReportAsync(client, ann, "-1")));
        }
        Assert.True(won.Count <= CommunitySeeds.Chains);
        Assert.Equal(won.Count * SqlBackendStore.CityPoints[1], (await OwnProvinceAsync(client, ann)).GetProperty("score").GetInt64());
    });

    [SkippableTheory]
    [InlineData("1", "0")]
    [InlineData("1", "2")]
    [InlineData("1", "win")]
    [InlineData("", "1")]
    public async Task AReportWithoutAPlayerOrWithABadStatusIsRefused(string openIdKind, string status) => await RunAsync(async client =>
    {
        var ann = await client.LoginAsync("ann");
        await NextAsync(client, ann);
        var openId = openIdKind == "" ? "1" : ann;
        var reply = await ReportAsync(client, openId, status);
        Assert.Equal(openIdKind == "" ? (int)BackendCode.UnknownPlayer : (int)BackendCode.BadField, BackendClient.Code(reply));
        Assert.Equal(0L, (await OwnProvinceAsync(client, ann)).GetProperty("score").GetInt64());
        Assert.Equal((int)BackendCode.UnknownPlayer, BackendClient.Code(await client.CommandAsync(CityCommands.GetMapData, "1")));
    });

    [SkippableFact]
    public async Task SixtyFourPlayersWinningAtOnceAddEveryPointOnce() => await RunAsync(async client =>
    {
        const int players = 64;
        var ids = await Task.WhenAll(Enumerable.Range(0, players).Select(i => client.LoginAsync("city-" + i)));
        await Task.WhenAll(ids.Select(async id =>
        {
            for (var level = 0; level < 3; level++)
            {
                await NextAsync(client, id);
                var codes = await Task.WhenAll(ReportAsync(client, id, "1"), ReportAsync(client, id, "1"));
                Assert.Equal([0, (int)BackendCode.NothingToReport], codes.Select(BackendClient.Code).Order());
            }
        }));
        var rows = (await client.CommandAsync(CityCommands.GetProvinceRanks, ids[0])).GetProperty("data").EnumerateArray();
        var perPlayer = SqlBackendStore.CityPoints[1] + SqlBackendStore.CityPoints[2] + SqlBackendStore.CityPoints[3];
        Assert.Equal(players * perPlayer, rows.Sum(r => r.GetProperty("score").GetInt64()));
    }, Crowd(64));

    /// <summary>
    /// A backend on a database written behind its back, logging to <paramref name="logs"/>; the
    /// value is put into the column by what <paramref name="arrange"/> returns (each store's cases
    /// hold only values its column's type can hold: PostgreSQL's integer columns hold their type only).
    /// </summary>
    private async Task WithStoredValueAsync(ListLoggerProvider logs, Func<BackendClient, string, Task<Func<ScratchDatabase, Task>>> arrange, Func<BackendClient, string, Task> act)
    {
        await using var db = await CreateDatabaseAsync();
        await using var host = await BackendHost.StartAsync(db.Options with { ConfigureLogging = logging => logging.AddProvider(logs) });
        using var client = new BackendClient(host.Url);
        var ann = await client.LoginAsync("ann");
        var store = await arrange(client, ann);
        await store(db);
        await act(client, ann);
        Assert.DoesNotContain(logs.Lines, l => l.Contains("storage failed", StringComparison.Ordinal) || l.Contains(ann, StringComparison.Ordinal));
    }

    private static string[] Errors(ListLoggerProvider logs) => [.. logs.Lines.Where(l => l.StartsWith("Error", StringComparison.Ordinal))];

    /// <summary>Values a 32-bit column of SQLite may hold when another program wrote it: past either end, at the 64-bit end, text, a real far past any integer, and a place below the first.</summary>
    public static TheoryData<string, string> HostileSqliteCityPlaces => new()
    {
        { "chain", "2147483648" }, { "chain", "-2147483649" }, { "chain", "9223372036854775807" }, { "chain", "'x'" }, { "chain", "1e300" }, { "chain", "0" },
        { "idx", "2147483648" }, { "idx", "-2147483649" }, { "idx", "9223372036854775807" }, { "idx", "'x'" }, { "idx", "1e300" }, { "idx", "-1" },
    };

    /// <summary>A place in a chain stored unsound in <paramref name="column"/>: the player's next level begins a chain anew, with one line. Each store runs it on the values its column can hold.</summary>
    protected async Task APlaceThatIsNoSoundNumberBeginsAChainAnewAsync(string column, string value)
    {
        var logs = new ListLoggerProvider();
        await WithStoredValueAsync(logs, async (client, ann) =>
        {
            await NextAsync(client, ann);
            return db => db.ExecuteAsync($"UPDATE city_progress SET {column} = {value}");
        }, async (client, ann) =>
        {
            // the level served was claimed from the bad place: no level of a chain, nothing to score
            Assert.Equal((int)BackendCode.NothingToReport, BackendClient.Code(await ReportAsync(client, ann, "1")));
            Assert.Single(Errors(logs));
            Assert.Equal(1, (await NextAsync(client, ann)).GetProperty("index").GetInt32());
            Assert.Equal(0L, (await OwnProvinceAsync(client, ann)).GetProperty("score").GetInt64());
            await NextAsync(client, ann);
            await client.CommandAsync(CityCommands.ProvinceChallengeMap, ann, ("status", "-1"));
            // the same bad place found by the fetch: a chain begun anew, one more line
            var fetched = await client.CommandAsync(CityCommands.GetMapData, ann);
            Assert.Equal(0, BackendClient.Code(fetched));
            Assert.Equal(1, fetched.GetProperty("data").GetProperty("index").GetInt32());
            var lines = Errors(logs);
            Assert.Single(lines);
            Assert.Contains("city progress", lines[0], StringComparison.Ordinal);
            Assert.DoesNotContain(value.Trim('\''), lines[0], StringComparison.Ordinal);
        });
    }

    /// <summary>A province's score as stored, and as served: the replies carry a 32-bit score from 0 up (the client reads it into a 32-bit field).</summary>
    public static TheoryData<string, long> HostileSqliteScores => new()
    {
        { "'x'", 0 }, { "1e300", int.MaxValue }, { "9.22e18", int.MaxValue }, { "9223372036854775807", int.MaxValue }, { "2147483648", int.MaxValue }, { "-1", 0 },
    };

    /// <summary>A province's score stored unsound: served clamped and ranked by what is served, with one line. Each store runs it on the values its column can hold.</summary>
    protected async Task AScoreThatIsNoSoundScoreIsServedClampedAsync(string value, long served)
    {
        var logs = new ListLoggerProvider();
        await WithStoredValueAsync(logs, async (client, ann) =>
        {
            var own = (await OwnProvinceAsync(client, ann)).GetProperty("province").GetString()!.Replace("'", "''", StringComparison.Ordinal);
            return async db =>
            {
                await db.ExecuteAsync("UPDATE provinces SET score = 7");
                await db.ExecuteAsync($"UPDATE provinces SET score = {value} WHERE name = '{own}'");
            };
        }, async (client, ann) =>
        {
            var rows = (await client.CommandAsync(CityCommands.GetProvinceRanks, ann)).GetProperty("data").EnumerateArray().ToList();
            var self = Assert.Single(rows, r => r.GetProperty("is_self").GetBoolean());
            Assert.Equal(served, self.GetProperty("score").GetInt64());
            // ranked by the served scores: the province first when it serves the most, last when the least
            Assert.Equal(served > 7 ? 1 : rows.Count, self.GetProperty("rank").GetInt32());
            Assert.Equal(Enumerable.Range(1, rows.Count), rows.Select(r => r.GetProperty("rank").GetInt32()));
            var line = Assert.Single(Errors(logs));
            Assert.Contains("score", line, StringComparison.Ordinal);
            Assert.DoesNotContain(value.Trim('\''), line, StringComparison.Ordinal);
        });
    }
}
