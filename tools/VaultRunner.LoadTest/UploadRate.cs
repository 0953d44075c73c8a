using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;

namespace VaultRunner.LoadTest;

/// <summary>
/// Map uploads a second at a fixed number of connections, each upload from a new player on a new
/// connection from an address of its own (as many phones uploading once each), so neither a
/// player's nor an address's pace is what is measured. Prints uploads a second, the median and
/// the 99th percentile of the reply time, the replies by code and the backend's peak memory.
/// With --saves-per-second N, cloud saves of about 5 kB (the size of a game's save) go beside the
/// uploads at that steady rate, from 200 players of their own on kept connections, and their rate,
/// median and 99th percentile are printed too: how long a small write waits beside large ones.
///   --mode uploads --url URL [--connections 32] [--seconds 10] [--warmup 2] [--players 2000] [--body-bytes 2097136] [--saves-per-second 0] [--backend-pid PID] [--db FILE: the SQLite file, whose log's longest length is printed]
/// </summary>
public static class UploadRate
{
    private const string GameId = "1001";

    /// <summary>The players whose cloud saves go beside the uploads, and the kept connections they go on.</summary>
    private const int SaverCount = 200;

    private const int SaveConnections = 64;
    private static readonly MediaTypeHeaderValue formType = new("application/x-www-form-urlencoded");

