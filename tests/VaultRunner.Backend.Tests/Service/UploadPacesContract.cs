using System.Net;
using System.Text.Json;
using VaultRunner.Backend.Commands;
using VaultRunner.Backend.Community;
using VaultRunner.Backend.Protocol;
using VaultRunner.Backend.Storage;
using VaultRunner.Backend.Tests.Support;
using static VaultRunner.Backend.Tests.Support.CommunityForms;

namespace VaultRunner.Backend.Tests.Service;

/// <summary>The paces of map uploads and new players over HTTP, once per store provider by the classes below it.</summary>
public abstract class UploadPacesContract : CommandsContract
{
    [SkippableFact]
    public async Task UploadsPastThePaceAreRefusedUntilItsIntervalHasPassedOnEveryInstanceOfTheDatabase()
    {
        var clock = new ManualClock();
        await using var db = await CreateDatabaseAsync();
        var options = db.Options with { ConfigureLogging = _ => { }, Clock = clock };
        await using var first = await BackendHost.StartAsync(options);
        await using var second = await BackendHost.StartAsync(options);
        using var one = new BackendClient(first.Url);
        using var other = new BackendClient(second.Url);
        var ann = await one.LoginAsync("ann");
        var bob = await one.LoginAsync("bob");
        var pace = UploadPace.Default;
        // a burst, spread over both instances
        for (var i = 0; i < pace.Burst; i++)
        {
            Assert.Equal(0, BackendClient.Code(await UploadAsync(i % 2 == 0 ? one : other, ann)));
        }
        foreach (var client in new[] { one, other })
        {
            var refused = await UploadAsync(client, ann);
            Assert.Equal((int)BackendCode.TooFrequent, BackendClient.Code(refused));
            Assert.Contains("try again later", refused.GetProperty("message").GetString(), StringComparison.Ordinal);
        }
        // another player's uploads keep their own pace
        Assert.Equal(0, BackendClient.Code(await UploadAsync(other, bob)));
        clock.Advance(pace.Interval - TimeSpan.FromSeconds(1));
        Assert.Equal((int)BackendCode.TooFrequent, BackendClient.Code(await UploadAsync(other, ann)));
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(0, BackendClient.Code(await UploadAsync(other, ann)));
        Assert.Equal((int)BackendCode.TooFrequent, BackendClient.Code(await UploadAsync(one, ann)));
        // a long rest gives a whole burst again, not more
        clock.Advance(pace.Interval * 50);
        var codes = new List<int>();
        for (var i = 0; i <= pace.Burst; i++)
        {
            codes.Add(BackendClient.Code(await UploadAsync(one, ann)));
        }
        Assert.Equal([.. Enumerable.Repeat(0, pace.Burst), (int)BackendCode.TooFrequent], codes);
        Assert.Equal(2 * pace.Burst + 1, (await ListAsync(one, CommunityCommands.MyList, ann)).Count);
        Assert.Equal((int)BackendCode.UnknownPlayer, BackendClient.Code(await UploadAsync(one, "1")));
    }

    /// <summary>
    /// Uploads refused for their fields, and one the store fails, spend none of the player's
    /// turns: a whole burst is taken after them, and then the pace refuses.
    /// </summary>
    [SkippableFact]
    public async Task ARefusedOrFailedUploadSpendsNoTurnOfThePace()
    {
        await using var db = await CreateDatabaseAsync();
        await using var host = await BackendHost.StartAsync(db.Options with
        {
            ConfigureLogging = _ => { },
            Clock = new ManualClock(),
            LockWait = TimeSpan.FromMilliseconds(300),
        });
        using var client = new BackendClient(host.Url);
        var ann = await client.LoginAsync("ann");
        var pace = UploadPace.Default;
        var refusals = new (string Why, Func<Task<JsonElement>> Upload, BackendCode Code)[]
        {
            ("a thumbnail that is no JPEG", () => UploadAsync(client, ann, thumbnail: CommunityCommands.ThumbnailPrefix + "QUJD"), BackendCode.BadField),
            ("a map text over its limit", () => UploadAsync(client, ann, mapText: new string('A', FieldLimits.MapText + 4)), BackendCode.BadField),
            ("a map text under another key", () => UploadAsync(client, ann, mapText: new MapCipher("another key").Encrypt(MapJson("x"))), BackendCode.BadField),
            ("a copy id that is no number", () => UploadAsync(client, ann, copyId: "x"), BackendCode.BadField),
        };
        foreach (var (why, upload, code) in refusals.Concat(refusals))
        {
            Assert.True(BackendClient.Code(await upload()) == (int)code, $"an upload with {why} was not refused as {code}");
        }
        await using (await db.HoldWriteLockAsync())
        {
            for (var i = 0; i < pace.Burst; i++)
            {
                Assert.Equal((int)BackendCode.StorageFailed, BackendClient.Code(await UploadAsync(client, ann)));
            }
        }
        var codes = new List<int>();
        for (var i = 0; i <= pace.Burst; i++)
        {
            codes.Add(BackendClient.Code(await UploadAsync(client, ann)));
        }
        Assert.Equal([.. Enumerable.Repeat(0, pace.Burst), (int)BackendCode.TooFrequent], codes);
        Assert.Equal(pace.Burst, (await ListAsync(client, CommunityCommands.MyList, ann)).Count);
    }

