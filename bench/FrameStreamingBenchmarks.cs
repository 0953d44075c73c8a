using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using VaultRunner.Player;

namespace VaultRunner.Bench;

/// <summary>
/// One game's picture streamed to one client at 540 × 960 over loopback, as a tab gets it, with the
/// real home window: <c>Still</c> as it stands, <c>Moving</c> with a square sliding over it every
/// frame. One operation is one second of play; the frames delivered and the CPU the whole player
/// spent meanwhile (game thread, encoding, socket), in cores, are printed at the end.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class FrameStreamingBenchmarks
{
    private StreamingClient client = null!;
    private TimeSpan cpuAtStart;
    private long wallAtStart;
    private long framesAtStart;
    private long steppedAtStart;

    [Params("Still", "Moving")]
    public string Picture { get; set; } = "Still";

    [GlobalSetup]
    public void Setup()
    {
        client = StreamingClient.StartAsync(Picture == "Moving" ? new MovingHomeGame.Factory() : new VaultRunnerGame.Factory()).GetAwaiter().GetResult();
        // let the boot get to the home window before measuring
        while (client.FramesStepped < 300)
        {
            Thread.Sleep(50);
        }
        cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
        wallAtStart = Stopwatch.GetTimestamp();
        framesAtStart = client.Frames;
        steppedAtStart = client.FramesStepped;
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
        var wall = Stopwatch.GetElapsedTime(wallAtStart).TotalSeconds;
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuAtStart).TotalSeconds;
        var frames = client.Frames - framesAtStart;
        var stepped = client.FramesStepped - steppedAtStart;
        Console.WriteLine($"// streaming 540x960 {Picture}: {stepped / wall:0.0} frames/s stepped, {frames / wall:0.0} frames/s delivered, {cpu / wall:0.000} cores of CPU, {client.Latest.Length / 1024.0:0.0} KiB per frame");
        client.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
