using System.Diagnostics;
using VaultRunner.Player;

namespace VaultRunner.Bench;

/// <summary>
/// One tab's stream without BenchmarkDotNet, for profiling the player: a game ("Home" the home
/// window as it animates, "Moving" with a square sliding over it, "Dash" a battle with the hero
/// dashing) streamed as draw lists at 1080 × 1920 or as JPEG for some seconds after it has settled;
/// the frames, their bytes and the player's CPU in cores are printed, for each 5 s and for the whole run (the
/// series shows when the runtime's recompiling of hot code has settled). The page's end of the
/// socket reads in a process of its own, so the cores are the server's.
/// </summary>
public static class StreamRun
{
    public static async Task RunAsync(string picture, string drawing, int seconds)
    {
        IGameFactory game = picture switch
        {
            "Moving" => new MovingHomeGame.Factory(),
            "Dash" => new DashingGame.Factory(),
            _ => new VaultRunnerGame.Factory(),
        };
        await using var client = await StreamingClient.StartAsync(game, drawing == "List" ? "?picture=list&w=1080&h=1920" : "", readerApart: true);
        // the boot (and for a battle the way into it) before measuring
        var settle = picture == "Dash" ? 900 : 300;
        var waited = Stopwatch.StartNew();
        while (client.FramesStepped < settle)
        {
            if (waited.Elapsed > TimeSpan.FromMinutes(2))
            {
                throw new TimeoutException($"the game stepped {client.FramesStepped} of the {settle} frames awaited before measuring");
            }
            await Task.Delay(50);
        }
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var frames = client.Frames;
        var bytes = client.Bytes;
        var stepped = client.FramesStepped;
        var wall = Stopwatch.StartNew();
        Console.WriteLine($"// measuring {picture} {drawing} for {seconds} s");
        var part = Stopwatch.StartNew();
        var partCpu = cpu;
        for (var left = seconds; left > 0; left -= 5)
        {
            await Task.Delay(TimeSpan.FromSeconds(Math.Min(5, left)));
            var now = Process.GetCurrentProcess().TotalProcessorTime;
            Console.WriteLine($"//   {wall.Elapsed.TotalSeconds,5:0} s: {(now - partCpu).TotalSeconds / part.Elapsed.TotalSeconds:0.000} cores");
            (partCpu, part) = (now, Stopwatch.StartNew());
        }
        var s = wall.Elapsed.TotalSeconds;
        Console.WriteLine($"// stream {picture} {drawing}: {(client.FramesStepped - stepped) / s:0.0} frames/s stepped, {(client.Frames - frames) / s:0.0} delivered, {(client.Bytes - bytes) / s / 1024:0.0} KiB/s, {(Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds / s:0.000} cores");
    }
}
