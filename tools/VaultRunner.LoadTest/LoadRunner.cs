/*
 * RunAsync starts one task per connection, and each task loops over building, posting, decoding
 * and checking a request until the shared stopwatch reaches the end time. Workers write only to
 * their own slot of the histogram and error arrays, so nothing is locked while requests run; the
 * first error text is the one result they share. Once all tasks have ended, the slots are merged
 * into one Outcome.
 */
using System.Diagnostics;
using System.Net.Http.Headers;

namespace VaultRunner.LoadTest;

/// <summary>
/// Drives one command with a fixed number of connections, each sending its next request as soon as
/// its reply has come and been decoded and checked, for a fixed time after a short warm-up.
/// </summary>
public sealed class LoadRunner(IReadOnlyList<HttpClient> backends, int connections, int players)
{
    private static readonly MediaTypeHeaderValue formType = new("application/x-www-form-urlencoded");

    public sealed record Outcome(string Command, long Replies, long Errors, double Seconds, double P50, double P99, string? FirstError)
    {
        public double PerSecond => Replies / Seconds;
    }

    public async Task<Outcome> RunAsync(LoadCommand command, TimeSpan warmUp, TimeSpan measured)
    {
        var histograms = new LatencyHistogram[connections];
        var errors = new long[connections];
        string? firstError = null;
        var clock = Stopwatch.StartNew();
        var measureFrom = warmUp;
        var stopAt = warmUp + measured;
        await Task.WhenAll(Enumerable.Range(0, connections).Select(worker => Task.Run(async () =>
        {
            var histogram = histograms[worker] = new LatencyHistogram();
            var http = backends[worker % backends.Count];
            for (var iteration = 0; ; iteration++)
            {
                var started = clock.Elapsed;
                if (started >= stopAt)
                {
                    return;
                }
                // Spreads the workers over the players and lets each step on by one: with 2000
                // players, worker 1 starts at 7919 % 2000 = 1919 and wraps to 0 at iteration 81.
                // The long keeps the product from overflowing int.
                var player = (int)(((long)worker * 7919 + iteration) % players);
                string? problem;
                try
                {
                    using var content = new ByteArrayContent(command.Body(player, iteration));
                    content.Headers.ContentType = formType;
                    using var response = await http.PostAsync(command.Path, content);
                    var body = await response.Content.ReadAsByteArrayAsync();
                    if (!response.IsSuccessStatusCode)
                    {
                        problem = $"HTTP {(int)response.StatusCode}";
                    }
                    else
                    {
                        var (reply, notReply) = LoadReply.Decode(body);
                        // Decode gives either a reply or a problem, so reply is not null when
                        // Check runs.
                        problem = notReply ?? command.Check(reply!, player);
                    }
                }
                catch (HttpRequestException e)
                {
                    problem = e.Message;
                }
                var done = clock.Elapsed;
                // A request begun in the warm-up is dropped whole, errors included; one begun
                // before the end counts even if its reply comes after it.
                if (started < measureFrom)
                {
                    continue;
                }
                if (problem is null)
                {
                    histogram.Add(done - started);
                }
                else
                {
                    errors[worker]++;
                    // Writes only while the variable is still null, so later errors leave the
                    // first text standing.
                    Interlocked.CompareExchange(ref firstError, problem, null);
                }
            }
        })));
        var all = new LatencyHistogram();
        foreach (var h in histograms)
        {
            all.AddAll(h);
        }
        return new Outcome(command.Name, all.Count, errors.Sum(), measured.TotalSeconds, all.Percentile(0.50), all.Percentile(0.99), firstError);
    }
}
