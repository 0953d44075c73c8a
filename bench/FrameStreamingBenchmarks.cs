using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using VaultRunner.Player;

namespace VaultRunner.Bench;

/// <summary>
/// One game's picture streamed to one client at 540 × 960 over loopback, as a tab gets it.
/// <see cref="SixtyFrames"/> takes 1 s when the client gets 60 frames per second; the CPU the
/// whole player spent meanwhile (game thread, encoding, socket) is printed at the end, in cores.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class FrameStreamingBenchmarks
{
    private StreamingClient client = null!;
    private TimeSpan cpuAtStart;
    private long wallAtStart;
    private long framesAtStart;

    [GlobalSetup]
    public void Setup()
    {
        client = StreamingClient.StartAsync(new VaultRunnerGame.Factory()).GetAwaiter().GetResult();
        // let the boot get to the home window before measuring
        while (client.Frames < 300)
        {
            client.NextFrameAsync().GetAwaiter().GetResult();
        }
        cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
        wallAtStart = Stopwatch.GetTimestamp();
        framesAtStart = client.Frames;
    }

    /// <summary>Sixty frames arriving; takes 1 s at 60 frames per second.</summary>
    [Benchmark]
    public long SixtyFrames()
    {
        var until = client.Frames + 60;
        while (client.Frames < until)
        {
            client.NextFrameAsync().GetAwaiter().GetResult();
        }
        return client.Frames;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var wall = Stopwatch.GetElapsedTime(wallAtStart).TotalSeconds;
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuAtStart).TotalSeconds;
        var frames = client.Frames - framesAtStart;
        Console.WriteLine($"// streaming 540x960: {frames / wall:0.0} frames/s delivered, {cpu / wall:0.00} cores of CPU, {client.Latest.Length / 1024.0:0.0} KiB per frame");
        client.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
