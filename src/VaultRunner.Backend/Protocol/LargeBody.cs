using System.Threading.RateLimiting;

namespace VaultRunner.Backend.Protocol;

/// <summary>
/// One large body from its headers to its reply: its address's share, the bytes of the budget its
/// buffer holds, the bytes it counts on disk, its handling place once it has arrived, and the pace it must arrive at. A body
/// is on pace while what has arrived is at least <see cref="BodyBudget.MinBytesPerSecond"/> for
/// every second after <see cref="BodyBudget.Grace"/>, and nothing has come for no longer than
/// <see cref="BodyBudget.Idle"/> (after the grace): bytes sent early buy no silence later.
/// <see cref="TooSlow"/> is cancelled at the moment it falls behind, on the service's clock,
/// whether bytes come or not. Everything it holds goes back when it is disposed of, on every path.
/// </summary>
public sealed class LargeBody : IDisposable
{
    private readonly BodyBudget budget;
    private readonly RateLimitLease share;
    private readonly CancellationTokenSource slow;
    private readonly DateTimeOffset started;
    private DateTimeOffset lastArrival;
    private long arrived;
    private long held;
    private bool placed;
    private PaceRule due = PaceRule.Idle;
    private int disposed;

    internal LargeBody(BodyBudget budget, string address, RateLimitLease share, long onDisk)
    {
        this.budget = budget;
        this.share = share;
        Limit = onDisk;
        Address = address;
        slow = new CancellationTokenSource(Timeout.InfiniteTimeSpan, budget.Clock);
        started = lastArrival = budget.Clock.GetUtcNow();
        Arrived(0);
    }

    /// <summary>The client address whose share the body counts on.</summary>
    public string Address { get; }

    /// <summary>
    /// The most the body may be: its declared length (the bytes it counts on disk), or less once
    /// its command is known and takes less; a body past it is refused with 413.
    /// </summary>
    public long Limit { get; private set; }

    /// <summary>The body's command takes at most <paramref name="most"/> bytes: what it counted on disk past that goes back.</summary>
    public void LimitTo(long most)
    {
        if (most >= Limit)
        {
            return;
        }
        budget.GiveDisk(Address, Limit - most);
        Limit = most;
    }

    /// <summary>Cancelled once the body falls behind its minimum rate or stays silent too long.</summary>
    public CancellationToken TooSlow => slow.Token;

    /// <summary>The two rules of a body's pace.</summary>
    public enum PaceRule
    {
        /// <summary>At least the minimum rate for every second past the grace.</summary>
        Rate,

        /// <summary>Never silent for longer than the idle window after the grace (and nothing at all within the grace counts as silent).</summary>
        Idle,
    }

    /// <summary>The rule whose time comes first as the body stands: the one that refused it once <see cref="TooSlow"/> is cancelled.</summary>
    public PaceRule Due => due;

    /// <summary>Why a body out of pace was refused, for its log line: which rule, with its numbers.</summary>
    public string OutOfPace => due == PaceRule.Rate
        ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"a large body behind its minimum rate: {budget.MinBytesPerSecond} bytes a second past its first {budget.Grace.TotalSeconds:0} s, {arrived} bytes in")
        : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"a large body silent for {budget.Idle.TotalSeconds:0} s");

    /// <summary>
    /// Holds <paramref name="bytes"/> of the budget in all (its buffer's size); false, holding what
    /// it held, when the budget or the address's share has not that much free.
    /// </summary>
    public bool TryHold(long bytes)
    {
        if (bytes <= held)
        {
            return true;
        }
        if (!budget.TryTake(Address, bytes - held))
        {
            return false;
        }
        held = bytes;
        return true;
    }

    /// <summary>Gives back the bytes the body holds (its buffer has gone to disk with the rest).</summary>
    public void Release()
    {
        budget.Give(Address, held);
        held = 0;
    }

    /// <summary>
    /// Holds <paramref name="bytes"/> of the budget for the handling of a body that waited on disk
    /// (the whole budget at most, for a body larger than it), past its address's share, waiting for
    /// them to come free as long as a body waits for its place; false, holding nothing, when they
    /// did not in time. The body holds nothing else while it waits, so bodies waiting so never hold
    /// each other up.
    /// </summary>
    public async Task<bool> HoldForHandlingAsync(long bytes, CancellationToken ct)
    {
        Release();
        bytes = Math.Min(bytes, budget.BytesInFlight);
        if (!await budget.TakeForHandlingAsync(Address, bytes, ct))
        {
            return false;
        }
        held = bytes;
        return true;
    }

    /// <summary>The body has <paramref name="total"/> bytes in: the time by which more must come moves on.</summary>
    public void Arrived(long total)
    {
        var now = budget.Clock.GetUtcNow();
        if (total > arrived)
        {
            arrived = total;
            lastArrival = now;
        }
        var byRate = started + budget.Grace + TimeSpan.FromSeconds((double)total / budget.MinBytesPerSecond);
        var graceEnds = started + budget.Grace;
        var bySilence = lastArrival + budget.Idle > graceEnds ? lastArrival + budget.Idle : graceEnds;
        // a body silent from its start is silent, whichever rule's time is the same
        due = byRate < bySilence ? PaceRule.Rate : PaceRule.Idle;
        var left = (due == PaceRule.Rate ? byRate : bySilence) - now;
        slow.CancelAfter(left > TimeSpan.Zero ? left : TimeSpan.Zero);
    }

    /// <summary>The body has arrived whole: its rate no longer counts.</summary>
    public void Whole() => slow.CancelAfter(Timeout.InfiniteTimeSpan);

    /// <summary>A place for the body's handling, held until it is disposed of; false when none came free in time.</summary>
    public async Task<bool> TakePlaceAsync(CancellationToken ct)
    {
        if (!placed)
        {
            placed = await budget.WaitForPlaceAsync(ct);
        }
        return placed;
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
        {
            return;
        }
        slow.Dispose();
        if (placed)
        {
            budget.ReleasePlace();
        }
        budget.Give(Address, held);
        budget.GiveDisk(Address, Limit);
        share.Dispose();
    }
}