    internal static async Task RunAsync(LoadOptions options)
    {
        var url = new Uri(options.Get("url"));
        var connections = options.Int("connections");
        var seconds = options.Int("seconds");
        var warmUp = options.Int("warmup");
        var playerCount = options.Int("players");
        var bodyBytes = options.Int("body-bytes");
        var pid = options.Int("backend-pid");
        var logFile = options.Get("db") is { Length: > 0 } db ? db + "-wal" : null;
        var savesPerSecond = options.Int("saves-per-second");
        using var http = new HttpClient(SourceAddresses.Handler()) { BaseAddress = url, Timeout = TimeSpan.FromSeconds(120) };

        // a new connection for each, as a phone that uploads once
        Task<(LoadReply? Reply, string Outcome)> PostAsync(byte[] body, string path = "/req") => SendAsync(http, body, path, keepAlive: false);

        Console.WriteLine($"setting up {playerCount} players, each from an address of its own ...");
        var openIds = new string[playerCount];
        using (var gate = new SemaphoreSlim(64))
        {
            await Task.WhenAll(Enumerable.Range(0, playerCount).Select(async i =>
            {
                await gate.WaitAsync();
                try
                {
                    var (login, outcome) = await PostAsync(UploadFlood.Form(("cmd", "V2_A233_Login_loginGame"), ("game_id", GameId), ("open_id", $"rate-player-{i}"), ("platform", "2")), "/request");
                    openIds[i] = login is { Code: 0 } ? login.Data.GetProperty("open_id").GetString()! : throw new InvalidOperationException($"login {i}: {outcome}");
                }
                finally
                {
                    gate.Release();
                }
            }));
        }
        // the savers: kept connections, as a phone's game keeps its own
        using var saveHttp = new HttpClient(SourceAddresses.Handler()) { BaseAddress = url, Timeout = TimeSpan.FromSeconds(120) };
        var savers = new List<byte[]>();
        for (var i = 0; i < (savesPerSecond > 0 ? SaverCount : 0); i++)
        {
            var (login, outcome) = await PostAsync(UploadFlood.Form(("cmd", "V2_A233_Login_loginGame"), ("game_id", GameId), ("open_id", $"rate-saver-{i}"), ("platform", "2")), "/request");
            var saverId = login is { Code: 0 } ? login.Data.GetProperty("open_id").GetString()! : throw new InvalidOperationException($"saver {i}'s login: {outcome}");
            var save = Convert.ToBase64String(RandomNumberGenerator.GetBytes(3_750));
            savers.Add(UploadFlood.Form(("cmd", "V3_User_setData"), ("game_id", GameId), ("open_id", saverId), ("stage_id", "12"), ("data", save), ("power", "5")));
        }
        var (newest, _) = await PostAsync(UploadFlood.Form(("cmd", "V3_User_newerList"), ("game_id", GameId), ("open_id", openIds[0])));
        var seedId = newest!.Data[0].GetProperty("_id").GetInt64().ToString(CultureInfo.InvariantCulture);
        var (fetched, _) = await PostAsync(UploadFlood.Form(("cmd", "V3_User_getMapInfo"), ("game_id", GameId), ("open_id", openIds[0]), ("map_id", seedId)));
        // one body, its open id written in for each upload: every open id has the same length
        var template = UploadFlood.UploadBody(openIds[0], fetched!.Data.GetString()!, bodyBytes);
        var idAt = Encoding.ASCII.GetString(template).IndexOf("open_id=" + openIds[0], StringComparison.Ordinal) + "open_id=".Length;

        var next = -1;
        var baseline = UploadFlood.Resident(pid);
        var peak = baseline;
        var longestLog = 0L;
        using var sampling = new CancellationTokenSource();
        var sampler = Task.Run(async () =>
        {
            while (!sampling.IsCancellationRequested)
            {
                peak = Math.Max(peak, UploadFlood.Resident(pid));
                if (logFile is not null && File.Exists(logFile))
                {
                    longestLog = Math.Max(longestLog, new FileInfo(logFile).Length);
                }
                await Task.Delay(20);
            }
        });
        var clock = Stopwatch.StartNew();
        var measureFrom = TimeSpan.FromSeconds(warmUp);
        var stopAt = measureFrom + TimeSpan.FromSeconds(seconds);
        var ranOut = false;
        var uploads = new Measured(measureFrom);
        var saves = new Measured(measureFrom);
        // connection k sends saves k, k + SaveConnections, ... of the steady schedule, late ones at once
        var saving = savesPerSecond == 0 ? Task.CompletedTask : Task.WhenAll(Enumerable.Range(0, SaveConnections).Select(k => Task.Run(() => MeasureAsync(saves, clock, async i =>
        {
            var n = k + (i * SaveConnections);
            var due = TimeSpan.FromSeconds(n / (double)savesPerSecond);
            if (due >= stopAt)
            {
                return null;
            }
            if (due > clock.Elapsed)
            {
                await Task.Delay(due - clock.Elapsed);
            }
            return savers[n % savers.Count];
        }, body => SendAsync(saveHttp, body, "/req", keepAlive: true)))));
        await Task.WhenAll(Enumerable.Range(0, connections).Select(_ => Task.Run(() => MeasureAsync(uploads, clock, _ =>
        {
            if (clock.Elapsed >= stopAt)
            {
                return ValueTask.FromResult<byte[]?>(null);
            }
            var player = Interlocked.Increment(ref next);
            if (player >= playerCount)
            {
                ranOut = true;
                return ValueTask.FromResult<byte[]?>(null);
            }
            var body = template.ToArray();
            Encoding.ASCII.GetBytes(openIds[player], body.AsSpan(idAt));
            return ValueTask.FromResult<byte[]?>(body);
        }, body => PostAsync(body)))));
        await saving;
        sampling.Cancel();
        await sampler;
        Console.WriteLine($"| connections | body bytes | uploads/s | p50 ms | p99 ms | replies | RSS before / peak MiB | load avg |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---|---|---|");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {connections} | {template.Length} | {uploads.Times.Count / (double)seconds:F1} | {uploads.Times.Percentile(0.50):F0} | {uploads.Times.Percentile(0.99):F0} | {uploads.CodesText()} | {baseline / 1048576.0:F0} / {peak / 1048576.0:F0} | {UploadFlood.LoadAverage()} |"));
        if (savesPerSecond > 0)
        {
            Console.WriteLine("| cloud saves beside them | saves/s | p50 ms | p99 ms | replies |");
            Console.WriteLine("|---|---:|---:|---:|---|");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {savesPerSecond} a second asked | {saves.Times.Count / (double)seconds:F1} | {saves.Times.Percentile(0.50):F1} | {saves.Times.Percentile(0.99):F1} | {saves.CodesText()} |"));
        }
        if (logFile is not null)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  the longest write-ahead log seen: {longestLog / 1048576.0:F1} MiB"));
        }
        if (ranOut)
        {
            Console.WriteLine($"  the run used up its {playerCount} players before its end: give more with --players");
        }
    }

    /// <summary>A post and what came of it: its reply, and "code N", "HTTP N" or "failed: WHY".</summary>
    private static async Task<(LoadReply? Reply, string Outcome)> SendAsync(HttpClient client, byte[] body, string path, bool keepAlive)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = formType;
        request.Headers.ConnectionClose = !keepAlive;
        try
        {
            using var response = await client.SendAsync(request);
            var bytes = await response.Content.ReadAsByteArrayAsync();
            var reply = response.IsSuccessStatusCode ? LoadReply.Read(bytes) : null;
            return (reply, reply is null ? $"HTTP {(int)response.StatusCode}" : $"code {reply.Code.ToString(CultureInfo.InvariantCulture)}");
        }
        catch (HttpRequestException e)
        {
            return (null, "failed: " + e.HttpRequestError);
        }
    }

    /// <summary>
    /// One connection's loop: the body of its <c>i</c>-th request (none: the connection is done),
    /// sent and timed; what started after the warm-up is counted by its outcome, and a reply of
    /// code 0 by its time too.
    /// </summary>
    private static async Task MeasureAsync(Measured into, Stopwatch clock, Func<int, ValueTask<byte[]?>> nextBody, Func<byte[], Task<(LoadReply? Reply, string Outcome)>> send)
    {
        // a histogram of its own, joined at the end: the connections take no lock per reply
        var mine = new LatencyHistogram();
        for (var i = 0; await nextBody(i) is { } body; i++)
        {
            var started = clock.Elapsed;
            var (_, outcome) = await send(body);
            if (started < into.From)
            {
                continue;
            }
            lock (into)
            {
                into.Codes[outcome] = into.Codes.GetValueOrDefault(outcome) + 1;
            }
            if (outcome == "code 0")
            {
                mine.Add(clock.Elapsed - started);
            }
        }
        lock (into)
        {
            into.Times.AddAll(mine);
        }
    }

    /// <summary>The outcomes and reply times of one kind of request, counted from <see cref="From"/> (the warm-up's end).</summary>
    private sealed class Measured(TimeSpan from)
    {
        public TimeSpan From => from;

        public LatencyHistogram Times { get; } = new();

        public Dictionary<string, int> Codes { get; } = [];

        public string CodesText() => string.Join(", ", Codes.OrderBy(static c => c.Key, StringComparer.Ordinal).Select(static c => $"{c.Key}: {c.Value}"));
    }
}
