using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using VaultRunner.Player;

namespace VaultRunner.Bench;

/// <summary>
/// One game's frames streamed to one client over loopback, as a tab gets them, with the real home
/// window (which animates by itself): <c>Still</c> as it stands, <c>Moving</c> with a square sliding
/// over it every frame; <c>Jpeg</c> the picture at 540 × 960, <c>List</c> the draw list at a phone's
/// 1080 × 1920. One operation is one second of play; the frames delivered, their bytes a second and
/// the CPU the whole player spent meanwhile (game thread, encoding, socket), in cores, are printed at the end.
/// The page's end of the socket reads in a process of its own, so those cores are the server's alone.
/// A player's game runs for minutes, so each stream is measured in its steady state: the setup lets the
/// game play <see cref="WarmSeconds"/> s of frames after its boot, the same for both streams, so the
/// runtime has finished recompiling the hot code (its tiering and profile-guided passes) before the
/// measured seconds start. The first <see cref="EarlySeconds"/> s of that warm-up, from frame 300 (the
/// home window up), are printed too as the "early" figure: the cost while the runtime still recompiles.
/// The collections BenchmarkDotNet forces between iterations are off: a full collection each second is
/// no part of a game's cost (it showed as 0.03 core on the draw list's 0.05).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
[GcForce(false)]
public class FrameStreamingBenchmarks
{
    /// <summary>Play after the home window is up before the measured seconds.</summary>
    public const int WarmSeconds = 40;

    /// <summary>The early window: the first seconds of play after the home window is up.</summary>
    public const int EarlySeconds = 12;

    private StreamingClient client = null!;
    private Window early;
    private Window measured;

    [Params("Still", "Moving")]
    public string Picture { get; set; } = "Still";

    [Params("Jpeg", "List")]
    public string Drawing { get; set; } = "Jpeg";

    [GlobalSetup]
    public void Setup()
    {
        IGameFactory game = Picture == "Moving" ? new MovingHomeGame.Factory() : new VaultRunnerGame.Factory();
        client = StreamingClient.StartAsync(game, Drawing == "List" ? "?picture=list&w=1080&h=1920" : "", readerApart: true).GetAwaiter().GetResult();
        // let the boot get to the home window, then the runtime settle, before measuring
        WaitForFrames(300);
        early = Window.Start(client);
        var warm = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(EarlySeconds));
        early.Stop(client);
        Thread.Sleep(TimeSpan.FromSeconds(WarmSeconds) - warm.Elapsed);
        measured = Window.Start(client);
    }

    private void WaitForFrames(long frames)
    {
        var waited = Stopwatch.StartNew();
        while (client.FramesStepped < frames)
        {
            if (waited.Elapsed > TimeSpan.FromMinutes(2))
            {
                throw new TimeoutException($"the game stepped {client.FramesStepped} of the {frames} frames awaited before measuring");
            }
            Thread.Sleep(50);
        }
    }

    /// <summary>One second of play, whatever the client gets meanwhile.</summary>
    [Benchmark]
    public long OneSecond()
    {
        Thread.Sleep(1000);
        return client.Frames;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        measured.Stop(client);
        Console.WriteLine($"// streaming {Drawing} {Picture}: {measured.Line()} (settled, after {WarmSeconds} s of play)");
        Console.WriteLine($"// streaming {Drawing} {Picture} early: {early.Line()} (the first {EarlySeconds} s from frame 300)");
        client.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>What the player spent and delivered between two moments.</summary>
    private struct Window
    {
        private TimeSpan cpu;
        private long wall;
        private long frames;
        private long stepped;
        private long bytes;
        private double seconds;

        public static Window Start(StreamingClient client) => new()
        {
            cpu = Process.GetCurrentProcess().TotalProcessorTime,
            wall = Stopwatch.GetTimestamp(),
            frames = client.Frames,
            bytes = client.Bytes,
            stepped = client.FramesStepped,
        };

        /// <summary>Turns the counts at the start into the amounts spent since.</summary>
        public void Stop(StreamingClient client)
        {
            seconds = Stopwatch.GetElapsedTime(wall).TotalSeconds;
            cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu;
            frames = client.Frames - frames;
            bytes = client.Bytes - bytes;
            stepped = client.FramesStepped - stepped;
        }

        public readonly string Line() =>
            $"{stepped / seconds:0.0} frames/s stepped, {frames / seconds:0.0} frames/s delivered, {cpu.TotalSeconds / seconds:0.000} cores of CPU, {bytes / seconds / 1024:0.0} KiB/s, {(frames > 0 ? bytes / (double)frames / 1024 : 0):0.00} KiB per frame";
    }
}
