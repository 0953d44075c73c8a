namespace VaultRunner.LoadTest;

/// <summary>
/// The CPU time some processes on this machine have used, read from /proc, in seconds: each
/// process named, and with <c>children</c> every process one of them started (a database server's
/// one per connection; connections kept open across a run keep their time).
/// </summary>
public sealed class ProcessCpu(IReadOnlyCollection<int> pids, bool children)
{
    private const double TicksPerSecond = 100;

    public double Seconds()
    {
        long ticks = 0;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid))
            {
                continue;
            }
            string stat;
            try
            {
                stat = File.ReadAllText(Path.Combine(dir, "stat"));
            }
            catch (IOException)
            {
                continue;
            }
            catch (UnauthorizedAccessException)
            {
                continue;
            }
            // after "pid (name) ": state, ppid, ... utime is field 14 and stime 15 of the whole line
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            if (pids.Contains(pid) || (children && int.TryParse(fields[1], out var parent) && pids.Contains(parent)))
            {
                ticks += long.Parse(fields[11], System.Globalization.CultureInfo.InvariantCulture) + long.Parse(fields[12], System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        return ticks / TicksPerSecond;
    }
}
