namespace VaultRunner.Bench;

/// <summary>
/// The frame benchmark's world stepped a given number of frames outside BenchmarkDotNet (run with
/// <c>--frame-walk behaviours frames</c>), small enough to run under a cache simulator: two runs
/// that differ only in the frame count leave the frames' own instructions and misses.
/// </summary>
public static class FrameWalk
{
    public static void Run(int behaviours, int frames)
    {
        var bench = new FrameBenchmarks { Behaviours = behaviours };
        bench.Setup();
        for (var i = 0; i < frames; i++)
        {
            bench.Frame();
        }
        bench.Cleanup();
        Console.WriteLine($"{frames} frames of {behaviours} behaviours");
    }
}
