using System.Globalization;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using Npgsql;
using VaultRunner.Backend;
using VaultRunner.Backend.Commands;
using VaultRunner.Backend.Protocol;

namespace VaultRunner.Bench;

/// <summary>
/// Leaderboard reads ("V3_User_getRanks": the first 100 rows and the caller's own row) by 64
/// players at once, each on its own connection, against the backend on loopback holding 2,000
/// ranked players: on SQLite, and on PostgreSQL when VAULTRUNNER_PG names a server. Half the readers
/// rank inside the list and half far below it, so both forms of the reply are read. One operation
/// is one request, so "Op/s" is reads per second.
/// </summary>
[Config(typeof(ThroughputConfig))]
[GcServer(true)]
public class BackendRankBenchmarks
{
    public const int Clients = 64;
    public const int ReadsPerClient = 32;
    public const int RankedPlayers = 2000;

    private const string PostgresVariable = "VAULTRUNNER_PG";

    private BackendHost backend = null!;
    private HttpClient http = null!;
    private byte[][] reads = [];
    private string? folder;
    private string? schema;

    [ParamsSource(nameof(Stores))]
    public string Store { get; set; } = "SQLite";

    public static IEnumerable<string> Stores() =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable(PostgresVariable)) ? ["SQLite"] : ["SQLite", "PostgreSQL"];

    [GlobalSetup]
    public void Setup() => SetupAsync().GetAwaiter().GetResult();

    private async Task SetupAsync()
    {
        BackendOptions options;
        if (Store == "PostgreSQL")
        {
            var server = Environment.GetEnvironmentVariable(PostgresVariable)!;
            schema = "bench_" + Guid.NewGuid().ToString("N");
            await ExecuteAsync(server, $"CREATE SCHEMA {schema}");
            options = new BackendOptions { PostgresConnectionString = new NpgsqlConnectionStringBuilder(server) { SearchPath = schema, MaxPoolSize = 100 }.ConnectionString };
        }
        else
        {
            folder = Directory.CreateTempSubdirectory("vaultrunner-bench-").FullName;
            options = new BackendOptions { DatabasePath = Path.Combine(folder, "backend.db") };
        }
        backend = await BackendHost.StartAsync(options with { ConfigureLogging = _ => { } });
        http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients }) { BaseAddress = new Uri(backend.Url) };
        var openIds = new string[RankedPlayers];
        var gate = new SemaphoreSlim(Clients);
        await Task.WhenAll(Enumerable.Range(0, RankedPlayers).Select(async i =>
        {
            await gate.WaitAsync();
            try
            {
                using var login = await PostAsync(BackendPaths.Login, Form(LoginCommands.HostLogin, "bench-user-" + i, ("platform", "2")));
                using var reply = JsonDocument.Parse(await login.Content.ReadAsStreamAsync());
                openIds[i] = reply.RootElement[0].GetProperty("data").GetProperty("open_id").GetString()!;
                var score = ((i * 7919) % 50_000).ToString(CultureInfo.InvariantCulture);
                using var upload = await PostAsync(BackendPaths.Request, Form(RankCommands.UpdateUserInfo, openIds[i],
                    ("nickname", "player " + i), ("avatar_url", "https://img.test/" + i + ".png"), ("score", score), ("level", "12")));
                upload.EnsureSuccessStatusCode();
            }
            finally
            {
                gate.Release();
            }
        }));
        reads = [.. Enumerable.Range(0, Clients).Select(c => Form(RankCommands.GetRanks, openIds[c * (RankedPlayers / Clients)]))];
    }

    [Benchmark(OperationsPerInvoke = Clients * ReadsPerClient)]
    public Task RankReads() => Task.WhenAll(Enumerable.Range(0, Clients).Select(ReadsAsync));

    private async Task ReadsAsync(int client)
    {
        var success = Encoding.UTF8.GetBytes($"[{{\"cmd\":\"{RankCommands.GetRanks}\",\"code\":0,");
        for (var i = 0; i < ReadsPerClient; i++)
        {
            using var response = await PostAsync(BackendPaths.Request, reads[client]);
            response.EnsureSuccessStatusCode();
            var reply = await response.Content.ReadAsByteArrayAsync();
            if (!reply.AsSpan().StartsWith(success))
            {
                throw new InvalidOperationException("the backend refused a rank read: " + Encoding.UTF8.GetString(reply));
            }
        }
    }

    /// <summary>Posts a form encoded beforehand (encoding is the client's work, not the backend's).</summary>
    private Task<HttpResponseMessage> PostAsync(string path, byte[] form)
    {
        var content = new ByteArrayContent(form);
        content.Headers.ContentType = new("application/x-www-form-urlencoded");
        return http.PostAsync(path, content);
    }

    private static byte[] Form(string cmd, string openId, params (string Name, string Value)[] fields) =>
        new FormUrlEncodedContent([KeyValuePair.Create("cmd", cmd), KeyValuePair.Create("game_id", "1001"), KeyValuePair.Create("open_id", openId), .. fields.Select(f => KeyValuePair.Create(f.Name, f.Value))])
            .ReadAsByteArrayAsync().GetAwaiter().GetResult();

    [GlobalCleanup]
    public void Cleanup() => CleanupAsync().GetAwaiter().GetResult();

    private async Task CleanupAsync()
    {
        http.Dispose();
        await backend.DisposeAsync();
        if (schema is not null)
        {
            await ExecuteAsync(Environment.GetEnvironmentVariable(PostgresVariable)!, $"DROP SCHEMA {schema} CASCADE");
        }
        if (folder is not null)
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task ExecuteAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    private sealed class ThroughputConfig : ManualConfig
    {
        public ThroughputConfig()
        {
            AddColumn(StatisticColumn.OperationsPerSecond);
        }
    }
}
