/*
 * Runs the chosen scenarios one after another against one backend and prints replies and times for
 * each. A run begins with a login and the download of one existing map, whose text goes into all
 * later uploads. LoginAsync and PostAsync do the preparation and scenario 4's requests, while
 * SendAsync times a single upload and turns its end into a short text that the scenarios list or
 * count. Slow links are made by PacedContent, which trickles a body at a set rate; ordinary
 * uploads go through Content. In the scenarios a client is bound to one address, so the choice of
 * client decides where a body comes from.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;

namespace VaultRunner.LoadTest;

/// <summary>
/// Map uploads over slow links and from crowds, in real time against a running backend, each
/// simulated phone from a loopback address of its own (see <see cref="SourceAddresses"/>):
///   1. one address holding 8 large uploads open, 4 sending 400 B/s and 4 sending 16 KiB/s (each
///      sent again when refused), while another address uploads a map every 4 s;
///   2. one 600 KB upload at 32 KiB/s;
///   3. eight phones, each from its own address, uploading 2 MiB maps at 100 KiB/s, and a ninth
///      address's ordinary upload a second later;
///   4. one address logging in under a new name every 200 ms for 30 s, each new player uploading
///      its whole burst: the maps stored.
/// Prints each scenario's replies and times.
///   --mode links --url URL (--db FILE | --pg CONNECTION) [--scenarios 1,2,3,4]
/// </summary>
public static class SlowLinks
{
    private const string GameId = "1001";
    private static readonly MediaTypeHeaderValue formType = new("application/x-www-form-urlencoded");

    internal static async Task RunAsync(LoadOptions options)
    {
        var url = new Uri(options.Get("url"));
        var scenarios = options.Get("scenarios").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        using var setup = Client(url, null);
        var reader = await LoginAsync(setup, "links-reader");
        var newest = await PostAsync(setup, UploadFlood.Form(("cmd", "V3_User_newerList"), ("game_id", GameId), ("open_id", reader)));
        var seedId = newest!.Data[0].GetProperty("_id").GetInt64().ToString(CultureInfo.InvariantCulture);
        var mapText = (await PostAsync(setup, UploadFlood.Form(("cmd", "V3_User_getMapInfo"), ("game_id", GameId), ("open_id", reader), ("map_id", seedId))))!.Data.GetString()!;
        Console.WriteLine($"load average {UploadFlood.LoadAverage()}");
        var players = 0;

        // a new player, logged in from an address of its own, and its upload of the given size
        async Task<byte[]> UploadOfAsync(int bytes)
        {
            // The counter is shared by the scenarios, so each call in a run gets another name. The
            // player is logged in through setup, but the returned body is sent by the caller's own
            // client.
            var openId = await LoginAsync(setup, $"links-player-{Interlocked.Increment(ref players)}");
            return UploadFlood.UploadBody(openId, mapText, bytes);
        }

        if (scenarios.Contains("1"))
        {
            using var slow = Client(url, SourceAddresses.Nth(50_001));
            using var other = Client(url, SourceAddresses.Nth(50_002));
            var length = TimeSpan.FromSeconds(30);
            var clock = Stopwatch.StartNew();
            var slowBodies = new List<byte[]>();
            for (var i = 0; i < 8; i++)
            {
                // the slow address's own players, logged in from it
                slowBodies.Add(UploadFlood.UploadBody(await LoginAsync(slow, $"links-slow-{i}-{Environment.ProcessId}"), mapText, 2_097_136));
            }
            var outcomes = new Dictionary<string, int>();
            // The 30 seconds of holding start here, after the eight logins; clock has been running
            // since before them.
            using var stop = new CancellationTokenSource(length);
            var holders = Enumerable.Range(0, 8).Select(i => Task.Run(async () =>
            {
                // Neither rate can finish a body in the 30 seconds: 16 KiB/s sends about 490,000
                // of some 2,097,000 bytes. A try therefore ends by the backend's answer, a broken
                // connection or the stop token.
                var rate = i < 4 ? 400 : 16 * 1024;
                // the slowest first: they take the address's share, the others find it taken
                await Task.Delay(i < 4 ? 0 : 1000);
                while (!stop.IsCancellationRequested)
                {
                    // A new PacedContent on each try, because SendAsync disposes the one it is
                    // given; the bytes are reused.
                    var (outcome, took) = await SendAsync(slow, new PacedContent(slowBodies[i], rate), stop.Token);
                    lock (outcomes)
                    {
                        // The time is rounded into the key so that like outcomes add up: 0.3 s
                        // reads as "at once", 5.4 s as "after 5 s".
                        var key = $"{rate} B/s: {outcome} {(took < TimeSpan.FromSeconds(1) ? "at once" : $"after {took.TotalSeconds:F0} s")}";
                        outcomes[key] = outcomes.GetValueOrDefault(key) + 1;
                    }
                    if (outcome == "cancelled")
                    {
                        return;
                    }
                    // Keeps a body that is refused at once from being sent again in a tight loop.
                    await Task.Delay(200);
                }
            })).ToList();
            // By now both groups of slow bodies have begun, at 0 and at 1 second.
            await Task.Delay(TimeSpan.FromSeconds(2));
            var others = new List<string>();
            // No new round starts in the last four seconds of the length, so that the ordinary
            // uploads begin while the slow bodies are still being held.
            while (clock.Elapsed < length - TimeSpan.FromSeconds(4))
            {
                // The login inside UploadOfAsync finishes before SendAsync starts its stopwatch,
                // so only the upload is timed.
                var (outcome, took) = await SendAsync(other, Content(await UploadOfAsync(1_000_000)), CancellationToken.None);
                others.Add($"{outcome} in {took.TotalSeconds:F2} s");
                await Task.Delay(TimeSpan.FromSeconds(4));
            }
            await Task.WhenAll(holders);
            Console.WriteLine($"1. one address holding 8 large uploads open (4 at 400 B/s, 4 at 16 KiB/s) for {length.TotalSeconds:F0} s: its bodies {string.Join(", ", outcomes.OrderBy(o => o.Key).Select(o => $"{o.Key} × {o.Value}"))}");
            Console.WriteLine($"   another address's 1 MB uploads, one every 4 s: {string.Join("; ", others)}");
        }

        if (scenarios.Contains("2"))
        {
            using var phone = Client(url, SourceAddresses.Fresh());
            // At 32,768 bytes a second, 600,000 bytes take about 18 seconds; read the printed time
            // against that.
            var (outcome, took) = await SendAsync(phone, new PacedContent(await UploadOfAsync(600_000), 32 * 1024), CancellationToken.None);
            Console.WriteLine($"2. a 600 KB upload at 32 KiB/s: {outcome} in {took.TotalSeconds:F1} s");
        }

        if (scenarios.Contains("3"))
        {
            var phones = Enumerable.Range(0, 8).Select(_ => Client(url, SourceAddresses.Fresh())).ToList();
            var bodies = new List<byte[]>();
            foreach (var _ in phones)
            {
                bodies.Add(await UploadOfAsync(2_097_136));
            }
            // All nine bodies are ready before the first is sent, so no login runs beside the slow
            // uploads.
            var ninthBody = await UploadOfAsync(1_000_000);
            // ToList starts all eight now. At 102,400 bytes a second each needs about 20 seconds,
            // so the ninth upload, a second later, meets them still under way unless they were
            // refused early.
            var uploads = phones.Select((p, i) => SendAsync(p, new PacedContent(bodies[i], 100 * 1024), CancellationToken.None)).ToList();
            await Task.Delay(TimeSpan.FromSeconds(1));
            using var ninth = Client(url, SourceAddresses.Fresh());
            var (outcome, took) = await SendAsync(ninth, Content(ninthBody), CancellationToken.None);
            var eight = await Task.WhenAll(uploads);
            Console.WriteLine($"3. eight phones at 100 KiB/s, 2 MiB each: {string.Join("; ", eight.Select(e => $"{e.Outcome} in {e.Took.TotalSeconds:F1} s"))}");
            Console.WriteLine($"   a ninth address's 1 MB upload a second later: {outcome} in {took.TotalSeconds:F2} s");
            phones.ForEach(p => p.Dispose());
        }

        if (scenarios.Contains("4"))
        {
            using var crowd = Client(url, SourceAddresses.Nth(50_003));
            var clock = Stopwatch.StartNew();
            var stored = 0;
            var refusedLogins = 0;
            var names = 0;
            var refusals = new Dictionary<string, int>();
            // Kept across rounds: after a refused login the uploads go on under the last player
            // admitted, and before the first one none are sent.
            string? openId = null;
            while (clock.Elapsed < TimeSpan.FromSeconds(30))
            {
                // names counts every attempt, refused ones too; the process id keeps the names
                // apart from those of another run.
                var login = await PostAsync(crowd, UploadFlood.Form(("cmd", "V2_A233_Login_loginGame"), ("game_id", GameId), ("open_id", $"links-name-{Environment.ProcessId}-{names++}"), ("platform", "2")), "/request");
                if (login is { Code: 0 })
                {
                    openId = login.Data.GetProperty("open_id").GetString();
                }
                else
                {
                    refusedLogins++;
                }
                for (var i = 0; i < 5 && openId is not null; i++)
                {
                    var reply = await PostAsync(crowd, UploadFlood.UploadBody(openId, mapText, 100_000));
                    if (reply is { Code: 0 })
                    {
                        stored++;
                    }
                    else
                    {
                        var key = reply is null ? "no reply" : $"code {reply.Code}";
                        refusals[key] = refusals.GetValueOrDefault(key) + 1;
                    }
                }
                // The pause comes after the five uploads, so 30 seconds hold at most 150 rounds,
                // and fewer as the requests take time.
                await Task.Delay(200);
            }
            Console.WriteLine($"4. one address under {names} new names in 30 s: {stored} maps stored; {refusedLogins} logins refused; uploads refused: {string.Join(", ", refusals.Select(r => $"{r.Key} × {r.Value}"))}");
        }
    }

    /// <summary>
    /// The long timeout leaves the ending of a slow upload to the backend or to the caller's token.
    /// </summary>
    private static HttpClient Client(Uri url, System.Net.IPAddress? from) =>
        new(SourceAddresses.Handler(from)) { BaseAddress = url, Timeout = TimeSpan.FromMinutes(10) };

    private static ByteArrayContent Content(byte[] body)
    {
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = formType;
        return content;
    }

    private static async Task<string> LoginAsync(HttpClient http, string name)
    {
        var reply = await PostAsync(http, UploadFlood.Form(("cmd", "V2_A233_Login_loginGame"), ("game_id", GameId), ("open_id", name), ("platform", "2")), "/request");
        // Throws on any refusal, since the scenarios cannot go on without the player's open id.
        return reply is { Code: 0 } ? reply.Data.GetProperty("open_id").GetString()! : throw new InvalidOperationException($"the login of {name} answered {reply?.Code.ToString(CultureInfo.InvariantCulture) ?? "nothing"}");
    }

    /// <summary>
    /// Null means a non-success status or a body that is no reply; a broken connection throws to
    /// the caller instead.
    /// </summary>
    private static async Task<LoadReply?> PostAsync(HttpClient http, byte[] body, string path = "/req")
    {
        using var response = await http.PostAsync(path, Content(body));
        return response.IsSuccessStatusCode ? LoadReply.Read(await response.Content.ReadAsByteArrayAsync()) : null;
    }

    /// <summary>One upload: its outcome ("code 0", "HTTP 408", "closed") and how long it took.</summary>
    private static async Task<(string Outcome, TimeSpan Took)> SendAsync(HttpClient http, HttpContent content, CancellationToken ct)
    {
        // PacedContent sets no type of its own; for bodies from Content this repeats the same
        // value.
        content.Headers.ContentType = formType;
        var clock = Stopwatch.StartNew();
        try
        {
            using var response = await http.PostAsync("/req", content, ct);
            var bytes = await response.Content.ReadAsByteArrayAsync(ct);
            return (response.IsSuccessStatusCode ? $"code {LoadReply.Read(bytes)?.Code.ToString(CultureInfo.InvariantCulture) ?? "?"}" : $"HTTP {(int)response.StatusCode}", clock.Elapsed);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            // Only the caller's own token counts as cancelled; with CancellationToken.None this
            // branch is never taken.
            return ("cancelled", clock.Elapsed);
        }
        catch (HttpRequestException)
        {
            return ("closed", clock.Elapsed);
        }
        finally
        {
            content.Dispose();
        }
    }
}
