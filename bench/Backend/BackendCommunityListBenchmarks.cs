using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using Npgsql;
using VaultRunner.Backend;
using VaultRunner.Backend.Commands;
using VaultRunner.Backend.Community;
using VaultRunner.Backend.Protocol;

namespace VaultRunner.Bench;

/// <summary>
/// Community list reads (a page of 50 map rows) by 64 players at once, each on its own connection,
/// against the backend on loopback holding 10,000 uploaded maps of 200 authors with plays and
/// likes spread over them: on SQLite, and on PostgreSQL when VAULTRUNNER_PG names a server. Each
/// player goes round the lists in turn (recommended, hard, new, random, most liked, its own, a
/// template list). One operation is one request, so "Op/s" is list reads per second; the latency
/// of single requests (p50 and p99 over the whole run) is printed at the end.
/// </summary>
[Config(typeof(ThroughputConfig))]
[GcServer(true)]
public class BackendCommunityListBenchmarks
{
    public const int Clients = 64;
    public const int ReadsPerClient = 32;
    public const int Maps = 10_000;
    public const int Authors = 200;

    private const string PostgresVariable = "VAULTRUNNER_PG";

    private static readonly string[] lists =
    [
        CommunityCommands.RecommendList, CommunityCommands.HardList, CommunityCommands.NewerList, CommunityCommands.RangeList,
        CommunityCommands.DiggList, CommunityCommands.MyList, CommunityCommands.Level1List,
    ];

    private readonly ConcurrentQueue<double> latencies = new();
    private BackendHost backend = null!;
    private HttpClient http = null!;
    private byte[][][] reads = [];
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

        var authors = new string[Authors];
        await ForAllAsync(Authors, async i =>
        {
            using var login = await PostAsync(BackendPaths.Login, Form(LoginCommands.HostLogin, "bench-author-" + i, ("platform", "2")));
            using var reply = JsonDocument.Parse(await login.Content.ReadAsStreamAsync());
            authors[i] = reply.RootElement[0].GetProperty("data").GetProperty("open_id").GetString()!;
        });
        var cipher = new MapCipher(options.MapKey);
        var mapText = cipher.Encrypt(CommunitySeeds.Records()[0]);
        var thumbnail = CommunityCommands.ThumbnailPrefix + Convert.ToBase64String([0xFF, 0xD8, 0xFF, 0xE0, 0, 16, 0xFF, 0xD9]);
        var ids = new long[Maps];
        await ForAllAsync(Maps, async i =>
        {
            using var upload = await PostAsync(BackendPaths.Request, Form(CommunityCommands.CreateMap, authors[i % Authors],
                ("map_data", mapText), ("copy_id", "0"), ("map_base64", thumbnail)));
            using var reply = JsonDocument.Parse(await upload.Content.ReadAsStreamAsync());
            ids[i] = reply.RootElement[0].GetProperty("data").GetProperty("_id").GetInt64();
        });
        // plays and likes so that the orders by them differ from the order of upload
        await ForAllAsync(Maps, async i =>
        {
            var map = Text(ids[(i * 7919) % Maps]);
            using var play = await PostAsync(BackendPaths.Request, Form(CommunityCommands.ChallengeMap, authors[i % Authors], ("map_id", map), ("status", i % 3 == 0 ? "1" : "-1")));
            using var like = await PostAsync(BackendPaths.Request, Form(CommunityCommands.DiggMap, authors[(i * 31) % Authors], ("map_id", map), ("status", "1")));
        });
        reads = [.. Enumerable.Range(0, Clients).Select(c => lists.Select(cmd => Form(cmd, authors[c * (Authors / Clients)])).ToArray())];
    }

    private static async Task ForAllAsync(int count, Func<int, Task> body)
    {
        using var gate = new SemaphoreSlim(Clients);
        await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
        {
            await gate.WaitAsync();
            try
            {
                await body(i);
            }
            finally
            {
                gate.Release();
            }
        }));
    }

    [Benchmark(OperationsPerInvoke = Clients * ReadsPerClient)]
    public Task ListReads() => Task.WhenAll(Enumerable.Range(0, Clients).Select(ReadsAsync));

    private async Task ReadsAsync(int client)
    {
        for (var i = 0; i < ReadsPerClient; i++)
        {
            var form = reads[client][(client + i) % lists.Length];
            var start = Stopwatch.GetTimestamp();
            using var response = await PostAsync(BackendPaths.Request, form);
            response.EnsureSuccessStatusCode();
            var reply = await response.Content.ReadAsByteArrayAsync();
            latencies.Enqueue(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            if (reply.AsSpan().IndexOf("\"code\":0,"u8) < 0)
            {
                throw new InvalidOperationException("the backend refused a list read: " + Encoding.UTF8.GetString(reply));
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

    private static string Text(long n) => n.ToString(CultureInfo.InvariantCulture);

    [GlobalCleanup]
    public void Cleanup() => CleanupAsync().GetAwaiter().GetResult();

    private async Task CleanupAsync()
    {
        var sorted = latencies.Order().ToArray();
        if (sorted.Length > 0)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"// {Store} list read latency over {sorted.Length} requests: p50 {sorted[sorted.Length / 2]:F2} ms, p99 {sorted[(int)(sorted.Length * 0.99)]:F2} ms, max {sorted[^1]:F2} ms"));
        }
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
