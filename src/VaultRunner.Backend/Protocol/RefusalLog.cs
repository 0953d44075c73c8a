using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace VaultRunner.Backend.Protocol;

/// <summary>
/// The log lines of the refusals (a pace, the budget, a share, the rate, a bad field, a
/// connection past its address's bound), each with its reason and client address. A flood stays
/// readable: one line per path, address and reason each <see cref="Interval"/>, the first at once;
/// the refusals folded into it are counted on the next line of that kind, or when the kind is
/// swept for want of room. A reason is a few words of the service's own and numbers: it never
/// quotes an open id, a key or a save.
/// </summary>
internal sealed class RefusalLog(ILogger log, TimeProvider clock)
{
    /// <summary>How often one kind of refusal of one address is written at most.</summary>
    public static TimeSpan Interval { get; } = TimeSpan.FromSeconds(10);

    /// <summary>Kinds kept before those whose interval is over are swept (their folded count written).</summary>
    private const int KindsKept = 4096;

    private readonly ConcurrentDictionary<(string Path, string Address, string Reason), Kind> kinds = new();

    /// <summary>When the kinds were last swept, in ticks of the clock's time: a kind is swept only once its interval is over, so a sweep within an interval of the last finds little to drop and is not made.</summary>
    private long sweptAt = long.MinValue;

    public void Refused(string path, string address, string reason)
    {
        var now = clock.GetUtcNow();
        var kind = kinds.GetOrAdd((path, address, reason), _ => new Kind());
        int folded;
        lock (kind)
        {
            if (kind.Written is { } written && now - written < Interval)
            {
                kind.Folded++;
                return;
            }
            folded = kind.Folded;
            kind.Written = now;
            kind.Folded = 0;
        }
        Write(path, address, reason, folded);
        var last = Interlocked.Read(ref sweptAt);
        if (now.UtcTicks - last >= Interval.Ticks && kinds.Count > KindsKept && Interlocked.CompareExchange(ref sweptAt, now.UtcTicks, last) == last)
        {
            Sweep(now);
        }
    }

    private void Write(string path, string address, string reason, int folded)
    {
        if (folded == 0)
        {
            log.LogWarning("{Path}: {Reason} (client {Address})", path, reason, address);
        }
        else
        {
            log.LogWarning("{Path}: {Reason} (client {Address}; {Folded} more like it folded since the line before)", path, reason, address, folded);
        }
    }

    /// <summary>Drops the kinds whose interval is over, writing the count of those that folded any.</summary>
    private void Sweep(DateTimeOffset now)
    {
        foreach (var (key, kind) in kinds)
        {
            int folded;
            lock (kind)
            {
                if (kind.Written is { } written && now - written < Interval)
                {
                    continue;
                }
                folded = kind.Folded;
                kind.Folded = 0;
            }
            kinds.TryRemove(KeyValuePair.Create(key, kind));
            if (folded > 0)
            {
                Write(key.Path, key.Address, key.Reason, folded);
            }
        }
    }

    private sealed class Kind
    {
        public DateTimeOffset? Written { get; set; }

        public int Folded { get; set; }
    }
}
