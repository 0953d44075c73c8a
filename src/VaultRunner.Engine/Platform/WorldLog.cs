namespace VaultRunner.Engine;

/// <summary>
/// The log of one world: every line goes to the console (unless the options turn it off) and into
/// an in-memory list that tests and front-ends read. Lines are written on the game thread; reading
/// is safe from any thread. The list keeps the most recent <see cref="WorldOptions.LogCapacity"/>
/// lines so a long session does not grow without bound.
/// </summary>
public sealed class WorldLog
{
    private readonly World world;
    private readonly List<LogLine> lines = new();
    private readonly Lock gate = new();
    private readonly int capacity;

    internal WorldLog(World world)
    {
        this.world = world;
        capacity = Math.Max(1, world.Options.LogCapacity);
        WriteToConsole = world.Options.LogToConsole;
    }

    public bool WriteToConsole { get; set; }

    /// <summary>Raised on the writing thread after a line was kept (the error overlay listens).</summary>
    public event Action<LogLine>? LineWritten;

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Keeps and writes a line; <paramref name="stackTrace"/> is that of the exception behind an error, if any.</summary>
    public void Write(LogLevel level, string text, string stackTrace = "")
    {
        var line = new LogLine(level, text ?? "", world.Time.FrameCount, stackTrace ?? "");
        lock (gate)
        {
            if (lines.Count == capacity)
            {
                lines.RemoveAt(0);
            }
            lines.Add(line);
        }
        if (WriteToConsole)
        {
            if (level == LogLevel.Info)
            {
                Console.Out.WriteLine(line.ToString());
            }
            else
            {
                Console.Error.WriteLine(line.ToString());
            }
        }
        LineWritten?.Invoke(line);
    }

    /// <summary>A copy of the kept lines, oldest first.</summary>
    public LogLine[] Lines
    {
        get
        {
            lock (gate)
            {
                return lines.ToArray();
            }
        }
    }

    /// <summary>The texts of the kept lines of one level, oldest first.</summary>
    public string[] TextsOf(LogLevel level)
    {
        lock (gate)
        {
            return lines.Where(l => l.Level == level).Select(l => l.Text).ToArray();
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            lines.Clear();
        }
    }
}
