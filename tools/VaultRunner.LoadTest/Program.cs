using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using SkiaSharp;
using VaultRunner.LoadTest;

// The backend's load from outside its process: players log in, upload and download their saves,
// read the endless leaderboard and pages of the newest community maps, each command on its own for
// a fixed time at a fixed number of connections; every reply is decoded and checked. Prints one row
// per command: replies a second, the median and the 99th percentile of the reply time.
//   dotnet run -c Release --project tools/VaultRunner.LoadTest -- --url http://127.0.0.1:5090[,http://...]
//       [--connections 64] [--seconds 10] [--warmup 2] [--players 2000] [--maps 200] [--commands login,upload,download,rank,list]
//       [--db-pid PID] (a PostgreSQL server's main process on this machine: adds its CPU time per reply)
//       [--backend-pids PID[,PID...]] (the backend instances' processes on this machine: adds their CPU time per reply)
//       [--after-setup "shell command"] (run once the players and maps are in, before the first command is timed)
//       [--settle SECONDS] (every command runs this long untimed, over every instance, before the first is timed)
//   --mode flood: one player's uploads of 2 MiB against the backend's memory (see UploadFlood)
//   --mode city-rows: stored values and faults no reply may fail on (see CityRows)
//   --mode links: map uploads over slow links and from crowds, in real time (see SlowLinks)
//   --mode uploads: map uploads a second, each from a new player on an address of its own (see UploadRate)
//   --mode silent: large bodies that send most of themselves at once, then go silent, from many addresses (see SilentBodies)
//   --mode small-bodies: many connections from a few addresses trickling small bodies (see SmallBodies)
LoadOptions options;
try
{
    if (LoadOptions.Parse(args, Console.Out) is not { } given)
    {
        return 0;
    }
    options = given;
}
catch (VaultRunner.Settings.SettingsException e)
{
    Console.Error.WriteLine($"load tool: {e.Message}");
    return 2;
}
switch (options.Get("mode"))
{
    case "flood":
        await UploadFlood.RunAsync(options);
        return 0;
    case "city-rows":
        await CityRows.RunAsync(options);
        return 0;
    case "links":
        await SlowLinks.RunAsync(options);
        return 0;
    case "uploads":
        await UploadRate.RunAsync(options);
        return 0;
    case "silent":
        await SilentBodies.RunAsync(options);
        return 0;
    case "small-bodies":
        await SmallBodies.RunAsync(options);
        return 0;
}
const string gameId = "1001";
var urls = options.Get("url").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
var connections = options.Int("connections");
var seconds = options.Int("seconds");
var warmUp = options.Int("warmup");
var settleSeconds = options.Int("settle");
var playerCount = options.Int("players");
var mapCount = options.Int("maps");
var databaseCpu = options.Int("db-pid") is > 0 and var serverPid ? new ProcessCpu([serverPid], children: true) : null;
var backendPids = options.Processes("backend-pids");
var backendCpu = backendPids.Length > 0 ? new ProcessCpu(backendPids, children: false) : null;
var commands = options.Get("commands").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

var perBackend = Math.Max(1, (connections + urls.Length - 1) / urls.Length);
var backends = urls.Select(url => new HttpClient(new SocketsHttpHandler
{
    MaxConnectionsPerServer = perBackend,
    PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
    AutomaticDecompression = DecompressionMethods.None,
})
{ BaseAddress = new Uri(url), Timeout = TimeSpan.FromSeconds(30) }).ToList();
// the setup's players each come from an address of their own, on a connection of their own, as
// phones do: the backend paces the new players of one address
var setup = new HttpClient(SourceAddresses.Handler()) { BaseAddress = new Uri(urls[0]), Timeout = TimeSpan.FromSeconds(30) };

static byte[] Form(params (string Name, string Value)[] fields) =>
    Encoding.ASCII.GetBytes(string.Join('&', fields.Select(f => Uri.EscapeDataString(f.Name) + "=" + Uri.EscapeDataString(f.Value))));

