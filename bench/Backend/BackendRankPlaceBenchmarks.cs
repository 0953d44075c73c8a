using System.Globalization;
using BenchmarkDotNet.Attributes;
using Microsoft.Data.Sqlite;
using Npgsql;
using VaultRunner.Backend;
using VaultRunner.Backend.Commands;
using VaultRunner.Backend.Storage;

namespace VaultRunner.Bench;

/// <summary>
/// One leaderboard place read at a time ("V3_User_getUserInfo"'s record of the caller: best score,
/// stage and true place) from the store, for the top player, the one in the middle and the last,
/// with 2,000, 200,000 and 1,000,000 ranked players (every score distinct): on SQLite, and on
/// PostgreSQL when VAULTRUNNER_PG names a server. The place should cost the same at any of them.
/// Beside them, the leaderboard read of "V3_User_getRanks": the first rows and the middle player's.
/// The leaderboards are loaded in bulk once per process and shared by the three reads.
/// </summary>
// in this process, so the leaderboards loaded once serve every read
[InProcess]
public class BackendRankPlaceBenchmarks
{
    private static readonly Dictionary<(string, int), (IBackendStore Store, string[] OpenIds)> loaded = [];
    private static readonly List<Func<Task>> removals = [];

    private IBackendStore store = null!;
    private string[] openIds = [];

    [ParamsSource(nameof(Stores))]
    public string Store { get; set; } = "SQLite";

    [Params(2_000, 200_000, 1_000_000)]
    public int Players { get; set; }

    public static IEnumerable<string> Stores() => BenchBackend.Stores();

    static BackendRankPlaceBenchmarks() =>
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Task.WhenAll(removals.Select(r => r())).GetAwaiter().GetResult();

    [GlobalSetup]
    public void Setup()
    {
        if (!loaded.TryGetValue((Store, Players), out var board))
        {
            board = LoadAsync(Store, Players).GetAwaiter().GetResult();
            loaded[(Store, Players)] = board;
        }
        (store, openIds) = board;
    }

    [Benchmark(Baseline = true)]
    public Task<EndlessRecord?> Top() => store.GetEndlessRecordAsync(openIds[0], CancellationToken.None);

    [Benchmark]
    public Task<EndlessRecord?> Middle() => store.GetEndlessRecordAsync(openIds[1], CancellationToken.None);

    [Benchmark]
    public Task<EndlessRecord?> Bottom() => store.GetEndlessRecordAsync(openIds[2], CancellationToken.None);

    /// <summary>The leaderboard's first rows and the middle player's own row below them ("V3_User_getRanks"'s read).</summary>
    [Benchmark]
    public Task<IReadOnlyList<EndlessRankRow>?> ListAndMiddle() => store.GetEndlessRanksAsync(openIds[1], RankCommands.ListLength, CancellationToken.None);

    private static async Task<(IBackendStore, string[])> LoadAsync(string kind, int players)
    {
        // scores i * 7919 mod 1,000,000: distinct for every i below 1,000,000, spread over the whole range
        var n = players.ToString(CultureInfo.InvariantCulture);
        if (kind == "PostgreSQL")
        {
            var server = Environment.GetEnvironmentVariable(BenchBackend.PostgresVariable)!;
            var schema = "rankbench_" + Guid.NewGuid().ToString("N");
            var connection = new NpgsqlConnectionStringBuilder(server) { SearchPath = schema }.ConnectionString;
            await PostgresAsync(server, $"CREATE SCHEMA {schema}");
            removals.Add(() => PostgresAsync(server, $"DROP SCHEMA {schema} CASCADE"));
            var pg = await BackendStores.OpenAsync(new BackendOptions { PostgresConnectionString = connection });
            // loaded with the triggers off (replica role), the counts then made from the rows as the migration makes them
            await PostgresAsync(connection, $"""
                INSERT INTO players (open_id, login_key) SELECT lpad(i::text, 32, '0'), 'bench-' || i FROM generate_series(0, {n} - 1) i;
                SET session_replication_role = replica;
                INSERT INTO endless_ranks (open_id, nickname, avatar, best_score, level)
                    SELECT lpad(i::text, 32, '0'), 'player ' || i, '', (i::bigint * 7919 % 1000000)::int, 12 FROM generate_series(0, {n} - 1) i;
                SET session_replication_role = DEFAULT;
                {EndlessCounts.Fill}
                """);
            await PostgresAsync(connection, "VACUUM ANALYZE players, endless_ranks, endless_counts");
            return (pg, await PlacesAsync(pg, players));
        }
        var folder = Directory.CreateTempSubdirectory("vaultrunner-rankbench-").FullName;
        var path = Path.Combine(folder, "backend.db");
        var sqlite = await BackendStores.OpenAsync(new BackendOptions { DatabasePath = path });
        removals.Add(async () =>
        {
            await sqlite.DisposeAsync();
            Directory.Delete(folder, recursive: true);
        });
        await using (var bulk = new SqliteConnection($"Data Source={path}"))
        {
            await bulk.OpenAsync();
            await using var command = bulk.CreateCommand();
            command.CommandText = $"""
                BEGIN;
                WITH RECURSIVE n(i) AS (SELECT 0 UNION ALL SELECT i + 1 FROM n WHERE i + 1 < {n})
                INSERT INTO players (open_id, login_key) SELECT printf('%032d', i), 'bench-' || i FROM n;
                WITH RECURSIVE n(i) AS (SELECT 0 UNION ALL SELECT i + 1 FROM n WHERE i + 1 < {n})
                INSERT INTO endless_ranks (open_id, nickname, avatar, best_score, level) SELECT printf('%032d', i), 'player ' || i, '', i * 7919 % 1000000, 12 FROM n;
                COMMIT;
                """;
            await command.ExecuteNonQueryAsync();
        }
        return (sqlite, await PlacesAsync(sqlite, players));
    }

    /// <summary>The open ids at the first place, the middle one and the last.</summary>
    private static async Task<string[]> PlacesAsync(IBackendStore store, int players)
    {
        var scores = Enumerable.Range(0, players).Select(i => (OpenId: i.ToString("D32", CultureInfo.InvariantCulture), Score: (int)((long)i * 7919 % 1_000_000)))
            .OrderByDescending(p => p.Score).ThenBy(p => p.OpenId, StringComparer.Ordinal).ToList();
        var picked = new[] { scores[0].OpenId, scores[players / 2].OpenId, scores[^1].OpenId };
        // the store agrees: the places are 1, the middle and the last
        var places = await Task.WhenAll(picked.Select(async o => (await store.GetEndlessRecordAsync(o, CancellationToken.None))!.Rank));
        if (places[0] != 1 || places[1] != players / 2 + 1 || places[2] != players)
        {
            throw new InvalidOperationException($"the store places the picked players at {string.Join(", ", places)}");
        }
        return picked;
    }

    private static async Task PostgresAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection) { CommandTimeout = 600 };
        await command.ExecuteNonQueryAsync();
    }
}
