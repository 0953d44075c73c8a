using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using VaultRunner.Backend;
using VaultRunner.Backend.Commands;
using VaultRunner.Backend.Community;
using VaultRunner.Backend.Protocol;
using VaultRunner.Backend.Storage;
using VaultRunner.Backend.Tests.Support;

namespace VaultRunner.Bench;

/// <summary>
/// Community list reads (a page of 50 map rows) by 64 players at once, each on its own connection,
/// against the backend on loopback holding 10,000 uploaded maps of 200 authors with plays and
/// likes spread over them: on SQLite, and on PostgreSQL when VAULTRUNNER_PG names a server. Each
/// player goes round the lists in turn (recommended, hard, new, random, most liked, its own, a
/// template list). One operation is one request, so "Op/s" is list reads per second; the latency
/// of single requests (p50 and p99 over every invocation but the first, which also compiles the
/// code, overall and per list) is printed at the end.
/// </summary>
[Config(typeof(BenchBackend.ThroughputConfig))]
[GcServer(true)]
public class BackendCommunityListBenchmarks
{
    public const int Clients = 64;
    public const int ReadsPerClient = 32;
    public const int Maps = 10_000;
    public const int Authors = 200;

    private static readonly string[] lists =
    [
        CommunityCommands.RecommendList, CommunityCommands.HardList, CommunityCommands.NewerList, CommunityCommands.RangeList,
        CommunityCommands.DiggList, CommunityCommands.MyList, CommunityCommands.Level1List,
    ];

    // one queue of (list, milliseconds) per invocation of the benchmark
    private readonly ConcurrentQueue<ConcurrentQueue<(int List, double Ms)>> runs = new();
    private ConcurrentQueue<(int List, double Ms)> latencies = new();
    private BenchBackend server = null!;
    private byte[][][] reads = [];

    [ParamsSource(nameof(Stores))]
    public string Store { get; set; } = "SQLite";

    public static IEnumerable<string> Stores() => BenchBackend.Stores();

    [GlobalSetup]
    public void Setup() => SetupAsync().GetAwaiter().GetResult();

    private async Task SetupAsync()
    {
        // fifty maps an author, uploaded at once here as if over weeks
        server = await BenchBackend.StartAsync(Store, Clients, options => options with { UploadPace = new UploadPace(Maps / Authors, UploadPace.Default.Interval) });

        var authors = new string[Authors];
        await ForAllAsync(Authors, async i =>
        {
            using var login = await server.PostAsync(BackendPaths.Login, BenchBackend.Form(LoginCommands.HostLogin, "bench-author-" + i, ("platform", "2")));
            using var reply = JsonDocument.Parse(await login.Content.ReadAsStreamAsync());
            authors[i] = reply.RootElement[0].GetProperty("data").GetProperty("open_id").GetString()!;
        });
        var cipher = new MapCipher(BackendOptions.DefaultMapKey);
        var mapText = cipher.Encrypt(CommunitySeeds.Records()[0]);
        var thumbnail = CommunityCommands.ThumbnailPrefix + Convert.ToBase64String(OnePixelJpeg.Bytes());
        var ids = new long[Maps];
        await ForAllAsync(Maps, async i =>
        {
            using var upload = await server.PostAsync(BackendPaths.Request, BenchBackend.Form(CommunityCommands.CreateMap, authors[i % Authors],
                ("map_data", mapText), ("copy_id", "0"), ("map_base64", thumbnail)));
            using var reply = JsonDocument.Parse(await upload.Content.ReadAsStreamAsync());
            ids[i] = reply.RootElement[0].GetProperty("data").GetProperty("_id").GetInt64();
        });
        // plays and likes so that the orders by them differ from the order of upload
        await ForAllAsync(Maps, async i =>
        {
            var map = Text(ids[(i * 7919) % Maps]);
            using var play = await server.PostAsync(BackendPaths.Request, BenchBackend.Form(CommunityCommands.ChallengeMap, authors[i % Authors], ("map_id", map), ("status", i % 3 == 0 ? "1" : "-1")));
            using var like = await server.PostAsync(BackendPaths.Request, BenchBackend.Form(CommunityCommands.DiggMap, authors[(i * 31) % Authors], ("map_id", map), ("status", "1")));
        });
        await server.SettleAsync("players", "maps", "map_likes");
        reads = [.. Enumerable.Range(0, Clients).Select(c => lists.Select(cmd => BenchBackend.Form(cmd, authors[c * (Authors / Clients)])).ToArray())];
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
    public Task ListReads()
    {
        latencies = new();
        runs.Enqueue(latencies);
        return Task.WhenAll(Enumerable.Range(0, Clients).Select(ReadsAsync));
    }

    private async Task ReadsAsync(int client)
    {
        // each player reads every reply whole into a buffer of its own: the client shares the
        // process and its collector with the backend, so its garbage would pause the backend too
        var buffer = new byte[64 * 1024];
        for (var i = 0; i < ReadsPerClient; i++)
        {
            var list = (client + i) % lists.Length;
            var form = reads[client][list];
            var start = Stopwatch.GetTimestamp();
            using var response = await server.PostAsync(BackendPaths.Request, form, HttpCompletionOption.ResponseHeadersRead);
            response.EnsureSuccessStatusCode();
            var length = await ReadWholeAsync(response, buffer);
            latencies.Enqueue((list, Stopwatch.GetElapsedTime(start).TotalMilliseconds));
            if (buffer.AsSpan(0, length).IndexOf("\"code\":0,"u8) < 0)
            {
                throw new InvalidOperationException("the backend refused a list read: " + Encoding.UTF8.GetString(buffer, 0, length));
            }
        }
    }

    private static async Task<int> ReadWholeAsync(HttpResponseMessage response, byte[] buffer)
    {
        await using var body = await response.Content.ReadAsStreamAsync();
        var length = 0;
        int read;
        while ((read = await body.ReadAsync(buffer.AsMemory(length))) > 0)
        {
            length += read;
            if (length == buffer.Length)
            {
                throw new InvalidOperationException("a list reply larger than the benchmark's buffer");
            }
        }
        return length;
    }

    private static string Text(long n) => n.ToString(CultureInfo.InvariantCulture);

    [GlobalCleanup]
    public void Cleanup()
    {
        var measured = runs.Skip(1).SelectMany(run => run).ToArray();
        Console.WriteLine(Percentiles($"{Store} list read latency", measured.Select(m => m.Ms)));
        for (var list = 0; list < lists.Length; list++)
        {
            Console.WriteLine(Percentiles($"{Store} {lists[list]}", measured.Where(m => m.List == list).Select(m => m.Ms)));
        }
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private static string Percentiles(string what, IEnumerable<double> latencies)
    {
        var sorted = latencies.Order().ToArray();
        return sorted.Length == 0
            ? $"// {what}: no requests"
            : string.Create(CultureInfo.InvariantCulture,
                $"// {what} over {sorted.Length} requests: p50 {sorted[sorted.Length / 2]:F2} ms, p99 {sorted[(int)(sorted.Length * 0.99)]:F2} ms, max {sorted[^1]:F2} ms");
    }
}
