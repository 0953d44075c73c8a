using System.Diagnostics;

namespace VaultRunner.Bench;

/// <summary>
/// The frame benchmark's world stepped a given number of frames outside BenchmarkDotNet (run with
/// <c>--frame-walk behaviours frames</c>), small enough to run under a cache simulator: two runs
/// that differ only in the frame count leave the frames' own instructions and misses (under the
/// simulator with <c>DOTNET_GCgen0size=0x20000000</c>, since a collection there fails, and
/// <c>DOTNET_TieredCompilation=0</c>, so both runs compile the same code). Also prints the
/// median frame time, for a quick side-by-side of two builds between BenchmarkDotNet runs.
/// </summary>
public static class FrameWalk
{
    public static void Run(int behaviours, int frames)
    {
        var bench = new FrameBenchmarks { Behaviours = behaviours };
        bench.Setup();
        var took = new double[frames];
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            bench.Frame();
            took[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        bench.Cleanup();
        Array.Sort(took);
        var median = frames > 0 ? took[frames / 2] : 0;
        Console.WriteLine($"{frames} frames of {behaviours} behaviours, median {median:F3} ms a frame, {median * 1e6 / behaviours:F1} ns a behaviour");
    }
}
