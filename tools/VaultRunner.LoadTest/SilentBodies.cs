/*
 * Measures how a backend treats request bodies that stall, and whether other players are still
 * served meanwhile. RunAsync first logs in the ordinary players and fetches a map to reuse, then
 * runs three things side by side: a memory sampler, the stalled bodies, and one save and one
 * upload each second. One stopwatch times both the jumps and the closings, so their difference is
 * how long a body stayed open. The lists are filled under a lock and read without one only after
 * the tasks that fill them have been awaited.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;

namespace VaultRunner.LoadTest;

/// <summary>
/// Large bodies that send most of themselves at once and then go silent, from many addresses,
/// while other players' large saves and map uploads come once a second from addresses of their
/// own. Prints when each silent body was closed and what it was answered, the others' replies a
/// few seconds at a time, and the backend's resident memory.
///   --mode silent --url URL --backend-pid PID [--addresses 64] [--bodies 4] [--jump 2000000] [--declared 2097000] [--seconds 60]
/// </summary>
public static class SilentBodies
{
    private const string GameId = "1001";
    private static readonly MediaTypeHeaderValue formType = new("application/x-www-form-urlencoded");

    internal static async Task RunAsync(LoadOptions options)
    {
        var url = new Uri(options.Get("url"));
        var pid = options.Int("backend-pid");
        var addresses = options.Int("addresses");
        var bodies = options.Int("bodies");
        var jump = options.Int("jump");
        var declared = options.Long("declared");
        var seconds = options.Int("seconds");
        using var setup = new HttpClient(SourceAddresses.Handler()) { BaseAddress = url, Timeout = TimeSpan.FromSeconds(120) };

        // Null stands for a failed connection, a non-success status or a body that is no reply; a
        // reply with a non-zero code is still returned, so the probes can report the code.
        async Task<LoadReply?> PostAsync(HttpClient http, byte[] body, string path = "/req")
        {
            try
            {
                using var content = new ByteArrayContent(body);
                content.Headers.ContentType = formType;
                using var response = await http.PostAsync(path, content);
                return response.IsSuccessStatusCode ? LoadReply.Read(await response.Content.ReadAsByteArrayAsync()) : null;
            }
            catch (HttpRequestException)
            {
                return null;
            }
        }

        // the other players, each on an address of its own
        var players = new List<(HttpClient Http, string OpenId)>();
        // Probe number n uses player n, so all players are logged in before the clock starts; with
        // 60 seconds, indices 0 to 59 are probed.
        for (var i = 0; i < seconds + 5; i++)
        {
            // These addresses start at 40,000 and the silent ones at 20,000, so the two ranges
            // stay apart up to 20,000 silent addresses.
            var http = new HttpClient(SourceAddresses.Handler(SourceAddresses.Nth(40_000 + i))) { BaseAddress = url, Timeout = TimeSpan.FromSeconds(120) };
            var login = await PostAsync(http, UploadFlood.Form(("cmd", "V2_A233_Login_loginGame"), ("game_id", GameId), ("open_id", $"silent-other-{i}"), ("platform", "2")), "/request");
            players.Add((http, login!.Data.GetProperty("open_id").GetString()!));
        }
        var newest = (await PostAsync(setup, UploadFlood.Form(("cmd", "V3_User_newerList"), ("game_id", GameId), ("open_id", players[0].OpenId))))!;
        var seedId = newest.Data[0].GetProperty("_id").GetInt64().ToString(CultureInfo.InvariantCulture);
        var mapText = (await PostAsync(setup, UploadFlood.Form(("cmd", "V3_User_getMapInfo"), ("game_id", GameId), ("open_id", players[0].OpenId), ("map_id", seedId))))!.Data.GetString()!;
        // 225,000 bytes, a multiple of three, become exactly 300,000 Base64 characters with no
        // padding.
        var save = Convert.ToBase64String(new byte[300_000 / 4 * 3]);

        var silentPart = Encoding.ASCII.GetBytes($"cmd=V3_User_setData&game_id={GameId}&open_id=silent&stage_id=1&power=1&data=" + new string('A', jump));
        // Cut back so that the form fields and the filler together make exactly jump bytes; with
        // 2,000,000 sent of 2,097,000 declared, 97,000 bytes never arrive.
        silentPart = silentPart[..jump];
        var clock = Stopwatch.StartNew();
        var baseline = UploadFlood.Resident(pid);
        // Starts at the baseline, so the reported peak cannot lie below it. From here only the
        // sampler writes it, and it is read after the sampler has been awaited.
        var peak = baseline;
        using var sampling = new CancellationTokenSource();
        var sampler = Task.Run(async () =>
        {
            while (!sampling.IsCancellationRequested)
            {
                peak = Math.Max(peak, UploadFlood.Resident(pid));
                await Task.Delay(20);
            }
        });
        Console.WriteLine($"{addresses} addresses x {bodies} bodies declaring {declared} bytes, {jump} sent at once, then silent; a large save and a map upload from another address each second for {seconds} s; load average {UploadFlood.LoadAverage()}");

        var held = new List<(TimeSpan Sent, HeldBody Body)>();
        // ToList starts every task at once. Dividing n by bodies groups them by address: with 4
        // bodies, n 0 to 3 share the first address and 4 to 7 the second.
        var opening = Enumerable.Range(0, addresses * bodies).Select(async n =>
        {
            var body = await HeldBody.OpenAsync(url, SourceAddresses.Nth(20_000 + n / bodies), declared, clock);
            await body.SendAsync(silentPart);
            lock (held)
            {
                // Stamped after the send has finished, so the open time counts from the end of the
                // jump.
                held.Add((clock.Elapsed, body));
            }
        }).ToList();

        var probes = new List<(int Second, string What, string Outcome)>();
        var probing = Enumerable.Range(0, seconds).Select(async second =>
        {
            // Each probe waits from the common start, not for the one before it, so slow replies
            // do not thin out the load.
            await Task.Delay(TimeSpan.FromSeconds(second + 1));
            var (http, openId) = players[second];
            var saveTask = PostAsync(http, UploadFlood.Form(("cmd", "V3_User_setData"), ("game_id", GameId), ("open_id", openId), ("stage_id", "3"), ("data", save), ("power", "1")));
            var uploadTask = PostAsync(http, UploadFlood.UploadBody(openId, mapText, 600_000));
            var saved = await saveTask;
            var uploaded = await uploadTask;
            lock (probes)
            {
                probes.Add((second + 1, "save", saved is null ? "failed" : $"code {saved.Code}"));
                probes.Add((second + 1, "upload", uploaded is null ? "failed" : $"code {uploaded.Code}"));
            }
        }).ToList();
        await Task.WhenAll(opening);
        await Task.WhenAll(probing);
        // Bodies still open get at most five more seconds to end; the rest are counted as not
        // closed.
        await Task.WhenAny(Task.WhenAll(held.Select(h => h.Body.Ended)), Task.Delay(TimeSpan.FromSeconds(5)));
        sampling.Cancel();
        await sampler;

        // Only completed tasks are kept, so Result does not block; the sort is what makes the
        // first, middle and last entries the min, median and max below.
        var closed = held.Where(h => h.Body.Ended.IsCompleted).Select(h => (Open: (h.Body.Ended.Result.At - h.Sent).TotalSeconds, h.Body.Ended.Result.Answer)).OrderBy(c => c.Open).ToList();
        Console.WriteLine($"silent bodies: {held.Count}; closed {closed.Count}, not closed by the end {held.Count - closed.Count}");
        if (closed.Count > 0)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"closed after their jump: min {closed[0].Open:F1} s, median {closed[closed.Count / 2].Open:F1} s, max {closed[^1].Open:F1} s"));
            foreach (var answer in closed.GroupBy(c => c.Answer).OrderByDescending(g => g.Count()))
            {
                Console.WriteLine($"  answered \"{answer.Key}\": {answer.Count()}");
            }
        }
        Console.WriteLine("| seconds | saves | uploads |");
        Console.WriteLine("|---|---|---|");
        // Seconds count from 1, hence the minus one: 1 to 10 fall in group 0 and 11 to 20 in group
        // 1.
        foreach (var bucket in probes.GroupBy(p => (p.Second - 1) / 10).OrderBy(b => b.Key))
        {
            static string Outcomes(IEnumerable<(int, string, string Outcome)> of) =>
                string.Join(", ", of.GroupBy(p => p.Outcome).OrderBy(g => g.Key).Select(g => $"{g.Key}: {g.Count()}"));
            Console.WriteLine($"| {bucket.Key * 10 + 1}-{bucket.Key * 10 + 10} | {Outcomes(bucket.Where(p => p.What == "save"))} | {Outcomes(bucket.Where(p => p.What == "upload"))} |");
        }
        Console.WriteLine($"backend RSS: {baseline / 1048576} MiB before, {peak / 1048576} MiB at the peak; load average {UploadFlood.LoadAverage()}");
        held.ForEach(h => h.Body.Dispose());
        players.ForEach(p => p.Http.Dispose());
    }
}
