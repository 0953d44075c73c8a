using VaultRunner.Settings;

namespace VaultRunner.Player;

/// <summary>
/// Warnings about refusals of one cause (the messages of one tab, the tabs refused for one reason):
/// a page or a crowd of tabs that are refused again and again must not flood the log. By the
/// programs' one folding rule (<see cref="FoldedLog{TKind}"/>) the first few are told in full, then
/// at most one line a period, counting the refusals since the last line; <see cref="Flush"/> tells
/// the count still held back. Safe to use from several threads.
/// </summary>
public sealed class RefusalLog
{
    /// <summary>Refusals of a tab's messages told in full before the log holds back.</summary>
    public const int Burst = 5;

    /// <summary>Once held back, at most one line per period.</summary>
    public static TimeSpan Period { get; } = TimeSpan.FromSeconds(10);

    private readonly FoldedLog<bool> lines;

    private RefusalLog(Action<string> warn, TimeProvider clock, int burst, Func<string, string> inFull, Func<int, string, string> counted) =>
        // one cause, one kind: the log is the cause's own
        lines = new FoldedLog<bool>(clock, Period, burst, 1, (_, line) => warn(line.Kind switch
        {
            FoldedLineKind.InFull => inFull(line.Reason),
            // a new refusal's line counts it with those held back before it
            FoldedLineKind.Counted => counted(line.Folded + 1, line.Reason),
            _ => counted(line.Folded, line.Reason),
        }));

    /// <summary>The messages of one tab that were ignored.</summary>
    public static RefusalLog ForMessages(Action<string> warn, TimeProvider clock) =>
        new(warn, clock, Burst, reason => $"game socket: message ignored ({reason})", (n, reason) => $"game socket: {n} more messages ignored, the last one: {reason}");

    /// <summary>Tabs whose game socket was refused for one cause: the first told in full, then counted.</summary>
    public static RefusalLog ForSockets(Action<string> warn, TimeProvider clock) =>
        new(warn, clock, 1, reason => $"game socket refused: {reason}", (n, reason) => $"game socket refused: {n} more tabs, the last one: {reason}");

    public void Refused(string reason) => lines.Add(true, reason);

    /// <summary>Tells the refusals held back since the last line, if any (the tab or the player ends).</summary>
    public void Flush() => lines.Flush();
}