async Task<LoadReply> PostAsync(string path, params (string, string)[] fields)
{
    using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ByteArrayContent(Form(fields)) };
    request.Content.Headers.ContentType = new("application/x-www-form-urlencoded");
    request.Headers.ConnectionClose = true;
    using var response = await setup.SendAsync(request);
    var (reply, problem) = LoadReply.Decode(await response.Content.ReadAsByteArrayAsync());
    return reply ?? throw new InvalidOperationException($"{path} {fields[0].Item2}: HTTP {(int)response.StatusCode}, {problem}");
}

async Task ForAllAsync(int count, Func<int, Task> act)
{
    using var gate = new SemaphoreSlim(connections);
    await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
    {
        await gate.WaitAsync();
        try
        {
            await act(i);
        }
        finally
        {
            gate.Release();
        }
    }));
}

// the players: each logged in once, with a save of about 5 kB of Base64 and a leaderboard row
var random = new Random(20240601);
var hostIds = Enumerable.Range(0, playerCount).Select(i => $"load-player-{i}").ToArray();
var saves = Enumerable.Range(0, playerCount).Select(_ =>
{
    var bytes = new byte[4096];
    random.NextBytes(bytes);
    return Convert.ToBase64String(bytes);
}).ToArray();
var scores = Enumerable.Range(0, playerCount).Select(_ => random.Next(1, 900_000)).ToArray();
var openIds = new string[playerCount];
Console.WriteLine($"setting up {playerCount} players on {urls[0]} ...");
await ForAllAsync(playerCount, async i =>
{
    openIds[i] = (await PostAsync("/request", ("cmd", "V2_A233_Login_loginGame"), ("game_id", gameId), ("open_id", hostIds[i]), ("platform", "2")))
        .Data.GetProperty("open_id").GetString()!;
    await PostAsync("/req", ("cmd", "V3_User_setData"), ("game_id", gameId), ("open_id", openIds[i]), ("stage_id", "12"), ("data", saves[i]), ("power", "5"));
    await PostAsync("/req", ("cmd", "V3_User_updateUserInfoV2"), ("game_id", gameId), ("open_id", openIds[i]), ("nickname", "P" + i),
        ("avatar_url", ""), ("score", scores[i].ToString(CultureInfo.InvariantCulture)), ("level", "3"));
});

// the community: the starting maps uploaded again by the players until the newest list has mapCount maps
var newest = await PostAsync("/req", ("cmd", "V3_User_newerList"), ("game_id", gameId), ("open_id", openIds[0]));
var seedIds = newest.Data.EnumerateArray().Select(r => r.GetProperty("_id").GetInt64().ToString(CultureInfo.InvariantCulture)).ToList();
var seedTexts = new List<string>();
foreach (var id in seedIds)
{
    seedTexts.Add((await PostAsync("/req", ("cmd", "V3_User_getMapInfo"), ("game_id", gameId), ("open_id", openIds[0]), ("map_id", id))).Data.GetString()!);
}
using (var bitmap = new SKBitmap(64, 64))
{
    bitmap.Erase(new SKColor(40, 120, 200));
    using var jpeg = bitmap.Encode(SKEncodedImageFormat.Jpeg, 80);
    var thumbnail = "data:image/jpeg;base64," + Convert.ToBase64String(jpeg.ToArray());
    var uploads = Math.Max(0, mapCount - seedIds.Count);
    var refused = 0;
    await ForAllAsync(uploads, async i =>
    {
        try
        {
            await PostAsync("/req", ("cmd", "V3_User_createMap"), ("game_id", gameId), ("open_id", openIds[i % playerCount]),
                ("map_data", seedTexts[i % seedTexts.Count]), ("copy_id", "0"), ("map_base64", thumbnail));
        }
        catch (InvalidOperationException)
        {
            Interlocked.Increment(ref refused);
        }
    });
    Console.WriteLine($"uploaded {uploads - refused} maps ({refused} refused)");
}
var pages = Math.Max(1, Math.Min(mapCount / 50, 100));
if (options.Get("after-setup") is { Length: > 0 } settle)
{
    using var shell = System.Diagnostics.Process.Start("/bin/sh", ["-c", settle]);
    await shell.WaitForExitAsync();
    Console.WriteLine($"after setup: {settle} (exit code {shell.ExitCode})");
}

