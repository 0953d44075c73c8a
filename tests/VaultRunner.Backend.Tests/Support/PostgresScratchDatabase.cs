using Npgsql;

namespace VaultRunner.Backend.Tests.Support;

/// <summary>
/// A fresh schema in the PostgreSQL database named by the environment variable VAULTRUNNER_PG
/// (a connection string; .ci/run starts a throwaway server and sets it). Without the variable or
/// without a server behind it the test is reported skipped, with the reason.
/// </summary>
public sealed class PostgresScratchDatabase : ScratchDatabase
{
    public const string Variable = "VAULTRUNNER_PG";

    private const int Patience = 60;

    private static readonly Lazy<Task<string?>> unavailable = new(FindWhyUnavailableAsync);

    private readonly string server;
    private readonly string schema = "t_" + Guid.NewGuid().ToString("N");

    private PostgresScratchDatabase(string server)
    {
        this.server = server;
        Options = new BackendOptions
        {
            // the waits for a connection and for a command's answer hold on a machine four times oversubscribed
            PostgresConnectionString = new NpgsqlConnectionStringBuilder(server) { SearchPath = schema, Timeout = Patience, CommandTimeout = Patience }.ConnectionString,
        };
    }

    public override BackendOptions Options { get; }

    /// <summary>A new empty schema; skips the calling test when no server can be reached.</summary>
    public static async Task<PostgresScratchDatabase> CreateAsync()
    {
        var reason = await unavailable.Value;
        Skip.If(reason is not null, reason);
        var database = new PostgresScratchDatabase(Environment.GetEnvironmentVariable(Variable)!);
        await database.OnServerAsync($"CREATE SCHEMA {database.schema}");
        return database;
    }

    internal override VaultRunner.Backend.Storage.SchemaDialect Dialect => VaultRunner.Backend.Storage.PostgresBackendStore.Dialect;

    public override Task ExecuteAsync(string sql) => OnConnectionAsync(Options.PostgresConnectionString!, sql);

    public override async Task<object?> ScalarAsync(string sql)
    {
        await using var connection = new NpgsqlConnection(Options.PostgresConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        return await command.ExecuteScalarAsync();
    }

    public override async Task<IAsyncDisposable> HoldWriteLockAsync()
    {
        var connection = new NpgsqlConnection(Options.PostgresConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("BEGIN; LOCK TABLE maps IN EXCLUSIVE MODE", connection);
        await command.ExecuteNonQueryAsync();
        return connection;
    }

    public override async ValueTask DisposeAsync() => await OnServerAsync($"DROP SCHEMA IF EXISTS {schema} CASCADE");

    /// <summary>The schema and every table in it gone, under a backend still running on it.</summary>
    public Task DropSchemaAsync() => OnServerAsync($"DROP SCHEMA {schema} CASCADE");

    /// <summary>The scratch schema's name, for a tool that dumps or restores it.</summary>
    public string Schema => schema;

    /// <summary>The server's connection string, without the scratch schema.</summary>
    public string Server => server;

    private Task OnServerAsync(string sql) => OnConnectionAsync(server, sql);

    private static async Task OnConnectionAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(connectionString) { Timeout = Patience, CommandTimeout = Patience }.ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    private static async Task<string?> FindWhyUnavailableAsync()
    {
        if (Environment.GetEnvironmentVariable(Variable) is not { Length: > 0 } server)
        {
            return $"PostgreSQL tests skipped: {Variable} is not set (.ci/run starts a throwaway server and sets it)";
        }
        try
        {
            await OnConnectionAsync(server, "SELECT 1");
            return null;
        }
        catch (Exception e) when (e is NpgsqlException or ArgumentException or InvalidOperationException or TimeoutException)
        {
            return $"PostgreSQL tests skipped: the server of {Variable} cannot be reached: {e.Message}";
        }
    }
}
