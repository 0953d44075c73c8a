using System.Net;
using System.Text;
using Microsoft.Extensions.Logging;
using VaultRunner.Backend.Commands;
using VaultRunner.Backend.Community;
using VaultRunner.Backend.Protocol;
using VaultRunner.Backend.Storage;
using VaultRunner.Backend.Tests.Support;

namespace VaultRunner.Backend.Tests.Service;

/// <summary>What an operator of the backend relies on, once per store provider by the classes below it: the health address, the log's lines, the map key's check.</summary>
public abstract class BackendOperationsContract
{
    protected abstract Task<ScratchDatabase> CreateDatabaseAsync();

    /// <summary>Makes the store of <paramref name="db"/> fail every query from now on, as a lost database does.</summary>
    protected abstract Task BreakAsync(ScratchDatabase db);

    [SkippableFact]
    public async Task TheHealthAddressAnswers200WhileTheDatabaseServesAnd503OnceItCannot()
    {
        await using var db = await CreateDatabaseAsync();
        var log = new ListLoggerProvider();
        await using var host = await BackendHost.StartAsync(db.Options with { ConfigureLogging = l => l.AddProvider(log) });
        using var client = new BackendClient(host.Url);
        using (var healthy = await client.GetAsync(BackendPaths.Health))
        {
            Assert.Equal(HttpStatusCode.OK, healthy.StatusCode);
        }
        await BreakAsync(db);
        using var broken = await client.GetAsync(BackendPaths.Health);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, broken.StatusCode);
        Assert.DoesNotContain(log.Lines, static l => l.Contains("   at ", StringComparison.Ordinal));
    }

    /// <summary>
    /// A load balancer polls the health address every few seconds: while the store is lost, its
    /// failure is one line each 10 s, the next counting the polls folded into it, and the
    /// framework's own line per failed poll stays out of the log.
    /// </summary>
    [SkippableFact]
    public async Task AFailingHealthAddressSaysSoOnceAnIntervalWithTheFoldedPollsCounted()
    {
        await using var db = await CreateDatabaseAsync();
        var log = new ListLoggerProvider();
        var clock = new ManualClock();
        await using var host = await BackendHost.StartAsync(db.Options with { ConfigureLogging = l => l.AddProvider(log), Clock = clock });
        using var client = new BackendClient(host.Url);
        await BreakAsync(db);
        // polls at 0, 3, 6 and 9 s fold into the first line; the one at 12 s counts the three
        foreach (var second in (int[])[0, 3, 6, 9, 12])
        {
            clock.Advance(TimeSpan.FromSeconds(second == 0 ? 0 : 3));
            using var polled = await client.GetAsync(BackendPaths.Health);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, polled.StatusCode);
        }
        var health = log.Lines.Where(static l => l.Contains(BackendPaths.Health, StringComparison.Ordinal) || l.Contains("HealthCheck", StringComparison.Ordinal)).ToList();
        Assert.True(health.Count == 2, $"the health lines were:\n{string.Join('\n', health)}");
        Assert.All(health, static l => Assert.StartsWith("Error VaultRunner.Backend: /health: the store does not answer: ", l));
        Assert.DoesNotContain("more like it folded", health[0]);
        Assert.Contains("(3 more like it folded since the line before)", health[1]);
    }

    [SkippableFact]
    public async Task TheSchemaLineSaysWhetherTheDatabaseWasMadeMigratedOrFoundUpToDate()
    {
        await using var db = await CreateDatabaseAsync();
        var latest = VaultRunner.Backend.Storage.SchemaMigrations.Latest;
        Assert.Contains($"schema created at step {latest}", await ListeningLineAsync(db));
        Assert.Contains($"schema at step {latest}", await ListeningLineAsync(db));
        // a database a backend of the step before left: its last step undone, its version one less
        await db.ExecuteAsync("DROP TABLE address_paces");
        await db.ExecuteAsync($"UPDATE schema_version SET version = {latest - 1}");
        Assert.Contains($"schema migrated from step {latest - 1} to {latest}", await ListeningLineAsync(db));
    }

    private static async Task<string> ListeningLineAsync(ScratchDatabase db)
    {
        var log = new ListLoggerProvider();
        await (await BackendHost.StartAsync(db.Options with { ConfigureLogging = l => l.AddProvider(log) })).DisposeAsync();
        return Assert.Single(log.Lines, static l => l.Contains("listening on", StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task AnotherMapKeyIsRefusedAtStartAndTheKeyItWasMadeUnderStillStarts()
    {
        await using var db = await CreateDatabaseAsync();
        await (await BackendHost.StartAsync(db.Options with { MapKey = "made under this key", ConfigureLogging = _ => { } })).DisposeAsync();
        var refused = await Assert.ThrowsAsync<MapKeyMismatchException>(() => BackendHost.StartAsync(db.Options with { MapKey = "made under this kez", ConfigureLogging = _ => { } }));
        Assert.DoesNotContain("made under this", refused.Message, StringComparison.Ordinal);
        await (await BackendHost.StartAsync(db.Options with { MapKey = "made under this key", ConfigureLogging = _ => { } })).DisposeAsync();
    }

    /// <summary>
    /// A database a release before the key check made (its check value removed), first started
    /// under a mistyped key: refused in one line that says its maps do not read under that key,
    /// and nothing kept. Its maps' own key then starts it, which is said in the log, and kept: a
    /// mistyped key after that is refused as a key other than the one it was first started with.
    /// The check value kept is a salt and the keyed hash of the key under it, never the key.
    /// </summary>
    [SkippableFact]
    public async Task ADatabaseMadeBeforeTheKeyCheckTakesOnlyAKeyItsMapsReadUnder()
    {
        await using var db = await CreateDatabaseAsync();
        const string right = "the key its maps were written under 2a6f";
        const string typo = "the key its maps were written under 2a6g";
        await (await BackendHost.StartAsync(db.Options with { MapKey = right, ConfigureLogging = _ => { } })).DisposeAsync();
        await db.ExecuteAsync("DELETE FROM backend_checks");

        var refused = await Assert.ThrowsAsync<MapKeyMismatchException>(() => BackendHost.StartAsync(db.Options with { MapKey = typo, ConfigureLogging = _ => { } }));
        Assert.Contains("its stored maps do not read under this key", refused.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("2a6", refused.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', refused.Message);
        Assert.Null(await db.ScalarAsync("SELECT value FROM backend_checks"));

        var log = new ListLoggerProvider();
        await (await BackendHost.StartAsync(db.Options with { MapKey = right, ConfigureLogging = l => l.AddProvider(log) })).DisposeAsync();
        var seeded = CommunitySeeds.CommunityMaps + CommunitySeeds.Chains * CommunitySeeds.ChainLength;
        Assert.Contains(log.Lines, l => l.Contains($"under which its first {Math.Min(seeded, MapKeyStart.MapsRead)} stored maps read", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.Contains("2a6", StringComparison.Ordinal));
        AssertKeyedHashOf(right, (string?)await db.ScalarAsync("SELECT value FROM backend_checks"));

        var after = await Assert.ThrowsAsync<MapKeyMismatchException>(() => BackendHost.StartAsync(db.Options with { MapKey = typo, ConfigureLogging = _ => { } }));
        Assert.Contains("first started under another map key", after.Message, StringComparison.Ordinal);
        await (await BackendHost.StartAsync(db.Options with { MapKey = right, ConfigureLogging = _ => { } })).DisposeAsync();
    }

    /// <summary>
    /// A start on a new database that fails because its port is taken, under the default key:
    /// nothing of it stays (no starting map, no check value), so the operator's own key then
    /// starts the database, and its starting maps read under that key.
    /// </summary>
    [SkippableFact]
    public async Task AStartThatFailsOnItsPortLeavesTheDatabaseFreeForTheOperatorsKey()
    {
        await using var db = await CreateDatabaseAsync();
        using (var taken = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0))
        {
            taken.Start();
            var url = $"http://127.0.0.1:{((IPEndPoint)taken.LocalEndpoint).Port}";
            await Assert.ThrowsAnyAsync<IOException>(() => BackendHost.StartAsync(db.Options with { Urls = url, ConfigureLogging = _ => { } }));
        }
        Assert.Equal(0L, Convert.ToInt64(await db.ScalarAsync("SELECT COUNT(*) FROM maps"), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Null(await db.ScalarAsync("SELECT value FROM backend_checks"));

        const string own = "the operator's own key 7d10";
        await (await BackendHost.StartAsync(db.Options with { MapKey = own, ConfigureLogging = _ => { } })).DisposeAsync();
        AssertKeyedHashOf(own, (string?)await db.ScalarAsync("SELECT value FROM backend_checks"));
        var first = (string)(await db.ScalarAsync("SELECT map_text FROM maps ORDER BY id LIMIT 1"))!;
        Assert.NotNull(new MapCipher(own).TryDecrypt(first));
    }

    /// <summary>The check value's form: a salt and HMAC-SHA256 of the key's UTF-8 bytes under that salt, both in hexadecimal.</summary>
    private static void AssertKeyedHashOf(string key, string? stored)
    {
        Assert.NotNull(stored);
        var parts = stored.Split(':');
        Assert.Equal(2, parts.Length);
        var salt = Convert.FromHexString(parts[0]);
        Assert.Equal(16, salt.Length);
        Assert.Equal(Convert.ToHexString(System.Security.Cryptography.HMACSHA256.HashData(salt, Encoding.UTF8.GetBytes(key))), parts[1]);
    }

    /// <summary>
    /// A day of a backend's work, logins, saves, uploads under the right and a wrong key, lists
    /// and fetches, with values no line may show: the map key, the open ids, the platform ids, a
    /// save, a database password. The upload under the wrong key is told in one line.
    /// </summary>
    [SkippableFact]
    public async Task NoLineShowsAKeyAnOpenIdOrASecretAndAMapUnderAnotherKeyIsTold()
    {
        await using var db = await CreateDatabaseAsync();
        const string mapKey = "map-key-4f1d2e9a-never-logged";
        const string password = "pg-password-77c0b3-never-logged";
        // a save as the game sends it, Base64, of a text no line may show
        var save = Convert.ToBase64String(Encoding.UTF8.GetBytes("save-text-a83be1-never-logged"));
        var log = new ListLoggerProvider();
        var options = db.Options with { MapKey = mapKey, ConfigureLogging = l => l.AddProvider(log).SetMinimumLevel(LogLevel.Trace) };
        if (options.PostgresConnectionString is { } pg)
        {
            options = options with { PostgresConnectionString = new Npgsql.NpgsqlConnectionStringBuilder(pg) { Password = password }.ConnectionString };
        }
        var secrets = new List<string> { mapKey, password, save };
        await using (var host = await BackendHost.StartAsync(options))
        {
            using var client = new BackendClient(host.Url);
            foreach (var hostUser in new[] { "platform-user-0e5a1c", "platform-user-93bd47" })
            {
                var openId = await client.LoginAsync(hostUser);
                secrets.AddRange([hostUser, openId]);
                Assert.Equal(0, await client.UploadAsync(openId, 12, save));
                Assert.Equal(save, await client.DownloadAsync(openId));
                var id = OperatorMaps.Acknowledged(await OperatorMaps.UploadAsync(client, openId, mapKey));
                Assert.Equal(0, BackendClient.Code(await client.CommandAsync(CommunityCommands.SearchMap, openId, ("map_id", id.ToString(System.Globalization.CultureInfo.InvariantCulture)))));
                var wrong = await OperatorMaps.UploadAsync(client, openId, "a game's other key");
                Assert.Equal((int)BackendCode.BadField, BackendClient.Code(wrong));
                Assert.Equal(0, BackendClient.Code(await client.CommandAsync(CommunityCommands.NewerList, openId)));
            }
        }
        var told = log.Lines.Where(static l => l.Contains("does not decrypt under this backend's map key", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, told.Count);
        Assert.All(told, static l => Assert.StartsWith("Warning ", l));
        Assert.DoesNotContain("a game's other key", string.Join('\n', told), StringComparison.Ordinal);
        Assert.Contains(log.Lines, static l => l.Contains("listening on", StringComparison.Ordinal));
        Assert.Contains(log.Lines, static l => l.Contains("backend stopping", StringComparison.Ordinal));
        foreach (var secret in secrets)
        {
            // compared, never printed: a failure names what kind of value leaked, not the value
            Assert.False(log.Lines.Any(l => l.Contains(secret, StringComparison.Ordinal)), $"a log line shows a value of the kind of \"{secret[..Math.Min(secret.Length, 8)]}…\"");
        }
    }

    /// <summary>
    /// A stop while uploads are arriving cuts them: the log says "stopping" once and the server
    /// prints no error and no stack for the requests it cut.
    /// </summary>
    [SkippableFact]
    public async Task AStopWhileBodiesArriveIsOneStoppingLineAndNoStack()
    {
        await using var db = await CreateDatabaseAsync();
        var log = new ListLoggerProvider();
        var host = await BackendHost.StartAsync(db.Options with { ConfigureLogging = l => l.AddProvider(log) });
        using var client = new BackendClient(host.Url);
        var openId = await client.LoginAsync("cut-short");
        var never = new TaskCompletionSource();
        var body = Encoding.ASCII.GetBytes($"cmd={CloudSaveCommands.SetData}&game_id={BackendClient.GameId}&open_id={openId}&stage_id=1&power=1&data=" + new string('A', 300_000));
        var held = Enumerable.Range(0, 6).Select(_ => new HeldContent(body, 100_000, never.Task)).ToList();
        var posts = held.Select(content => client.PostAsync(BackendPaths.Request, content)).ToList();
        await Task.WhenAll(held.Select(static h => h.FirstPartSent.Task)).WaitAsync(BackendClient.Patience);
        using (var cut = new CancellationTokenSource())
        {
            // no time for the requests under way: the stop cuts them at once
            await cut.CancelAsync();
            await host.StopAsync(cut.Token);
        }
        // the clients give up on the rest of their bodies, on connections already cut
        never.SetException(new IOException("the client gave up"));
        foreach (var post in posts)
        {
            await Assert.ThrowsAnyAsync<Exception>(() => post.WaitAsync(BackendClient.Patience));
        }
        Assert.Single(log.Lines, static l => l.Contains("backend stopping", StringComparison.Ordinal));
        Assert.Contains(log.Lines, static l => l.Contains("backend stopped", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, static l => l.StartsWith("Error ", StringComparison.Ordinal) || l.StartsWith("Critical ", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, static l => l.Contains("   at ", StringComparison.Ordinal));
    }
}

public sealed class SqliteBackendOperationsTests : BackendOperationsContract
{
    protected override Task<ScratchDatabase> CreateDatabaseAsync() => Task.FromResult<ScratchDatabase>(new SqliteScratchDatabase());

    /// <summary>The file removed under the running backend, as a mistaken clean-up does.</summary>
    protected override Task BreakAsync(ScratchDatabase db)
    {
        File.Delete(db.Options.DatabasePath);
        return Task.CompletedTask;
    }

    /// <summary>
    /// The file moved away under the running backend and then back, as an operator's mistaken
    /// move and its undoing. Meanwhile logins of new players, more at once than there are open
    /// connections, so that new ones are opened: no new file takes the old one's name, every
    /// login is refused as a storage fault rather than written into a file that is not there, and
    /// the health address answers 503. Once the file is back, it serves its players again.
    /// </summary>
    [Fact]
    public async Task AFileMovedAwayIsNotMadeAnewAndServesAgainOnceItIsBack()
    {
        await using var db = new SqliteScratchDatabase();
        var path = db.Options.DatabasePath;
        await using var host = await BackendHost.StartAsync(db.Options with { ConfigureLogging = _ => { } });
        using var client = new BackendClient(host.Url);
        var known = await client.LoginAsync("host-user-before");

        File.Move(path, path + ".away");
        var away = await Task.WhenAll(Enumerable.Range(0, 32).Select(i => client.LoginCommandAsync(LoginCommands.HostLogin, $"host-user-away-{i}", ("platform", "2"))));
        Assert.False(File.Exists(path), "a new SQLite file was made while the real one was away");
        Assert.All(away, reply => Assert.Equal((int)BackendCode.StorageFailed, BackendClient.Code(reply)));
        using (var health = await client.GetAsync(BackendPaths.Health))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
        }

        File.Move(path + ".away", path);
        using (var health = await client.GetAsync(BackendPaths.Health))
        {
            Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        }
        Assert.Equal(known, await client.LoginAsync("host-user-before"));
        var logins = await Task.WhenAll(Enumerable.Range(0, 32).Select(i => client.LoginAsync($"host-user-back-{i}")));
        Assert.Equal(32, logins.Distinct().Count());
    }
}

public sealed class PostgresBackendOperationsTests : BackendOperationsContract
{
    protected override async Task<ScratchDatabase> CreateDatabaseAsync() => await PostgresScratchDatabase.CreateAsync();

    /// <summary>The backend's tables gone from under it, as a database dropped or restored elsewhere leaves it.</summary>
    protected override Task BreakAsync(ScratchDatabase db) => ((PostgresScratchDatabase)db).DropSchemaAsync();
}
