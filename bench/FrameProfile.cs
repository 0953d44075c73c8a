using System.Diagnostics;

namespace VaultRunner.Bench;

/// <summary>
/// A quick split of the frame benchmark into drawing and encoding (run with <c>--profile</c>): medians
/// of many frames, for finding hot spots between BenchmarkDotNet runs.
/// </summary>
public static class FrameProfile
{
    public static void Run(int frames, string? saveTo)
    {
        var bench = new FrameRenderBenchmarks();
        bench.Setup();
        var draw = new double[frames];
        var encode = new double[frames];
        var length = 0;
        for (var i = -20; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            bench.RenderOnly();
            var mid = Stopwatch.GetTimestamp();
            length = bench.EncodeOnly();
            var end = Stopwatch.GetTimestamp();
            if (i >= 0)
            {
                draw[i] = Stopwatch.GetElapsedTime(start, mid).TotalMilliseconds;
                encode[i] = Stopwatch.GetElapsedTime(mid, end).TotalMilliseconds;
            }
        }
        Array.Sort(draw);
        Array.Sort(encode);
        Console.WriteLine($"draw median {draw[frames / 2]:F2} ms, encode median {encode[frames / 2]:F2} ms, JPG {length} bytes");
        if (saveTo is not null)
        {
            // the frame as PNG and JPG, to compare what another encoder makes of the same picture
            File.WriteAllBytes(saveTo + ".png", bench.Frame.EncodeToPng());
            File.WriteAllBytes(saveTo + ".jpg", bench.Frame.EncodeToJpg(75));
        }
        bench.Cleanup();
    }
}
