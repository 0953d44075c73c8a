using VaultRunner.Backend.Protocol;
using VaultRunner.Backend.Tests.Support;

namespace VaultRunner.Backend.Tests.Protocol;

/// <summary>
/// The pace a large body must keep, at the default numbers: after a grace of 10 s, at least
/// 4,096 bytes for every second past the grace, and never 10 s without a byte, whatever it sent
/// before. A body is stepped through its arrivals on a clock that stands between them.
/// </summary>
public sealed class LargeBodyPaceTests
{
    /// <summary>
    /// Arrivals as "second:bytes in all" (the bytes counted from the body's start), the first
    /// whole second at which the body is out of pace, or 0 when it keeps its pace until the last
    /// second looked at (<see cref="Horizon"/>), and the rule that puts it out ("rate" or "idle").
    /// </summary>
    public static TheoryData<string, string, int, string> Arrivals => new()
    {
        // 10 s of grace and nothing came
        { "silent from the start", "", 10, "idle" },
        // the cumulative rate alone would give it 10 + 2,097,000 / 4,096 = 522 s
        { "a jump of 2 MB, then silence", "0:2097000", 10, "idle" },
        { "a jump of 2 MB after 9 s, then silence", "9:2097000", 19, "idle" },
        { "a glide, then a rest", "0:100000 4:200000 8:300000", 18, "idle" },
        // rests of 9 s, the last arrival at 36 s
        { "rests shorter than the window", "0:300000 9:600000 18:900000 27:1200000 36:1500000", 46, "idle" },
        // 1,000 bytes each second: behind 10 + 14,000 / 4,096 = 13.4 s at 13 s, so out at 14 s
        { "a trickle below the rate", string.Join(' ', Enumerable.Range(0, 40).Select(s => $"{s}:{(s + 1) * 1000}")), 14, "rate" },
        // 2,000 bytes every 2 s is 1,000 a second: each part alone would be ahead of its own time
        { "a trickle in parts, each on time by itself", string.Join(' ', Enumerable.Range(0, 20).Select(s => $"{s * 2}:{(s + 1) * 2000}")), 14, "rate" },
        // 5,000 bytes a second, on pace for as long as it runs
        { "a weak link above the rate", string.Join(' ', Enumerable.Range(0, Horizon).Select(s => $"{s}:{(s + 1) * 5000}")), 0, "" },
    };

    private const int Horizon = 60;

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void ABodyIsOutOfPaceAtTheFirstSecondItIsBehindTheRateOrSilentPastTheWindow(string what, string arrivals, int outAt, string rule)
    {
        var clock = new ManualClock();
        using var budget = new BodyBudget(new BackendOptions { Clock = clock });
        using var body = budget.Enter("203.0.113.7", 2_000_000, out _)!;
        var steps = arrivals.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(s => s.Split(':'))
            .ToDictionary(p => int.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture), p => long.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture));
        var seen = 0;
        for (var second = 0; second <= Horizon; second++)
        {
            if (second > 0)
            {
                clock.Advance(TimeSpan.FromSeconds(1));
            }
            if (body.TooSlow.IsCancellationRequested)
            {
                seen = second;
                break;
            }
            if (steps.TryGetValue(second, out var total))
            {
                body.Arrived(total);
            }
        }
        Assert.True(outAt == seen, $"{what}: out of pace at {(seen == 0 ? "none" : seen + " s")}, by the rule at {(outAt == 0 ? "none" : outAt + " s")}");
        if (outAt > 0)
        {
            // the refusal's line says which rule it was, with that rule's numbers
            Assert.Equal(rule == "rate" ? LargeBody.PaceRule.Rate : LargeBody.PaceRule.Idle, body.Due);
            Assert.StartsWith(rule == "rate" ? "a large body behind its minimum rate: 4096 bytes a second past its first 10 s" : "a large body silent for 10 s", body.OutOfPace, StringComparison.Ordinal);
        }
    }
}
