using System.Globalization;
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
/// Cloud-save round trips (an upload then a download of an 8 KiB save) by 64 players at once, each
/// on its own connection, against the backend on loopback: on SQLite, and on PostgreSQL when
/// VAULTRUNNER_PG names a server (the same connection string as the backend tests). One
/// operation is one request, so "Op/s" is requests per second; a round trip is two of them.
/// The garbage collector runs in server mode, as it does for the player and the backend alone.
/// </summary>
[Config(typeof(ThroughputConfig))]
[GcServer(true)]
public class BackendCloudSaveBenchmarks
{
    public const int Clients = 64;
    public const int RoundTripsPerClient = 16;

    private const string PostgresVariable = "VAULTRUNNER_PG";

    private readonly string save = Convert.ToBase64String(Enumerable.Range(0, 8 * 1024).Select(i => (byte)(i * 31)).ToArray());
    private BackendHost backend = null!;
    private HttpClient http = null!;
    private string[] openIds = [];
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
        openIds = await Task.WhenAll(Enumerable.Range(0, Clients).Select(async i =>
        {
            using var reply = await PostAsync(BackendPaths.Login, LoginCommands.HostLogin, "bench-user-" + i, ("platform", "2"));
            return reply.RootElement[0].GetProperty("data").GetProperty("open_id").GetString()!;
        }));
    }

    [Benchmark(OperationsPerInvoke = Clients * RoundTripsPerClient * 2)]
    public Task CloudSaveRequests() => Task.WhenAll(openIds.Select(RoundTripsAsync));

    private async Task RoundTripsAsync(string openId)
    {
        for (var i = 1; i <= RoundTripsPerClient; i++)
        {
            using (var upload = await PostAsync(BackendPaths.Request, CloudSaveCommands.SetData, openId,
                ("stage_id", i.ToString(CultureInfo.InvariantCulture)), ("data", save), ("power", "5")))
            {
                Check(upload);
            }
            using var download = await PostAsync(BackendPaths.Request, CloudSaveCommands.GetData, openId);
            Check(download);
        }
    }

    private async Task<JsonDocument> PostAsync(string path, string cmd, string openId, params (string Name, string Value)[] fields)
    {
        var form = new FormUrlEncodedContent([KeyValuePair.Create("cmd", cmd), KeyValuePair.Create("game_id", "1001"), KeyValuePair.Create("open_id", openId), .. fields.Select(f => KeyValuePair.Create(f.Name, f.Value))]);
        using var response = await http.PostAsync(path, form);
        response.EnsureSuccessStatusCode();
        return JsonDocument.Parse(await response.Content.ReadAsStreamAsync());
    }

    private static void Check(JsonDocument reply)
    {
        if (reply.RootElement[0].GetProperty("code").GetInt32() != 0)
        {
            throw new InvalidOperationException("the backend refused a cloud-save request: " + reply.RootElement.GetRawText());
        }
    }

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
