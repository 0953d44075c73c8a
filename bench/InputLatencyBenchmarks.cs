using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using SkiaSharp;

namespace VaultRunner.Bench;

/// <summary>
/// Time from a pointer event sent by the client to the first frame the client receives that shows
/// it (decoded, as a page decodes it), over loopback, at 540 × 960. One operation is one press and
/// one release.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 30)]
public class InputLatencyBenchmarks
{
    private StreamingClient client = null!;

    [GlobalSetup]
    public void Setup()
    {
        client = StreamingClient.StartAsync(new ProbeGame.Factory()).GetAwaiter().GetResult();
        while (client.Frames < 30)
        {
            client.NextFrameAsync().GetAwaiter().GetResult();
        }
    }

    [Benchmark(OperationsPerInvoke = 2)]
    public void PointerToFrame()
    {
        client.SendAsync("""{"t":"pointer","id":0,"phase":"down","x":0.5,"y":0.5}""").GetAwaiter().GetResult();
        WaitFor(white: true);
        client.SendAsync("""{"t":"pointer","id":0,"phase":"up","x":0.5,"y":0.5}""").GetAwaiter().GetResult();
        WaitFor(white: false);
    }

    private void WaitFor(bool white)
    {
        while (true)
        {
            var jpeg = client.NextFrameAsync().GetAwaiter().GetResult();
            using var bitmap = SKBitmap.Decode(jpeg);
            var corner = bitmap.GetPixel(2, bitmap.Height - 3);
            if ((corner.Red > 200) == white)
            {
                return;
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup() => client.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
