namespace VaultRunner.Player;

/// <summary>
/// Warnings about the messages one tab sent that were refused. A page that sends nothing but bad
/// messages must not flood the log: the first few are told in full, then at most one line a
/// period, counting the messages refused since the last line.
/// </summary>
public sealed class RefusalLog(Action<string> warn, TimeProvider clock)
{
    /// <summary>Refusals told in full before the log holds back.</summary>
    public const int Burst = 5;

    /// <summary>Once held back, at most one line per period.</summary>
    public static TimeSpan Period { get; } = TimeSpan.FromSeconds(10);

    private int told;
    private int heldBack;
    private long lastTold;

    public void Refused(string reason)
    {
        var now = clock.GetTimestamp();
        if (told < Burst)
        {
            told++;
            lastTold = now;
            warn($"game socket: message ignored ({reason})");
            return;
        }
        heldBack++;
        if (clock.GetElapsedTime(lastTold, now) < Period)
        {
            return;
        }
        warn($"game socket: {heldBack} more messages ignored, the last one: {reason}");
        heldBack = 0;
        lastTold = now;
    }
}
