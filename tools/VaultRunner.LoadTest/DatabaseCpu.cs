namespace VaultRunner.LoadTest;

/// <summary>
/// The CPU time a database server has used: its main process and every process it started (one
/// per connection), read from /proc, in seconds. Connections kept open across a run keep their time.
/// </summary>
public sealed class DatabaseCpu(int serverPid)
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
            if (pid == serverPid || (int.TryParse(fields[1], out var parent) && parent == serverPid))
            {
                ticks += long.Parse(fields[11], System.Globalization.CultureInfo.InvariantCulture) + long.Parse(fields[12], System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        return ticks / TicksPerSecond;
    }
}
