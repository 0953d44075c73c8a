using System.Collections.Concurrent;

namespace VaultRunner.Settings;

/// <summary>
/// The programs' rule for a line that a flood would repeat (a refusal, a failing check): per kind,
/// the first <c>burst</c> lines are told at once; after them a kind is told at most once an
/// interval, the line carrying the count of those folded into it since the line before. The first
/// one of a kind after its interval is told at once with that count; <see cref="Flush"/> and a
/// sweep tell the counts still held back. Kinds are dropped by a sweep once their interval is over
/// and more than <c>kindsKept</c> are held, at most once an interval, so a flood of new kinds holds
/// bounded memory. Safe to use from several threads; the writer is called outside every lock.
/// </summary>
public sealed class FoldedLog<TKind>
    where TKind : notnull
{
    private readonly TimeProvider clock;
    private readonly TimeSpan interval;
    private readonly int burst;
    private readonly int kindsKept;
    private readonly Action<TKind, FoldedLine> write;
    private readonly ConcurrentDictionary<TKind, State> kinds = new();

    /// <summary>When the kinds were last swept, in ticks of the clock's timestamps.</summary>
    private long sweptAt = long.MinValue;

    public FoldedLog(TimeProvider clock, TimeSpan interval, int burst, int kindsKept, Action<TKind, FoldedLine> write)
    {
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(write);
        ArgumentOutOfRangeException.ThrowIfLessThan(burst, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(kindsKept, 1);
        this.clock = clock;
        this.interval = interval;
        this.burst = burst;
        this.kindsKept = kindsKept;
        this.write = write;
    }

    /// <summary>One more of <paramref name="kind"/>; <paramref name="reason"/> is what the line tells of it.</summary>
    public void Add(TKind kind, string reason)
    {
        var now = clock.GetTimestamp();
        var state = kinds.GetOrAdd(kind, static _ => new State());
        FoldedLine line;
        lock (state)
        {
            state.LastReason = reason;
            if (state.Told < burst)
            {
                state.Told++;
                state.WrittenAt = now;
                line = new FoldedLine(FoldedLineKind.InFull, reason, 0);
            }
            else if (clock.GetElapsedTime(state.WrittenAt, now) < interval)
            {
                state.Folded++;
                return;
            }
            else
            {
                line = new FoldedLine(FoldedLineKind.Counted, reason, state.Folded);
                state.Folded = 0;
                state.WrittenAt = now;
            }
        }
        write(kind, line);
        var last = Interlocked.Read(ref sweptAt);
        if (kinds.Count > kindsKept && (last == long.MinValue || clock.GetElapsedTime(last, now) >= interval)
            && Interlocked.CompareExchange(ref sweptAt, now, last) == last)
        {
            Sweep(now);
        }
    }

    /// <summary>Tells the count each kind still holds back, if any (the program or its client ends).</summary>
    public void Flush()
    {
        var now = clock.GetTimestamp();
        foreach (var (kind, state) in kinds)
        {
            if (TakeHeldBack(state, now) is { } line)
            {
                write(kind, line);
            }
        }
    }

    /// <summary>Drops the kinds whose interval is over, telling the count of those that folded any.</summary>
    private void Sweep(long now)
    {
        foreach (var (kind, state) in kinds)
        {
            FoldedLine? line;
            lock (state)
            {
                if (clock.GetElapsedTime(state.WrittenAt, now) < interval)
                {
                    continue;
                }
                line = TakeHeldBack(state, now);
            }
            kinds.TryRemove(KeyValuePair.Create(kind, state));
            if (line is { } held)
            {
                write(kind, held);
            }
        }
    }

    /// <summary>The line of the count a kind holds back, if any: a line told now, so the kind's interval starts again.</summary>
    private static FoldedLine? TakeHeldBack(State state, long now)
    {
        lock (state)
        {
            if (state.Folded == 0)
            {
                return null;
            }
            var line = new FoldedLine(FoldedLineKind.HeldBack, state.LastReason, state.Folded);
            state.Folded = 0;
            state.WrittenAt = now;
            return line;
        }
    }

    private sealed class State
    {
        public int Told { get; set; }

        public long WrittenAt { get; set; }

        public int Folded { get; set; }

        public string LastReason { get; set; } = "";
    }
}
