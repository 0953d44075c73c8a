/*
 * Drives the endless leaderboard through a running backend and reads the outcome back through the
 * info and list commands, so what is checked is the reply a client gets. A test logs its players
 * in, stores runs through UploadAsync under the ids those logins returned, then compares the JSON.
 * Most bodies run inside RunAsync, which hands them a client; the one that needs the log and the
 * database itself starts its own host. AssertOrdered checks the list for the crowd test, both
 * while uploads race and after them.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging;
using VaultRunner.Backend.Commands;
using VaultRunner.Backend.Protocol;
using VaultRunner.Backend.Tests.Support;

namespace VaultRunner.Backend.Tests.Service;

/// <summary>The endless leaderboard's commands over HTTP, once per store provider by the classes below it.</summary>
public abstract class RankCommandsContract : CommandsContract
{
    /// <summary>
    /// A null avatar leaves avatar_url out of the command altogether, rather than sending it empty,
    /// so a test can upload a run that says nothing of the picture.
    /// </summary>
    private static Task<JsonElement> UploadAsync(BackendClient client, string openId, int score, int level, string nickname = "Ann", string? avatar = null) =>
        avatar is null
            ? client.CommandAsync(RankCommands.UpdateUserInfo, openId, ("nickname", nickname), ("score", Text(score)), ("level", Text(level)))
            : client.CommandAsync(RankCommands.UpdateUserInfo, openId, ("nickname", nickname), ("avatar_url", avatar), ("score", Text(score)), ("level", Text(level)));

    /// <summary>
    /// The invariant culture keeps the text sent, a minus sign included, the same whatever the
    /// machine's regional settings.
    /// </summary>
    private static string Text(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    [SkippableFact]
    public async Task AnUploadedRunShowsInThePlayersInfoAndInTheListAsItsOwnRow() => await RunAsync(async client =>
    {
        var ann = await client.LoginAsync("ann");
        var bob = await client.LoginAsync("bob");
        var info = await client.CommandAsync(RankCommands.GetUserInfo, ann);
        Assert.Equal(0, BackendClient.Code(info));
        // A player with no run yet is answered with zeros and rank -1, not with an error. The raw
        // text is compared, so the names, their order and the spacing of the JSON count too.
        Assert.Equal("""{"best_score":0,"level":0,"rank":-1}""", info.GetProperty("data").GetRawText());

        Assert.Equal(0, BackendClient.Code(await UploadAsync(client, ann, 120, 7, "Ann", "https://img.test/ann.png")));
        Assert.Equal(0, BackendClient.Code(await UploadAsync(client, bob, 300, 12, "Bob")));
        // A worse run after a better one, 90 against 120, and without an avatar: the replies below
        // must still show 120, its level 7 and the picture sent first. Bob's 300 puts Ann second.
        Assert.Equal(0, BackendClient.Code(await UploadAsync(client, ann, 90, 3)));

        info = await client.CommandAsync(RankCommands.GetUserInfo, ann);
        Assert.Equal("""{"best_score":120,"level":7,"rank":2}""", info.GetProperty("data").GetRawText());
        var ranks = await client.CommandAsync(RankCommands.GetRanks, ann);
        Assert.Equal(0, BackendClient.Code(ranks));
        Assert.Equal(
            """[{"nickname":"Bob","avatar":"","rank":1,"best_score":300,"is_self":false},{"nickname":"Ann","avatar":"https://img.test/ann.png","rank":2,"best_score":120,"is_self":true}]""",
            ranks.GetProperty("data").GetRawText());
    });

    /// <summary>
    /// A leaderboard row and a cloud save written behind the backend's back with numbers past 32
    /// bits (SQLite's columns hold 64; PostgreSQL's stop at the 32-bit end, which the replies carry
    /// as they are): the replies serve them clamped, each read with one error line.
    /// </summary>
    [SkippableFact]
    public async Task StoredNumbersPastThirtyTwoBitsAreServedClampedWithAnErrorLine()
    {
        var logs = new ListLoggerProvider();
        await using var db = await CreateDatabaseAsync();
        await using var host = await BackendHost.StartAsync(db.Options with { ConfigureLogging = logging => logging.AddProvider(logs) });
        using var client = new BackendClient(host.Url);
        var ann = await client.LoginAsync("ann");
        Assert.Equal(0, BackendClient.Code(await UploadAsync(client, ann, 120, 7)));
        Assert.Equal(0, await client.UploadAsync(ann, 8, "AAAA"));
        var sqlite = db is SqliteScratchDatabase;
        // 1099511627776 is 2 to the 40th, well past the 32-bit end of 2147483647. PostgreSQL's
        // columns could not take it, so there the end itself is written, which needs no clamping,
        // and the error counts below are then 0.
        var beyond = sqlite ? "1099511627776" : "2147483647";
        await db.ExecuteAsync($"UPDATE endless_ranks SET best_score = {beyond}, level = {beyond}");
        await db.ExecuteAsync($"UPDATE cloud_saves SET stage_id = {beyond}, power = {beyond}");
        // Reads the log anew at each call, so the counts below are running totals: on SQLite the
        // list adds one line, then the info two more, 3 in all.
        string[] Errors() => [.. logs.Lines.Where(l => l.StartsWith("Error", StringComparison.Ordinal))];

        var ranks = await client.CommandAsync(RankCommands.GetRanks, ann);
        Assert.Equal(int.MaxValue, ranks.GetProperty("data")[0].GetProperty("best_score").GetInt32());
        Assert.Equal(sqlite ? 1 : 0, Errors().Length);
        var info = (await client.CommandAsync(RankCommands.GetUserInfo, ann)).GetProperty("data");
        Assert.Equal((int.MaxValue, int.MaxValue), (info.GetProperty("best_score").GetInt32(), info.GetProperty("level").GetInt32()));
        Assert.Equal(sqlite ? 3 : 0, Errors().Length);
        Assert.Equal(int.MaxValue, (await client.CommandAsync(CloudSaveCommands.GetStageId, ann)).GetProperty("data").GetProperty("stage_id").GetInt32());
        // The save row's numbers were overwritten too, yet its content must still download
        // unchanged.
        Assert.Equal("AAAA", await client.DownloadAsync(ann));
        // A number out of range must not be reported as a failure of the store, and no line may
        // carry the player's id.
        Assert.DoesNotContain(logs.Lines, l => l.Contains("storage failed", StringComparison.Ordinal) || l.Contains(ann, StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task AnOpenIdNoLoginMintedIsRefusedByEveryRankCommand() => await RunAsync(async client =>
    {
        var ann = await client.LoginAsync("ann");
        Assert.Equal(0, BackendClient.Code(await UploadAsync(client, ann, 5, 1)));
        // The name ann logged in with is not her id, so it is refused like the 32 zeros and the
        // empty id.
        foreach (var id in new[] { "ann", new string('0', 32), "" })
        {
            // Had 999999 been stored under one of these ids, it would head the list; the check
            // after the loop finds ann's 5 alone.
            Assert.Equal((int)BackendCode.UnknownPlayer, BackendClient.Code(await UploadAsync(client, id, 999_999, 1)));
            Assert.Equal((int)BackendCode.UnknownPlayer, BackendClient.Code(await client.CommandAsync(RankCommands.GetUserInfo, id)));
            Assert.Equal((int)BackendCode.UnknownPlayer, BackendClient.Code(await client.CommandAsync(RankCommands.GetRanks, id)));
        }
        var rows = (await client.CommandAsync(RankCommands.GetRanks, ann)).GetProperty("data");
        Assert.Equal(1, rows.GetArrayLength());
        Assert.Equal(5, rows[0].GetProperty("best_score").GetInt32());
    });

    [SkippableTheory]
    [InlineData("score", "-1")]
    [InlineData("score", "1000001")]
    [InlineData("score", "1.5")]
    [InlineData("score", "")]
    [InlineData("score", "99999999999")]
    [InlineData("level", "0")]
    [InlineData("level", "100001")]
    [InlineData("level", "three")]
    [InlineData("nickname", "a name longer than sixty-four characters, which no host hands out...")]
    [InlineData("avatar_url", "https://img.test/")]
    public async Task AnUploadWithABadFieldIsRefusedAndTheBestKept(string field, string value) => await RunAsync(async client =>
    {
        var ann = await client.LoginAsync("ann");
        Assert.Equal(0, BackendClient.Code(await UploadAsync(client, ann, 40, 2)));
        // The other fields stay valid, and 500 would beat the stored 40: if the bad field were let
        // through, the info read at the end would show it.
        var fields = new Dictionary<string, string> { ["nickname"] = "Ann", ["score"] = "500", ["level"] = "9" };
        // Only the avatar's case needs lengthening: its 17 characters are followed by as many more
        // as the field's bound, so the address ends 17 past it. The other values are sent as the
        // rows above give them.
        fields[field] = field == "avatar_url" ? value + new string('x', FieldLimits.AvatarUrl) : value;

        var reply = await client.CommandAsync(RankCommands.UpdateUserInfo, ann, [.. fields.Select(f => (f.Key, f.Value))]);
        Assert.Equal((int)BackendCode.BadField, BackendClient.Code(reply));
        // The refusal has to name the field at fault, not just carry the code.
        Assert.Contains(field, reply.GetProperty("message").GetString());
        Assert.Equal("""{"best_score":40,"level":2,"rank":1}""", (await client.CommandAsync(RankCommands.GetUserInfo, ann)).GetProperty("data").GetRawText());
    });

    [SkippableTheory]
    [InlineData("javascript:alert(1)", "")]
    [InlineData("file:///etc/passwd", "")]
    [InlineData("/relative.png", "")]
    [InlineData("http://img.test/a.png", "http://img.test/a.png")]
    public async Task AnAvatarOtherThanAWebAddressIsStoredEmpty(string avatar, string stored) => await RunAsync(async client =>
    {
        var ann = await client.LoginAsync("ann");
        Assert.Equal(0, BackendClient.Code(await UploadAsync(client, ann, 40, 2, avatar: "https://img.test/old.png")));
        // The upload itself succeeds whatever the address. Its 41 beats the 40 before it, and a
        // refused address must leave the avatar empty, not keep old.png from the first run.
        Assert.Equal(0, BackendClient.Code(await UploadAsync(client, ann, 41, 2, avatar: avatar)));
        var row = (await client.CommandAsync(RankCommands.GetRanks, ann)).GetProperty("data")[0];
        Assert.Equal(stored, row.GetProperty("avatar").GetString());
    });

    [SkippableFact]
    public async Task SixtyFourPlayersUploadingAtOnceEachKeepTheirBestOnceInScoreOrder() => await RunAsync(async client =>
    {
        const int players = 64;
        const int runs = 5;
        var ids = await Task.WhenAll(Enumerable.Range(0, players).Select(i => client.LoginAsync("racer-" + i)));
        using var stop = new CancellationTokenSource();
        var reader = Task.Run(async () =>
        {
            var reads = 0;
            // Reads at least once, even if the uploads are over before this task gets its first
            // turn.
            while (!stop.IsCancellationRequested || reads == 0)
            {
                AssertOrdered((await client.CommandAsync(RankCommands.GetRanks, ids[0])).GetProperty("data"));
                reads++;
            }
            return reads;
        });
        await Task.WhenAll(ids.Select(async (id, i) =>
        {
            // Each player's best comes third of five, so keeping the first or the last run would
            // show. Player 10 sends 34, 33, 1030, 31 and 30, and must end with 1030.
            for (var r = runs - 1; r >= 0; r--)
            {
                Assert.Equal(0, BackendClient.Code(await UploadAsync(client, id, i * 3 + (r == 2 ? 1000 : r), r + 1, "p" + i)));
            }
        }));
        await stop.CancelAsync();
        // Awaiting the reader also brings out an ordering failure from any list it read during the
        // race.
        Assert.True(await reader > 0);

        var rows = (await client.CommandAsync(RankCommands.GetRanks, ids[0])).GetProperty("data");
        AssertOrdered(rows);
        Assert.Equal(players, rows.GetArrayLength());
        // The bests are three apart, from 1000 for player 0 to 1189 for player 63, so there are no
        // ties and the order is fully determined, p63 first.
        Assert.Equal(Enumerable.Range(0, players).Select(i => i * 3 + 1000).OrderDescending(), rows.EnumerateArray().Select(r => r.GetProperty("best_score").GetInt32()));
        Assert.Equal(Enumerable.Range(0, players).Select(i => "p" + i).Reverse(), rows.EnumerateArray().Select(r => r.GetProperty("nickname").GetString()));
        Assert.Single(rows.EnumerateArray(), r => r.GetProperty("is_self").GetBoolean());
    }, Crowd(64));

    /// <summary>Places 1, 2, 3 ... in order of falling score, each player once.</summary>
    private static void AssertOrdered(JsonElement rows)
    {
        // Takes nicknames as the mark of a player, so callers must give each their own. An empty
        // list passes, as a read before the first upload may need. A list with the caller's row
        // added from further down would fail, since its places skip.
        var list = rows.EnumerateArray().ToList();
        Assert.Equal(Enumerable.Range(1, list.Count), list.Select(r => r.GetProperty("rank").GetInt32()));
        var scores = list.Select(r => r.GetProperty("best_score").GetInt32()).ToList();
        Assert.Equal(scores.OrderDescending(), scores);
        Assert.Equal(list.Count, list.Select(r => r.GetProperty("nickname").GetString()).Distinct().Count());
    }

    [SkippableFact]
    public async Task TheListStopsAtItsLengthAndACallerFurtherDownFollowsWithItsPlace() => await RunAsync(async client =>
    {
        var ids = new List<string>();
        for (var i = 0; i < RankCommands.ListLength + 2; i++)
        {
            ids.Add(await client.LoginAsync("p-" + i));
            // Scores fall by one per player, so player i holds place i + 1 and the last one place
            // ListLength + 2.
            Assert.Equal(0, BackendClient.Code(await UploadAsync(client, ids[i], 1000 - i, 1, "p" + i)));
        }

        var rows = (await client.CommandAsync(RankCommands.GetRanks, ids[^1])).GetProperty("data");
        // The last caller's row follows the full list, leaving out the player at place ListLength
        // + 1; the first caller is already in the list, so nothing is added for them.
        Assert.Equal(RankCommands.ListLength + 1, rows.GetArrayLength());
        var own = rows[RankCommands.ListLength];
        Assert.Equal(RankCommands.ListLength + 2, own.GetProperty("rank").GetInt32());
        Assert.True(own.GetProperty("is_self").GetBoolean());
        Assert.Equal(RankCommands.ListLength, (await client.CommandAsync(RankCommands.GetRanks, ids[0])).GetProperty("data").GetArrayLength());
    }, Crowd(RankCommands.ListLength + 2));
}
