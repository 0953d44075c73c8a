namespace VaultRunner.Player;

/// <summary>
/// Warnings about refusals of one cause (the messages of one tab, the tabs refused for one reason):
/// a page or a crowd of tabs that are refused again and again must not flood the log. The first
/// few are told in full, then at most one line a period, counting the refusals since the last line;
/// <see cref="Flush"/> tells the count still held back. Safe to use from several threads.
/// </summary>
public sealed class RefusalLog
{
    /// <summary>Refusals of a tab's messages told in full before the log holds back.</summary>
    public const int Burst = 5;

    /// <summary>Once held back, at most one line per period.</summary>
    public static TimeSpan Period { get; } = TimeSpan.FromSeconds(10);

    private readonly Action<string> warn;
    private readonly TimeProvider clock;
    private readonly int burst;
    private readonly Func<string, string> inFull;
    private readonly Func<int, string, string> counted;
    private readonly Lock gate = new();
    private int told;
    private int heldBack;
    private string lastReason = "";
    private long lastTold;

    private RefusalLog(Action<string> warn, TimeProvider clock, int burst, Func<string, string> inFull, Func<int, string, string> counted)
    {
        this.warn = warn;
        this.clock = clock;
        this.burst = burst;
        this.inFull = inFull;
        this.counted = counted;
    }

    /// <summary>The messages of one tab that were ignored.</summary>
    public static RefusalLog ForMessages(Action<string> warn, TimeProvider clock) =>
        new(warn, clock, Burst, reason => $"game socket: message ignored ({reason})", (n, reason) => $"game socket: {n} more messages ignored, the last one: {reason}");

    /// <summary>Tabs whose game socket was refused for one cause: the first told in full, then counted.</summary>
    public static RefusalLog ForSockets(Action<string> warn, TimeProvider clock) =>
        new(warn, clock, 1, reason => $"game socket refused: {reason}", (n, reason) => $"game socket refused: {n} more tabs, the last one: {reason}");

    public void Refused(string reason)
    {
        string? line = null;
        lock (gate)
        {
            var now = clock.GetTimestamp();
            if (told < burst)
            {
                told++;
                lastTold = now;
                line = inFull(reason);
            }
            else
            {
                heldBack++;
                lastReason = reason;
                if (clock.GetElapsedTime(lastTold, now) >= Period)
                {
                    line = TakeCount(now);
                }
            }
        }
        if (line is not null)
        {
            warn(line);
        }
    }

    /// <summary>Tells the refusals held back since the last line, if any (the tab or the player ends).</summary>
    public void Flush()
    {
        string? line;
        lock (gate)
        {
            line = heldBack > 0 ? TakeCount(clock.GetTimestamp()) : null;
        }
        if (line is not null)
        {
            warn(line);
        }
    }

    private string TakeCount(long now)
    {
        var line = counted(heldBack, lastReason);
        heldBack = 0;
        lastTold = now;
        return line;
    }
}
