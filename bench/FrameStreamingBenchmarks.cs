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
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class FrameStreamingBenchmarks
{
    private StreamingClient client = null!;
    private TimeSpan cpuAtStart;
    private long wallAtStart;
    private long framesAtStart;
    private long steppedAtStart;

    private long bytesAtStart;

    [Params("Still", "Moving")]
    public string Picture { get; set; } = "Still";

    [Params("Jpeg", "List")]
    public string Drawing { get; set; } = "Jpeg";

    [GlobalSetup]
    public void Setup()
    {
        IGameFactory game = Picture == "Moving" ? new MovingHomeGame.Factory() : new VaultRunnerGame.Factory();
        client = StreamingClient.StartAsync(game, Drawing == "List" ? "?picture=list&w=1080&h=1920" : "").GetAwaiter().GetResult();
        // let the boot get to the home window before measuring
        while (client.FramesStepped < 300)
        {
            Thread.Sleep(50);
        }
        cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
        wallAtStart = Stopwatch.GetTimestamp();
        framesAtStart = client.Frames;
        bytesAtStart = client.Bytes;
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
        var bytes = client.Bytes - bytesAtStart;
        Console.WriteLine($"// streaming {Drawing} {Picture}: {stepped / wall:0.0} frames/s stepped, {frames / wall:0.0} frames/s delivered, {cpu / wall:0.000} cores of CPU, {bytes / wall / 1024:0.0} KiB/s, {(frames > 0 ? bytes / (double)frames / 1024 : 0):0.00} KiB per frame");
        client.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
