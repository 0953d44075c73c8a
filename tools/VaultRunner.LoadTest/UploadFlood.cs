using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.Data.Sqlite;
using Npgsql;
using SkiaSharp;

namespace VaultRunner.LoadTest;

/// <summary>
/// One player sending valid map uploads of about 2 MiB (a thumbnail of 999,023 characters) back to
/// back on a fixed number of connections, while other players log in and read the leaderboard on a
/// few more. Prints the backend's resident memory before, at the peak and after a rest, the maps
/// the player got stored, the database's and its log's sizes, and the small commands' p99 with and
/// without the uploads beside them.
///   --mode flood --url URL --backend-pid PID (--db FILE | --pg CONNECTION) [--in-flight 50] [--seconds 25] [--body-bytes 2097136] [--rest 15] [--addresses 1]
/// </summary>
public static class UploadFlood
{
    private const string GameId = "1001";
    private const string Prefix = "data:image/jpeg;base64,";
    private const int ThumbnailChars = 999_023;
    private static readonly MediaTypeHeaderValue formType = new("application/x-www-form-urlencoded");

    internal static async Task RunAsync(LoadOptions options)
    {
        var url = options.Get("url");
        var pid = options.Int("backend-pid");
        var inFlight = options.Int("in-flight");
        var seconds = options.Int("seconds");
        var bodyBytes = options.Int("body-bytes");
        var rest = options.Int("rest");
        var dbFile = options.Get("db");
        var pg = options.Get("pg");
        // the flood's connections leave from one address, or are spread over this many
        var addresses = options.Int("addresses");
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = inFlight + 16, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
        {
            BaseAddress = new Uri(url),
            Timeout = TimeSpan.FromSeconds(120),
        };
        var spread = Enumerable.Range(0, addresses).Select(i => new HttpClient(SourceAddresses.Handler(SourceAddresses.Nth(10_000 + i)))
        {
            BaseAddress = new Uri(url),
            Timeout = TimeSpan.FromSeconds(120),
        }).ToArray();
        // the setup's players each from an address of their own: the backend paces the new players of one address
        using var setup = new HttpClient(SourceAddresses.Handler()) { BaseAddress = new Uri(url), Timeout = TimeSpan.FromSeconds(120) };

        async Task<LoadReply?> PostAsync(byte[] body, string path = "/req")
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ByteArrayContent(body) };
            request.Content.Headers.ContentType = formType;
            request.Headers.ConnectionClose = true;
            using var response = await setup.SendAsync(request);
            var bytes = await response.Content.ReadAsByteArrayAsync();
            return response.IsSuccessStatusCode ? LoadReply.Read(bytes) : null;
        }

        async Task<LoadReply?> PostSmallAsync(byte[] body, string path = "/req")
        {
            using var content = new ByteArrayContent(body);
            content.Headers.ContentType = formType;
            using var response = await http.PostAsync(path, content);
            var bytes = await response.Content.ReadAsByteArrayAsync();
            return response.IsSuccessStatusCode ? LoadReply.Read(bytes) : null;
        }

        var flooder = (await PostAsync(Form(("cmd", "V2_A233_Login_loginGame"), ("game_id", GameId), ("open_id", "flood-player"), ("platform", "2")), "/request"))!.Data.GetProperty("open_id").GetString()!;
        const int others = 200;
        var otherIds = new string[others];
        for (var i = 0; i < others; i++)
        {
            otherIds[i] = (await PostAsync(Form(("cmd", "V2_A233_Login_loginGame"), ("game_id", GameId), ("open_id", $"flood-other-{i}"), ("platform", "2")), "/request"))!.Data.GetProperty("open_id").GetString()!;
            await PostAsync(Form(("cmd", "V3_User_updateUserInfoV2"), ("game_id", GameId), ("open_id", otherIds[i]), ("nickname", "P" + i), ("avatar_url", ""), ("score", (i * 37 % 1000).ToString(CultureInfo.InvariantCulture)), ("level", "3")));
        }
        var newest = (await PostAsync(Form(("cmd", "V3_User_newerList"), ("game_id", GameId), ("open_id", otherIds[0]))))!;
        var seedId = newest.Data[0].GetProperty("_id").GetInt64().ToString(CultureInfo.InvariantCulture);
        var mapText = (await PostAsync(Form(("cmd", "V3_User_getMapInfo"), ("game_id", GameId), ("open_id", otherIds[0]), ("map_id", seedId))))!.Data.GetString()!;
        var upload = UploadBody(flooder, mapText, bodyBytes);
        Console.WriteLine($"upload body: {upload.Length} bytes, thumbnail {ThumbnailChars} characters; {inFlight} in flight for {seconds} s; load average {LoadAverage()}");

        var loginBodies = Enumerable.Range(0, others).Select(i => Form(("cmd", "V2_A233_Login_loginGame"), ("game_id", GameId), ("open_id", $"flood-other-{i}"), ("platform", "2"))).ToArray();
        var rankBodies = otherIds.Select(o => Form(("cmd", "V3_User_getRanks"), ("game_id", GameId), ("open_id", o))).ToArray();

        async Task<(double Login, double Rank, long Errors)> SmallCommandsAsync(TimeSpan length)
        {
            var login = new LatencyHistogram();
            var rank = new LatencyHistogram();
            long errors = 0;
            var clock = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, 8).Select(worker => Task.Run(async () =>
            {
                var histogram = new LatencyHistogram();
                for (var i = worker; clock.Elapsed < length; i += 8)
                {
                    var started = clock.Elapsed;
                    var reply = worker % 2 == 0 ? await PostSmallAsync(loginBodies[i % others], "/request") : await PostSmallAsync(rankBodies[i % others]);
                    if (reply is null || reply.Code != 0)
                    {
                        Interlocked.Increment(ref errors);
                        continue;
                    }
                    histogram.Add(clock.Elapsed - started);
                }
                lock (login)
                {
                    (worker % 2 == 0 ? login : rank).AddAll(histogram);
                }
            })));
            return (login.Percentile(0.99), rank.Percentile(0.99), errors);
        }

        // warm-up and the small commands' times alone
        await SmallCommandsAsync(TimeSpan.FromSeconds(3));
        var quiet = await SmallCommandsAsync(TimeSpan.FromSeconds(5));
        var baseline = Resident(pid);
        var peak = baseline;
        using var sampling = new CancellationTokenSource();
        var sampler = Task.Run(async () =>
        {
            while (!sampling.IsCancellationRequested)
            {
                peak = Math.Max(peak, Resident(pid));
                await Task.Delay(20);
            }
        });

        var codes = new Dictionary<string, int>();
        var flood = Stopwatch.StartNew();
        var uploaders = Task.WhenAll(Enumerable.Range(0, inFlight).Select(uploader => Task.Run(async () =>
        {
            var from = spread[uploader % spread.Length];
            while (flood.Elapsed < TimeSpan.FromSeconds(seconds))
            {
                string outcome;
                try
                {
                    using var content = new ByteArrayContent(upload);
                    content.Headers.ContentType = formType;
                    using var response = await from.PostAsync("/req", content);
                    var bytes = await response.Content.ReadAsByteArrayAsync();
                    outcome = response.IsSuccessStatusCode
                        ? $"code {LoadReply.Read(bytes)?.Code.ToString(CultureInfo.InvariantCulture) ?? "?"}"
                        : $"HTTP {(int)response.StatusCode}";
                }
                catch (HttpRequestException e)
                {
                    outcome = "failed: " + e.HttpRequestError;
                }
                lock (codes)
                {
                    codes[outcome] = codes.GetValueOrDefault(outcome) + 1;
                }
            }
        })));
        var beside = await SmallCommandsAsync(TimeSpan.FromSeconds(seconds - 1));
        await uploaders;
        var floodSeconds = flood.Elapsed.TotalSeconds;
        var afterFlood = Resident(pid);
        await Task.Delay(TimeSpan.FromSeconds(rest));
        sampling.Cancel();
        await sampler;
        var settled = Resident(pid);

        var (stored, dbBytes, logBytes) = await StoreFiguresAsync(dbFile, pg, flooder);
        Console.WriteLine($"| in flight | RSS before MiB | RSS peak MiB | RSS at end MiB | RSS after {rest} s MiB | replies | maps stored | database MiB | log MiB | login p99 ms quiet / beside | rank p99 ms quiet / beside | small errors | load avg |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---|---:|---:|---:|---|---|---:|---|");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {inFlight} | {baseline / 1048576.0:F0} | {peak / 1048576.0:F0} | {afterFlood / 1048576.0:F0} | {settled / 1048576.0:F0} | {string.Join(", ", codes.OrderBy(c => c.Key).Select(c => $"{c.Key}: {c.Value}"))} in {floodSeconds:F1} s | {stored} | {dbBytes / 1048576.0:F1} | {logBytes / 1048576.0:F1} | {quiet.Login:F1} / {beside.Login:F1} | {quiet.Rank:F1} / {beside.Rank:F1} | {beside.Errors} | {LoadAverage()} |"));
    }

    /// <summary>The player's stored maps, the database's size and its log's: the SQLite file and its "-wal", or PostgreSQL's database and write-ahead log.</summary>
    private static async Task<(long Maps, long Database, long Log)> StoreFiguresAsync(string dbFile, string pg, string openId)
    {
        if (dbFile.Length > 0)
        {
            await using var connection = new SqliteConnection($"Data Source={dbFile};Mode=ReadOnly;Pooling=False");
            await connection.OpenAsync();
            await using var count = connection.CreateCommand();
            count.CommandText = "SELECT COUNT(*) FROM maps WHERE author_open_id = $open_id";
            count.Parameters.AddWithValue("$open_id", openId);
            var maps = Convert.ToInt64(await count.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
            await connection.CloseAsync();
            static long Size(string path) => File.Exists(path) ? new FileInfo(path).Length : 0;
            return (maps, Size(dbFile), Size(dbFile + "-wal"));
        }
        await using var pgConnection = new NpgsqlConnection(pg);
        await pgConnection.OpenAsync();
        await using var command = new NpgsqlCommand(
            "SELECT (SELECT COUNT(*) FROM maps WHERE author_open_id = @open_id), pg_database_size(current_database()), (SELECT COALESCE(SUM(size), 0) FROM pg_ls_waldir())::bigint",
            pgConnection);
        command.Parameters.AddWithValue("open_id", openId);
        await using var reader = await command.ExecuteReaderAsync();
        await reader.ReadAsync();
        return (reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2));
    }

    /// <summary>
    /// The createMap form: a thumbnail of <see cref="ThumbnailChars"/> characters (fewer for a
    /// smaller body), a JPEG whose
    /// scan runs on to fill it, and as many of its letters written as percent escapes (as a client
    /// may) as bring the body to <paramref name="bodyBytes"/>.
    /// </summary>
    internal static byte[] UploadBody(string openId, string mapText, int bodyBytes)
    {
        using var bitmap = new SKBitmap(8, 8);
        bitmap.Erase(new SKColor(40, 120, 200));
        using var encoded = bitmap.Encode(SKEncodedImageFormat.Jpeg, 80);
        var small = encoded.ToArray();
        var head = $"cmd=V3_User_createMap&game_id={GameId}&open_id={Uri.EscapeDataString(openId)}&map_data={Uri.EscapeDataString(mapText)}&copy_id=0&map_base64=";
        var thumbnailChars = Math.Min(ThumbnailChars, bodyBytes - head.Length - 64);
        var jpeg = new byte[(thumbnailChars - Prefix.Length) / 4 * 3];
        small.AsSpan(0, small.Length - 2).CopyTo(jpeg);
        jpeg[^2] = 0xFF;
        jpeg[^1] = 0xD9;
        var thumbnail = Prefix + Convert.ToBase64String(jpeg);
        var escaped = Uri.EscapeDataString(thumbnail);
        var extra = Math.Max(0, (bodyBytes - head.Length - escaped.Length) / 2);
        // the zeros of the padded scan are all 'A': the last ones written as "%41", two bytes more each
        var letters = escaped.Count(c => c == 'A');
        var value = new StringBuilder(escaped.Length + 2 * extra);
        var seen = 0;
        foreach (var c in escaped)
        {
            value.Append(c == 'A' && seen++ >= letters - extra ? "%41" : c.ToString());
        }
        return Encoding.ASCII.GetBytes(head + value);
    }

    internal static byte[] Form(params (string Name, string Value)[] fields) =>
        Encoding.ASCII.GetBytes(string.Join('&', fields.Select(f => Uri.EscapeDataString(f.Name) + "=" + Uri.EscapeDataString(f.Value))));

    /// <summary>The process's resident memory in bytes (VmRSS), 0 when it cannot be read.</summary>
    public static long Resident(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
                }
            }
        }
        catch (IOException)
        {
        }
        return 0;
    }

    public static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";
}
