using VaultRunner.Backend.Protocol;
using VaultRunner.Backend.Tests.Support;

namespace VaultRunner.Backend.Tests.Protocol;

/// <summary>
/// A flood of refusals stays readable: one line per path, address and reason each 10 s, the
/// refusals folded into it counted on the next line of that kind.
/// </summary>
public sealed class RefusalLogTests
{
    /// <summary>Refusals as "second address reason", and the lines they leave, in order.</summary>
    public static TheoryData<string, string[], string[]> Floods => new()
    {
        {
            "one address's flood of one kind",
            ["0 A busy", "1 A busy", "2 A busy", "9 A busy", "10 A busy", "11 A busy", "25 A busy"],
            ["busy (client A)", "busy (client A; 3 more like it folded since the line before)", "busy (client A; 1 more like it folded since the line before)"]
        },
        {
            "two addresses and two reasons apart",
            ["0 A busy", "0 B busy", "1 A pace", "2 A busy", "3 B busy", "12 B busy"],
            ["busy (client A)", "busy (client B)", "pace (client A)", "busy (client B; 1 more like it folded since the line before)"]
        },
    };

    [Theory]
    [MemberData(nameof(Floods))]
    public void RefusalsOfOneKindFoldIntoOneLineAnInterval(string what, string[] refusals, string[] lines)
    {
        var clock = new ManualClock();
        var logs = new ListLoggerProvider();
        var log = new RefusalLog(logs.CreateLogger("VaultRunner.Backend"), clock);
        var now = 0;
        foreach (var refusal in refusals)
        {
            var parts = refusal.Split(' ');
            var second = int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
            clock.Advance(TimeSpan.FromSeconds(second - now));
            now = second;
            log.Refused("/req", parts[1], parts[2]);
        }
        Assert.True(lines.Select(l => $"Warning VaultRunner.Backend: /req: {l} ").SequenceEqual(logs.Lines), $"{what}: the lines were\n{string.Join('\n', logs.Lines)}");
    }
}
