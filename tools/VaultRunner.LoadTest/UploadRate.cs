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

    public static async Task RunAsync(Func<string, string> get)
    {
        var url = new Uri(get("url"));
        var connections = int.Parse(get("connections"), CultureInfo.InvariantCulture);
        var seconds = int.Parse(get("seconds"), CultureInfo.InvariantCulture);
        var warmUp = int.Parse(get("warmup"), CultureInfo.InvariantCulture);
        var playerCount = int.Parse(get("players"), CultureInfo.InvariantCulture);
        var bodyBytes = int.Parse(get("body-bytes"), CultureInfo.InvariantCulture);
        var pid = int.Parse(get("backend-pid"), CultureInfo.InvariantCulture);
        var logFile = get("db") is { Length: > 0 } db ? db + "-wal" : null;
        var savesPerSecond = int.Parse(get("saves-per-second"), CultureInfo.InvariantCulture);
        using var http = new HttpClient(SourceAddresses.Handler()) { BaseAddress = url, Timeout = TimeSpan.FromSeconds(120) };

        async Task<(LoadReply? Reply, string Outcome)> PostAsync(byte[] body, string path = "/req")
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ByteArrayContent(body) };
            request.Content.Headers.ContentType = formType;
            request.Headers.ConnectionClose = true;
            try
            {
                using var response = await http.SendAsync(request);
                var bytes = await response.Content.ReadAsByteArrayAsync();
                var reply = response.IsSuccessStatusCode ? LoadReply.Read(bytes) : null;
                return (reply, reply is null ? $"HTTP {(int)response.StatusCode}" : $"code {reply.Code.ToString(CultureInfo.InvariantCulture)}");
            }
            catch (HttpRequestException e)
            {
                return (null, "failed: " + e.HttpRequestError);
            }
        }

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

        var histogram = new LatencyHistogram();
        var codes = new Dictionary<string, int>();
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
        var saveTimes = new LatencyHistogram();
        var saveCodes = new Dictionary<string, int>();
        var saving = savesPerSecond == 0 ? Task.CompletedTask : Task.WhenAll(Enumerable.Range(0, SaveConnections).Select(k => Task.Run(async () =>
        {
            // connection k sends saves k, k + SaveConnections, ... of the steady schedule, late ones at once
            var mine = new LatencyHistogram();
            for (var n = k; ; n += SaveConnections)
            {
                var due = TimeSpan.FromSeconds(n / (double)savesPerSecond);
                if (due >= stopAt)
                {
                    break;
                }
                if (due > clock.Elapsed)
                {
                    await Task.Delay(due - clock.Elapsed);
                }
                var started = clock.Elapsed;
                using var request = new HttpRequestMessage(HttpMethod.Post, "/req") { Content = new ByteArrayContent(savers[n % savers.Count]) };
                request.Content.Headers.ContentType = formType;
                string outcome;
                try
                {
                    using var response = await saveHttp.SendAsync(request);
                    var reply = response.IsSuccessStatusCode ? LoadReply.Read(await response.Content.ReadAsByteArrayAsync()) : null;
                    outcome = reply is null ? $"HTTP {(int)response.StatusCode}" : $"code {reply.Code.ToString(CultureInfo.InvariantCulture)}";
                }
                catch (HttpRequestException e)
                {
                    outcome = "failed: " + e.HttpRequestError;
                }
                if (started < measureFrom)
                {
                    continue;
                }
                lock (saveCodes)
                {
                    saveCodes[outcome] = saveCodes.GetValueOrDefault(outcome) + 1;
                }
                if (outcome == "code 0")
                {
                    mine.Add(clock.Elapsed - started);
                }
            }
            lock (saveTimes)
            {
                saveTimes.AddAll(mine);
            }
        })));
        await Task.WhenAll(Enumerable.Range(0, connections).Select(_ => Task.Run(async () =>
        {
            var mine = new LatencyHistogram();
            while (clock.Elapsed < stopAt)
            {
                var player = Interlocked.Increment(ref next);
                if (player >= playerCount)
                {
                    ranOut = true;
                    break;
                }
                var body = template.ToArray();
                Encoding.ASCII.GetBytes(openIds[player], body.AsSpan(idAt));
                var started = clock.Elapsed;
                var (_, outcome) = await PostAsync(body);
                if (started < measureFrom)
                {
                    continue;
                }
                lock (codes)
                {
                    codes[outcome] = codes.GetValueOrDefault(outcome) + 1;
                }
                if (outcome == "code 0")
                {
                    mine.Add(clock.Elapsed - started);
                }
            }
            lock (histogram)
            {
                histogram.AddAll(mine);
            }
        })));
        await saving;
        sampling.Cancel();
        await sampler;
        Console.WriteLine($"| connections | body bytes | uploads/s | p50 ms | p99 ms | replies | RSS before / peak MiB | load avg |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---|---|---|");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {connections} | {template.Length} | {histogram.Count / (double)seconds:F1} | {histogram.Percentile(0.50):F0} | {histogram.Percentile(0.99):F0} | {string.Join(", ", codes.OrderBy(c => c.Key).Select(c => $"{c.Key}: {c.Value}"))} | {baseline / 1048576.0:F0} / {peak / 1048576.0:F0} | {UploadFlood.LoadAverage()} |"));
        if (savesPerSecond > 0)
        {
            Console.WriteLine("| cloud saves beside them | saves/s | p50 ms | p99 ms | replies |");
            Console.WriteLine("|---|---:|---:|---:|---|");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {savesPerSecond} a second asked | {saveTimes.Count / (double)seconds:F1} | {saveTimes.Percentile(0.50):F1} | {saveTimes.Percentile(0.99):F1} | {string.Join(", ", saveCodes.OrderBy(c => c.Key).Select(c => $"{c.Key}: {c.Value}"))} |"));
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
}
