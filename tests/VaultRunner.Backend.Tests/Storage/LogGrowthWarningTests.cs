using VaultRunner.Backend.Storage;

namespace VaultRunner.Backend.Tests.Storage;

public sealed class LogGrowthWarningTests
{
    private const long MiB = 1024 * 1024;

    /// <summary>
    /// The lengths a log is seen at, one after another, of a log whose checkpoint catches up at 64
    /// MiB and cuts it back to its bound of 16 MiB: the first warning once it reaches four times
    /// its catch-up length (256 MiB), the next once it has doubled since (512 MiB), none for the writes between, and anew
    /// once it has been cut back. Rows: the lengths seen, in MiB, and those warned at.
    /// </summary>
    [Theory]
    [InlineData("64|128|255", "")]
    [InlineData("64|128|256|300|400|511|512|600|1023|1024", "256|512|1024")]
    [InlineData("300|16|300", "300|300")]
    [InlineData("300|17|300|599|600", "300|600")]
    [InlineData("2000|2001|3999|4000", "2000|4000")]
    public void TheLogIsWarnedOfOnceAtFourTimesItsCatchUpLengthThenAtEachDoubling(string seen, string warned)
    {
        var warning = new LogGrowthWarning("backend.db-wal", 64 * MiB, 16 * MiB);
        var lines = new List<string>();
        var warnedAt = new List<long>();
        foreach (var length in seen.Split('|').Select(long.Parse))
        {
            if (warning.After(length * MiB) is { } line)
            {
                warnedAt.Add(length);
                lines.Add(line);
            }
        }

        Assert.Equal(warned, string.Join('|', warnedAt));
        // what an operator needs: which file, how long, and what holds it
        Assert.All(lines, line => Assert.Contains("backend.db-wal", line, StringComparison.Ordinal));
        Assert.All(lines.Zip(warnedAt), l => Assert.Contains($"holds {l.Second} MiB", l.First, StringComparison.Ordinal));
        Assert.All(lines, line => Assert.Contains("end that transaction", line, StringComparison.Ordinal));
        // the numbers as the backend's table of limits names them
        Assert.All(lines, line => Assert.Contains("over 4 times its catch-up length of 64 MiB", line, StringComparison.Ordinal));
        Assert.All(lines, line => Assert.Contains("its bound, the length a checkpoint cuts it back to, is 16 MiB", line, StringComparison.Ordinal));
    }
}
