using System.Net;
using System.Text;
using Microsoft.Extensions.Logging;
using VaultRunner.Backend.Commands;
using VaultRunner.Backend.Protocol;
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
        var refused = await Assert.ThrowsAsync<VaultRunner.Backend.Storage.MapKeyMismatchException>(() => BackendHost.StartAsync(db.Options with { MapKey = "made under this kez", ConfigureLogging = _ => { } }));
        Assert.DoesNotContain("made under this", refused.Message, StringComparison.Ordinal);
        await (await BackendHost.StartAsync(db.Options with { MapKey = "made under this key", ConfigureLogging = _ => { } })).DisposeAsync();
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
}

public sealed class PostgresBackendOperationsTests : BackendOperationsContract
{
    protected override async Task<ScratchDatabase> CreateDatabaseAsync() => await PostgresScratchDatabase.CreateAsync();

    /// <summary>The backend's tables gone from under it, as a database dropped or restored elsewhere leaves it.</summary>
    protected override Task BreakAsync(ScratchDatabase db) => ((PostgresScratchDatabase)db).DropSchemaAsync();
}
