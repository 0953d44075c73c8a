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
    private byte[][][] uploads = [];
    private byte[][] downloads = [];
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
        var openIds = await Task.WhenAll(Enumerable.Range(0, Clients).Select(async i =>
        {
            var login = new ByteArrayContent(Form(LoginCommands.HostLogin, "bench-user-" + i, ("platform", "2")));
            login.Headers.ContentType = new("application/x-www-form-urlencoded");
            using var response = await http.PostAsync(BackendPaths.Login, login);
            using var reply = JsonDocument.Parse(await response.Content.ReadAsStreamAsync());
            return reply.RootElement[0].GetProperty("data").GetProperty("open_id").GetString()!;
        }));
        uploads = [.. openIds.Select(id => Enumerable.Range(1, RoundTripsPerClient)
            .Select(stage => Form(CloudSaveCommands.SetData, id, ("stage_id", stage.ToString(CultureInfo.InvariantCulture)), ("data", save), ("power", "5"))).ToArray())];
        downloads = [.. openIds.Select(id => Form(CloudSaveCommands.GetData, id))];
    }

    [Benchmark(OperationsPerInvoke = Clients * RoundTripsPerClient * 2)]
    public Task CloudSaveRequests() => Task.WhenAll(Enumerable.Range(0, Clients).Select(RoundTripsAsync));

    private async Task RoundTripsAsync(int client)
    {
        for (var i = 0; i < RoundTripsPerClient; i++)
        {
            await SendAsync(uploads[client][i], CloudSaveCommands.SetData);
            await SendAsync(downloads[client], CloudSaveCommands.GetData);
        }
    }

    /// <summary>Posts a form encoded beforehand (encoding is the client's work, not the backend's) and checks the reply's code.</summary>
    private async Task SendAsync(byte[] form, string cmd)
    {
        var content = new ByteArrayContent(form);
        content.Headers.ContentType = new("application/x-www-form-urlencoded");
        using var response = await http.PostAsync(BackendPaths.Request, content);
        response.EnsureSuccessStatusCode();
        var reply = await response.Content.ReadAsByteArrayAsync();
        var success = Encoding.UTF8.GetBytes($"[{{\"cmd\":\"{cmd}\",\"code\":0,");
        if (!reply.AsSpan().StartsWith(success))
        {
            throw new InvalidOperationException("the backend refused a cloud-save request: " + Encoding.UTF8.GetString(reply));
        }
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
