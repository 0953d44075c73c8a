using System.Diagnostics;
using System.Globalization;
using VaultRunner.Player;

namespace VaultRunner.Bench;

/// <summary>
/// The game's frames a second over a stretch of time and the CPU they cost: the whole process's
/// cores (the player, and a sender in it), and the game thread's alone when it is found.
/// </summary>
internal sealed class Pace
{
    private readonly GameSession session;
    private readonly GameThreadCpu? gameThread;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly (double wall, long frames, TimeSpan process, TimeSpan game) first;
    private (double wall, long frames, TimeSpan process, TimeSpan game) last;

    private Pace(GameSession session, GameThreadCpu? gameThread)
    {
        this.session = session;
        this.gameThread = gameThread;
        first = last = Sample();
    }

    public static Pace Start(GameSession session, GameThreadCpu? gameThread) => new(session, gameThread);

    public static async Task<string> MeasureAsync(GameSession session, GameThreadCpu? gameThread, TimeSpan stretch)
    {
        var pace = Start(session, gameThread);
        await Task.Delay(stretch);
        return pace.Next();
    }

    /// <summary>The figures since the last call (or the start).</summary>
    public string Next()
    {
        var now = Sample();
        var told = Tell(last, now);
        last = now;
        return told;
    }

    /// <summary>The figures since the start.</summary>
    public string Whole() => Tell(first, Sample());

    private (double wall, long frames, TimeSpan process, TimeSpan game) Sample()
    {
        using var self = Process.GetCurrentProcess();
        return (clock.Elapsed.TotalSeconds, session.FramesStepped, self.TotalProcessorTime, gameThread?.Time() ?? TimeSpan.Zero);
    }

    private string Tell((double wall, long frames, TimeSpan process, TimeSpan game) from, (double wall, long frames, TimeSpan process, TimeSpan game) to)
    {
        var seconds = Math.Max(1e-9, to.wall - from.wall);
        var game = gameThread is null ? "game thread not found" : $"game thread {(to.game - from.game).TotalSeconds / seconds:F3} cores";
        return string.Create(CultureInfo.InvariantCulture, $"{(to.frames - from.frames) / seconds:F0} frames/s, process {(to.process - from.process).TotalSeconds / seconds:F2} cores, {game}");
    }
}