    /// <summary>
    /// One address logging in under a new name every second for 30 s and uploading each new
    /// player's whole burst stores the address's burst and one map an interval, not a player's
    /// burst a name; its new players stop at their own pace. Known players still log in, and
    /// another address keeps paces of its own. The paces are set below 30 names and 150 uploads,
    /// so that both run out within the 30 s.
    /// </summary>
    [SkippableFact]
    public async Task OneAddressUnderNewNamesStoresOnlyItsAddresssPaceOfMaps()
    {
        var clock = new ManualClock();
        var uploads = new UploadPace(10, TimeSpan.FromSeconds(30));
        var players = new UploadPace(20, TimeSpan.FromSeconds(30));
        await using var db = await CreateDatabaseAsync();
        await using var host = await BackendHost.StartAsync(db.Options with { ConfigureLogging = _ => { }, Clock = clock, AddressUploadPace = uploads, AddressNewPlayerPace = players });
        using var client = new BackendClient(host.Url);
        using var elsewhere = new BackendClient(host.Url, IPAddress.Parse("127.0.0.2"));
        var ids = new List<string>();
        var stored = 0;
        var newPlayersRefused = 0;
        for (var second = 0; second < 30; second++)
        {
            var login = await client.LoginCommandAsync(LoginCommands.HostLogin, $"name-{second}", ("platform", "2"));
            if (BackendClient.Code(login) == (int)BackendCode.TooFrequent)
            {
                newPlayersRefused++;
            }
            else
            {
                Assert.Equal(0, BackendClient.Code(login));
                ids.Add(login.GetProperty("data").GetProperty("open_id").GetString()!);
            }
            for (var i = 0; i < UploadPace.Default.Burst; i++)
            {
                var code = BackendClient.Code(await UploadAsync(client, ids[^1]));
                Assert.True(code is 0 or (int)BackendCode.TooFrequent, $"an upload at second {second} answered code {code}");
                stored += code == 0 ? 1 : 0;
            }
            clock.Advance(TimeSpan.FromSeconds(1));
        }
        // the clock stood at 0 s to 29 s: a burst, then one turn at each whole interval passed
        Assert.Equal(uploads.Burst + (int)(TimeSpan.FromSeconds(29) / uploads.Interval), stored);
        Assert.Equal(30 - players.Burst - (int)(TimeSpan.FromSeconds(29) / players.Interval), newPlayersRefused);
        Assert.Equal(0, BackendClient.Code(await client.LoginCommandAsync(LoginCommands.HostLogin, "name-0", ("platform", "2"))));

        var bob = await elsewhere.LoginAsync("bob");
        Assert.Equal(0, BackendClient.Code(await UploadAsync(elsewhere, bob)));
        // at 30 s the address's next turn comes, and the one after waits an interval more
        Assert.Equal(0, BackendClient.Code(await UploadAsync(client, ids[^1])));
        var refused = await UploadAsync(client, ids[^1]);
        Assert.Equal((int)BackendCode.TooFrequent, BackendClient.Code(refused));
        Assert.Contains("from one address", refused.GetProperty("message").GetString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// A known player logs in whatever the address's new-player pace has left: with its turns
    /// spent (a third new name is refused at that moment), the players it made log in again, many
    /// times, just before its next turn and at it, and their logins take none of its turns (the
    /// next new name still gets in at the turn). Rows: the rest after the burst before the known
    /// players log in, how many times each logs in.
    /// </summary>
    [SkippableTheory]
    [InlineData(0, 1)]
    [InlineData(0, 5)]
    [InlineData(59_999, 3)]
    public async Task AKnownPlayersLoginIsNeverPacedEvenOnASpentTurn(int restMilliseconds, int logins)
    {
        var clock = new ManualClock();
        var pace = new UploadPace(2, TimeSpan.FromMinutes(1));
        await using var db = await CreateDatabaseAsync();
        await using var host = await BackendHost.StartAsync(db.Options with { ConfigureLogging = _ => { }, Clock = clock, AddressNewPlayerPace = pace });
        using var client = new BackendClient(host.Url);
        Task<JsonElement> LoginAsync(string name) => client.LoginCommandAsync(LoginCommands.HostLogin, name, ("platform", "2"));
        var ids = new List<string>();
        foreach (var name in new[] { "ann", "bob" })
        {
            var login = await LoginAsync(name);
            Assert.Equal(0, BackendClient.Code(login));
            ids.Add(login.GetProperty("data").GetProperty("open_id").GetString()!);
        }
        Assert.Equal((int)BackendCode.TooFrequent, BackendClient.Code(await LoginAsync("cy")));
        clock.Advance(TimeSpan.FromMilliseconds(restMilliseconds));

        for (var i = 0; i < logins; i++)
        {
            foreach (var (name, id) in new[] { "ann", "bob" }.Zip(ids))
            {
                var again = await LoginAsync(name);
                Assert.True(BackendClient.Code(again) == 0, $"{name}'s login {i + 1} at {restMilliseconds} ms past the burst was answered code {BackendClient.Code(again)}");
                Assert.Equal(id, again.GetProperty("data").GetProperty("open_id").GetString());
            }
        }
        // the known logins took no turn: the next one comes a minute after the burst, for a new name
        clock.Advance(pace.Interval - TimeSpan.FromMilliseconds(restMilliseconds));
        Assert.Equal(0, BackendClient.Code(await LoginAsync("cy")));
    }

    /// <summary>
    /// A crowd of 64 phones behind one address (a class starting the game together, a carrier's
    /// shared address) within a minute: with the default paces (128 new players at once, then one
    /// every 10 s; 64 uploads at once, then one every 30 s) every phone logs in and uploads a map.
    /// Rows: the spread of the logins over the minute, in milliseconds between two.
    /// </summary>
    [SkippableTheory]
    [InlineData(0)]
    [InlineData(937)]
    [InlineData(60_000 / 64 / 2)]
    public async Task SixtyFourNewPlayersBehindOneAddressWithinAMinuteAllLogInAndUploadWithTheDefaults(int millisecondsApart)
    {
        var clock = new ManualClock();
        await using var db = await CreateDatabaseAsync();
        await using var host = await BackendHost.StartAsync(db.Options with { ConfigureLogging = _ => { }, Clock = clock });
        using var client = new BackendClient(host.Url);
        var codes = new List<(string Phone, int Login, int Upload)>();
        for (var i = 0; i < 64; i++)
        {
            var login = await client.LoginCommandAsync(LoginCommands.HostLogin, $"phone-{i}", ("platform", "2"));
            var upload = BackendClient.Code(login) == 0 ? BackendClient.Code(await UploadAsync(client, login.GetProperty("data").GetProperty("open_id").GetString()!)) : -1;
            codes.Add(($"phone-{i}", BackendClient.Code(login), upload));
            clock.Advance(TimeSpan.FromMilliseconds(millisecondsApart));
        }

        Assert.Equal([], codes.Where(c => c.Login != 0 || c.Upload != 0).Select(c => $"{c.Phone}: login code {c.Login}, upload code {c.Upload}"));
    }

    /// <summary>
    /// The default paces still bound a flood from one address: 128 new names at one moment get
    /// in and the next is refused; one more gets in 10 s later, not a moment sooner. Of the 128
    /// players' uploads at that moment, 64 are stored, and one more 30 s later, not a moment sooner.
    /// </summary>
    [SkippableFact]
    public async Task AFloodFromOneAddressIsBoundedByTheDefaultPaces()
    {
        var clock = new ManualClock();
        await using var db = await CreateDatabaseAsync();
        await using var host = await BackendHost.StartAsync(db.Options with { ConfigureLogging = _ => { }, Clock = clock });
        using var client = new BackendClient(host.Url);
        var n = 0;
        Task<JsonElement> NewNameAsync() => client.LoginCommandAsync(LoginCommands.HostLogin, $"flood-{n++}", ("platform", "2"));
        var ids = new List<string>();
        for (var i = 0; i < 128; i++)
        {
            var login = await NewNameAsync();
            Assert.True(BackendClient.Code(login) == 0, $"new name {i + 1} of the burst was answered code {BackendClient.Code(login)}");
            ids.Add(login.GetProperty("data").GetProperty("open_id").GetString()!);
        }
        Assert.Equal((int)BackendCode.TooFrequent, BackendClient.Code(await NewNameAsync()));
        var stored = 0;
        foreach (var id in ids)
        {
            var code = BackendClient.Code(await UploadAsync(client, id));
            Assert.True(code is 0 or (int)BackendCode.TooFrequent, $"an upload of the flood was answered code {code}");
            stored += code == 0 ? 1 : 0;
        }
        Assert.Equal(64, stored);

        clock.Advance(TimeSpan.FromSeconds(10) - TimeSpan.FromMilliseconds(1));
        Assert.Equal((int)BackendCode.TooFrequent, BackendClient.Code(await NewNameAsync()));
        clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal(0, BackendClient.Code(await NewNameAsync()));
        Assert.Equal((int)BackendCode.TooFrequent, BackendClient.Code(await NewNameAsync()));
        // the uploads' next turn comes 30 s after the flood
        clock.Advance(TimeSpan.FromSeconds(20) - TimeSpan.FromMilliseconds(1));
        Assert.Equal((int)BackendCode.TooFrequent, BackendClient.Code(await UploadAsync(client, ids[^1])));
        clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal(0, BackendClient.Code(await UploadAsync(client, ids[^1])));
        Assert.Equal((int)BackendCode.TooFrequent, BackendClient.Code(await UploadAsync(client, ids[^2])));
    }
}
