using System.Diagnostics;
using System.Globalization;
using System.Text;
using VaultRunner.Engine;
using VaultRunner.Player;

namespace VaultRunner.Bench;

/// <summary>
/// A tool run, not a benchmark: one tab floods its game with pointer messages over its socket as
/// fast as the socket takes them (the mouse's press and release, in turn), and the run prints, each
/// second and at the end, the player's memory (resident set and managed heap), what waits for the
/// game (the tab's messages and the input service's events) and what the bounds dropped, the
/// game's frames a second and the CPU it cost (the player's process, the sender in it, and the
/// game's own thread); then how many frames the game took, after the last message, to have
/// applied everything.
/// dotnet run -c Release --project bench -- --input-flood [MESSAGES]
/// </summary>
public static class InputFlood
{
    public static async Task RunAsync(long messages)
    {
        await using var client = await StreamingClient.StartAsync(new VaultRunnerGame.Factory(), "?picture=list&w=540&h=960");
        var waited = Stopwatch.StartNew();
        while (client.FramesStepped < 300)
        {
            if (waited.Elapsed > TimeSpan.FromMinutes(2))
            {
                throw new TimeoutException($"the game stepped {client.FramesStepped} of the 300 frames awaited before the flood");
            }
            await Task.Delay(50);
        }
        var session = client.Session ?? throw new InvalidOperationException("no game session");
        var down = Encoding.UTF8.GetBytes("""{"t":"pointer","id":-1,"phase":"down","x":0.5,"y":0.5}""");
        var up = Encoding.UTF8.GetBytes("""{"t":"pointer","id":-1,"phase":"up","x":0.5,"y":0.5}""");

        Console.WriteLine($"before: {Memory()}, {await Backlog(session)}");
        var gameThread = GameThreadCpu.Find();
        var quiet = await Pace.MeasureAsync(session, gameThread, TimeSpan.FromSeconds(2));
        Console.WriteLine($"quiet: {quiet}");
        var sent = 0L;
        var clock = Stopwatch.StartNew();
        var pace = Pace.Start(session, gameThread);
        var floodPace = new List<string>();
        using var done = new CancellationTokenSource();
        var report = Task.Run(async () =>
        {
            while (!done.IsCancellationRequested)
            {
                try
                {
                    await Task.Delay(1000, done.Token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                var at = Interlocked.Read(ref sent);
                var second = pace.Next();
                floodPace.Add(second);
                Console.WriteLine($"{clock.Elapsed.TotalSeconds,5:F1} s: sent {at,9} ({at / clock.Elapsed.TotalSeconds / 1000:F0} k/s), {Memory()}, {await Backlog(session)}, frames {session.FramesStepped}, {second}");
            }
        });
        for (var i = 0L; i < messages; i++)
        {
            await client.SendAsync(i % 2 == 0 ? down : up);
            Interlocked.Increment(ref sent);
        }
        var floodSeconds = clock.Elapsed.TotalSeconds;
        var framesAtEnd = session.FramesStepped;
        var whole = pace.Whole();
        done.Cancel();
        await report;

        // the socket's buffers may still hold the last messages: everything is applied once nothing
        // waits for the game and the button is up (the flood ends with a release)
        var applied = Stopwatch.StartNew();
        while (true)
        {
            var (page, input, _, pressed) = await Waiting(session);
            if (page == 0 && input == 0 && !pressed)
            {
                break;
            }
            if (applied.Elapsed > TimeSpan.FromMinutes(1))
            {
                throw new TimeoutException($"the game still had {page} messages and {input} events waiting a minute after the flood");
            }
            await Task.Delay(1);
        }
        var framesAfter = session.FramesStepped - framesAtEnd;
        Console.WriteLine($"flood: {messages} messages in {floodSeconds:F1} s ({messages / floodSeconds / 1000:F0} k/s), {whole} (load {LoadAverage()})");
        Console.WriteLine($"after: {Memory()}, {await Backlog(session)}");
        Console.WriteLine($"the game had applied everything {framesAfter} frames ({applied.Elapsed.TotalMilliseconds:F0} ms) after the last message was sent");
    }

    private static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "n/a";

    private static string Memory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var self = Process.GetCurrentProcess();
        return string.Create(CultureInfo.InvariantCulture, $"resident {self.WorkingSet64 >> 20} MiB, managed heap {GC.GetTotalMemory(false) >> 20} MiB");
    }

    private static async Task<(int page, int input, string dropped, bool pressed)> Waiting(GameSession session)
    {
        var (page, pageDropped) = session.PageBacklog;
        var (input, inputDropped, pressed) = await session.Inspect(w =>
        {
            var service = w.GetService<InputService>();
            return (service.Backlog.waiting, service.Backlog.dropped, service.MouseLeftButton);
        }).WaitAsync(TimeSpan.FromSeconds(30));
        return (page, input, $"{pageDropped} by the tab's bound and {inputDropped} by the input service's", pressed);
    }

    private static async Task<string> Backlog(GameSession session)
    {
        var (page, input, dropped, _) = await Waiting(session);
        return $"waiting {page} tab messages and {input} input events, dropped {dropped}";
    }
}
