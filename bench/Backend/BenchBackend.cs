using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using Npgsql;
using VaultRunner.Backend;
using VaultRunner.Backend.Storage;

namespace VaultRunner.Bench;

/// <summary>
/// The backend on loopback for one benchmark: on a fresh SQLite file, or in a fresh schema of the
/// PostgreSQL server that VAULTRUNNER_PG names, with a client of <c>clients</c> connections.
/// Forms are encoded beforehand (encoding is the client's work, not the backend's).
/// </summary>
internal sealed class BenchBackend : IAsyncDisposable
{
    public const string PostgresVariable = "VAULTRUNNER_PG";

    private readonly BackendHost backend;
    private readonly string? folder;
    private readonly string? schema;

    private BenchBackend(BackendHost backend, HttpClient http, string? folder, string? schema)
    {
        this.backend = backend;
        Http = http;
        this.folder = folder;
        this.schema = schema;
    }

    public HttpClient Http { get; }

    /// <summary>The stores to measure: SQLite always, PostgreSQL when a server is named.</summary>
    public static IEnumerable<string> Stores() =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable(PostgresVariable)) ? ["SQLite"] : ["SQLite", "PostgreSQL"];

    public static async Task<BenchBackend> StartAsync(string store, int clients, Func<BackendOptions, BackendOptions>? settings = null)
    {
        BackendOptions options;
        string? folder = null;
        string? schema = null;
        if (store == "PostgreSQL")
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
        // the benchmark's one client stands for a crowd of players, each of whom would come from an
        // address of its own: the paces of one address do not bound its setup
        var crowd = new UploadPace(1_000_000, UploadPace.Default.Interval);
        options = options with { ConfigureLogging = _ => { }, AddressNewPlayerPace = crowd, AddressUploadPace = crowd };
        var backend = await BackendHost.StartAsync(settings is null ? options : settings(options));
        var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients }) { BaseAddress = new Uri(backend.Url) };
        return new BenchBackend(backend, http, folder, schema);
    }

    /// <summary>Posts a form encoded beforehand.</summary>
    public Task<HttpResponseMessage> PostAsync(string path, byte[] form, HttpCompletionOption completion = HttpCompletionOption.ResponseContentRead)
    {
        var content = new ByteArrayContent(form);
        content.Headers.ContentType = new("application/x-www-form-urlencoded");
        return Http.SendAsync(new HttpRequestMessage(HttpMethod.Post, path) { Content = content }, completion);
    }

    /// <summary>
    /// Brings the database to the state a running one is in after a bulk load: PostgreSQL's
    /// background worker vacuums and analyses a table soon after that many changes, and until it
    /// has, the planner has no statistics and sorts whole tables where an index gives the order.
    /// SQLite gathers none unless asked, so it is left as the backend keeps it.
    /// </summary>
    public async Task SettleAsync(params string[] tables)
    {
        if (schema is not null)
        {
            await ExecuteAsync(Environment.GetEnvironmentVariable(PostgresVariable)!, $"VACUUM ANALYZE {string.Join(", ", tables.Select(t => schema + "." + t))}");
        }
    }

    public static byte[] Form(string cmd, string openId, params (string Name, string Value)[] fields) =>
        new FormUrlEncodedContent([KeyValuePair.Create("cmd", cmd), KeyValuePair.Create("game_id", "1001"), KeyValuePair.Create("open_id", openId), .. fields.Select(f => KeyValuePair.Create(f.Name, f.Value))])
            .ReadAsByteArrayAsync().GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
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

    /// <summary>Adds requests per second to the summary.</summary>
    public sealed class ThroughputConfig : ManualConfig
    {
        public ThroughputConfig()
        {
            AddColumn(StatisticColumn.OperationsPerSecond);
        }
    }
}
