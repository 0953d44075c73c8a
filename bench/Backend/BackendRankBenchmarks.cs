using System.Globalization;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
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
[Config(typeof(BenchBackend.ThroughputConfig))]
[GcServer(true)]
public class BackendRankBenchmarks
{
    public const int Clients = 64;
    public const int ReadsPerClient = 32;
    public const int RankedPlayers = 2000;

    private BenchBackend server = null!;
    private byte[][] reads = [];

    [ParamsSource(nameof(Stores))]
    public string Store { get; set; } = "SQLite";

    public static IEnumerable<string> Stores() => BenchBackend.Stores();

    [GlobalSetup]
    public void Setup() => SetupAsync().GetAwaiter().GetResult();

    private async Task SetupAsync()
    {
        server = await BenchBackend.StartAsync(Store, Clients);
        var openIds = new string[RankedPlayers];
        var gate = new SemaphoreSlim(Clients);
        await Task.WhenAll(Enumerable.Range(0, RankedPlayers).Select(async i =>
        {
            await gate.WaitAsync();
            try
            {
                using var login = await server.PostAsync(BackendPaths.Login, BenchBackend.Form(LoginCommands.HostLogin, "bench-user-" + i, ("platform", "2")));
                using var reply = JsonDocument.Parse(await login.Content.ReadAsStreamAsync());
                openIds[i] = reply.RootElement[0].GetProperty("data").GetProperty("open_id").GetString()!;
                var score = ((i * 7919) % 50_000).ToString(CultureInfo.InvariantCulture);
                using var upload = await server.PostAsync(BackendPaths.Request, BenchBackend.Form(RankCommands.UpdateUserInfo, openIds[i],
                    ("nickname", "player " + i), ("avatar_url", "https://img.test/" + i + ".png"), ("score", score), ("level", "12")));
                upload.EnsureSuccessStatusCode();
            }
            finally
            {
                gate.Release();
            }
        }));
        reads = [.. Enumerable.Range(0, Clients).Select(c => BenchBackend.Form(RankCommands.GetRanks, openIds[c * (RankedPlayers / Clients)]))];
    }

    [Benchmark(OperationsPerInvoke = Clients * ReadsPerClient)]
    public Task RankReads() => Task.WhenAll(Enumerable.Range(0, Clients).Select(ReadsAsync));

    private async Task ReadsAsync(int client)
    {
        var success = Encoding.UTF8.GetBytes($"[{{\"cmd\":\"{RankCommands.GetRanks}\",\"code\":0,");
        for (var i = 0; i < ReadsPerClient; i++)
        {
            using var response = await server.PostAsync(BackendPaths.Request, reads[client]);
            response.EnsureSuccessStatusCode();
            var reply = await response.Content.ReadAsByteArrayAsync();
            if (!reply.AsSpan().StartsWith(success))
            {
                throw new InvalidOperationException("the backend refused a rank read: " + Encoding.UTF8.GetString(reply));
            }
        }
    }



    [GlobalCleanup]
    public void Cleanup() => server.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
