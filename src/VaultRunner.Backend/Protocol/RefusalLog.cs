using Microsoft.Extensions.Logging;
using VaultRunner.Settings;

namespace VaultRunner.Backend.Protocol;

/// <summary>
/// The log lines of the refusals (a pace, the budget, a share, the rate, a bad field, a
/// connection past its address's bound), each with its reason and client address. A flood stays
/// readable by the programs' one folding rule (<see cref="FoldedLog{TKind}"/>): one line per path,
/// address and reason each <see cref="Interval"/>, the first at once; the refusals folded into it
/// are counted on the next line of that kind, or when the kind is swept for want of room. A
/// reason is a few words of the service's own and numbers: it never quotes an open id, a key or a
/// save.
/// </summary>
internal sealed class RefusalLog(ILogger log, TimeProvider clock)
{
    /// <summary>How often one kind of refusal of one address is written at most.</summary>
    public static TimeSpan Interval { get; } = TimeSpan.FromSeconds(10);

    /// <summary>Kinds kept before those whose interval is over are swept (their folded count written).</summary>
    private const int KindsKept = 4096;

    private readonly FoldedLog<(string Path, string Address, string Reason)> lines = new(clock, Interval, 1, KindsKept, (kind, line) => Write(log, kind, line.Folded));

    public void Refused(string path, string address, string reason) => lines.Add((path, address, reason), reason);

    private static void Write(ILogger log, (string Path, string Address, string Reason) kind, int folded)
    {
        if (folded == 0)
        {
            log.LogWarning("{Path}: {Reason} (client {Address})", kind.Path, kind.Reason, kind.Address);
        }
        else
        {
            log.LogWarning("{Path}: {Reason} (client {Address}; {Folded} more like it folded since the line before)", kind.Path, kind.Reason, kind.Address, folded);
        }
    }
}
