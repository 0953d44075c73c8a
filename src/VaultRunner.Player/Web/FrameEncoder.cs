using System.Collections.Concurrent;

namespace VaultRunner.Player;

/// <summary>
/// Encodes frames as JPEG off the game thread, on a few workers of its own, so that drawing the
/// next frame and encoding this one overlap. Frames are numbered; one that is done after a newer
/// one is dropped by the streamer, so the tab never sees the picture go back in time; each carries
/// its number (<see cref="JpegFrameNumber"/>), so the page can say which frame it drew.
/// </summary>
public sealed class FrameEncoder : IDisposable
{
    private readonly BlockingCollection<(long sequence, IFramePicture picture)> work = new();
    private readonly Thread[] workers;
    private readonly FrameStreamer output;
    private readonly int quality;
    private int busy;

    public FrameEncoder(FrameStreamer output, int quality, int workerCount, string name)
    {
        this.output = output;
        this.quality = quality;
        workers = new Thread[workerCount];
        for (var i = 0; i < workerCount; i++)
        {
            workers[i] = new Thread(Work) { IsBackground = true, Name = $"{name} encoder {i}" };
            workers[i].Start();
        }
    }

    /// <summary>A worker is free to take a frame.</summary>
    public bool CanTake => Volatile.Read(ref busy) < workers.Length;

    /// <summary>Takes ownership of <paramref name="picture"/>.</summary>
    public void Submit(long sequence, IFramePicture picture)
    {
        Interlocked.Increment(ref busy);
        work.Add((sequence, picture));
    }

    private void Work()
    {
        foreach (var (sequence, picture) in work.GetConsumingEnumerable())
        {
            try
            {
                output.OfferFrame(sequence, JpegFrameNumber.Stamp(picture.EncodeJpeg(quality), sequence));
            }
            finally
            {
                picture.Dispose();
                Interlocked.Decrement(ref busy);
            }
        }
    }

    /// <summary>Finishes the frames already taken, then stops the workers.</summary>
    public void Dispose()
    {
        work.CompleteAdding();
        foreach (var w in workers)
        {
            w.Join();
        }
        work.Dispose();
    }
}