var loginBodies = hostIds.Select(h => Form(("cmd", "V2_A233_Login_loginGame"), ("game_id", gameId), ("open_id", h), ("platform", "2"))).ToArray();
var uploadBodies = Enumerable.Range(0, playerCount).Select(i => Form(("cmd", "V3_User_setData"), ("game_id", gameId), ("open_id", openIds[i]), ("stage_id", "12"), ("data", saves[i]), ("power", "5"))).ToArray();
var downloadBodies = openIds.Select(o => Form(("cmd", "V3_User_getData"), ("game_id", gameId), ("open_id", o))).ToArray();
var rankBodies = openIds.Select(o => Form(("cmd", "V3_User_getRanks"), ("game_id", gameId), ("open_id", o))).ToArray();
var listBodies = Enumerable.Range(0, pages).Select(p => Form(("cmd", "V3_User_newerList"), ("game_id", gameId), ("open_id", openIds[p]), ("page", p.ToString(CultureInfo.InvariantCulture)))).ToArray();

var table = new Dictionary<string, LoadCommand>
{
    ["login"] = new("login", "/request", (p, _) => loginBodies[p],
        (r, p) => r.Data.GetProperty("open_id").GetString() == openIds[p] ? null : "another open id"),
    ["upload"] = new("upload", "/req", (p, _) => uploadBodies[p], (_, _) => null),
    ["download"] = new("download", "/req", (p, _) => downloadBodies[p],
        (r, p) => r.Data.GetString() == saves[p] ? null : "not the save uploaded"),
    ["rank"] = new("rank", "/req", (p, _) => rankBodies[p],
        (r, _) => r.Data.ValueKind == JsonValueKind.Array && r.Data.EnumerateArray().Any(row => row.GetProperty("is_self").GetBoolean()) ? null : "no own row"),
    ["list"] = new("list", "/req", (_, i) => listBodies[i % pages],
        (r, _) => r.Data.ValueKind == JsonValueKind.Array && r.Data.GetArrayLength() > 0 ? null : "an empty page"),
};

var runner = new LoadRunner(backends, connections, playerCount);
if (settleSeconds > 0)
{
    // the setup went through the first instance alone: the others have yet to compile their hot
    // code, which an instance given one core does only after tens of seconds at full load
    Console.WriteLine($"settling: each command {settleSeconds} s untimed over {urls.Length} instance(s) ...");
    foreach (var name in commands)
    {
        await runner.RunAsync(table[name], TimeSpan.Zero, TimeSpan.FromSeconds(settleSeconds));
    }
}
Console.WriteLine($"{connections} connections over {urls.Length} instance(s), {seconds} s a command after {warmUp} s of warm-up, load average {LoadAverage()}");
Console.WriteLine($"| command | req/s | p50 ms | p99 ms | errors |{(backendCpu is null ? "" : " backend CPU ms/req |")}{(databaseCpu is null ? "" : " db CPU ms/req |")} load avg |");
Console.WriteLine($"|---|---:|---:|---:|---:|{(backendCpu is null ? "" : "---:|")}{(databaseCpu is null ? "" : "---:|")}---|");
foreach (var name in commands)
{
    // the processes' CPU over the whole run, warm-up included, shared out over the replies of both
    var backendBefore = backendCpu?.Seconds() ?? 0;
    var databaseBefore = databaseCpu?.Seconds() ?? 0;
    var outcome = await runner.RunAsync(table[name], TimeSpan.FromSeconds(warmUp), TimeSpan.FromSeconds(seconds));
    string PerReply(ProcessCpu? cpu, double before) => cpu is null ? "" : string.Create(CultureInfo.InvariantCulture,
        $" {(cpu.Seconds() - before) * 1000 / (outcome.Replies * (1 + (double)warmUp / seconds)):F3} |");
    var backend = PerReply(backendCpu, backendBefore);
    var database = PerReply(databaseCpu, databaseBefore);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"| {outcome.Command} | {outcome.PerSecond:F0} | {outcome.P50:F2} | {outcome.P99:F2} | {outcome.Errors} |{backend}{database} {LoadAverage()} |"));
    if (outcome.FirstError is { } error)
    {
        Console.WriteLine($"  first error: {error}");
    }
}
return 0;

static string LoadAverage() =>
    File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";
