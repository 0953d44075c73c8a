namespace VaultRunner.Bench;

/// <summary>
/// The CPU time of this process's game thread, read from Linux's /proc (the thread's name starts
/// "game " and its session's name, where its encoders' go on with " encoder"); none elsewhere, or
/// when there are several.
/// </summary>
internal sealed class GameThreadCpu
{
    private readonly string statPath;

    private GameThreadCpu(string statPath) => this.statPath = statPath;

    public static GameThreadCpu? Find()
    {
        const string tasks = "/proc/self/task";
        if (!Directory.Exists(tasks))
        {
            return null;
        }
        var games = Directory.GetDirectories(tasks)
            .Where(t => File.Exists(Path.Combine(t, "comm")) && IsGameThread(File.ReadAllText(Path.Combine(t, "comm")).Trim()))
            .ToList();
        return games.Count == 1 ? new GameThreadCpu(Path.Combine(games[0], "stat")) : null;
    }

    private static bool IsGameThread(string name) => name.StartsWith("game ", StringComparison.Ordinal) && name.Split(' ').Length == 2;

    /// <summary>User and system time so far (clock ticks of 1/100 s).</summary>
    public TimeSpan Time()
    {
        var stat = File.ReadAllText(statPath);
        // the fields after the name in parentheses: state is the 3rd field, utime the 14th, stime the 15th
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var ticks = long.Parse(fields[11]) + long.Parse(fields[12]);
        return TimeSpan.FromSeconds(ticks / 100.0);
    }
}
