using System.Collections.Concurrent;

namespace VaultRunner.Player;

/// <summary>
/// The outgoing side of one tab's socket: events (JSON text) in order, never dropped, and frames
/// (JPEG) of which only the newest waits. The game renders a frame only when the last one has been
/// taken for sending (<see cref="WantsFrame"/>), so a slow client costs fewer renders, not a queue.
/// </summary>
public sealed class FrameStreamer
{
    private readonly Func<ReadOnlyMemory<byte>, bool, CancellationToken, ValueTask> send;
    private readonly ConcurrentQueue<string> events = new();
    private readonly SemaphoreSlim wake = new(0);
    private byte[]? pendingFrame;
    private long newestOffered = long.MinValue;
    private readonly Lock offerGate = new();
    private long framesSent;
    private volatile bool completing;

    /// <param name="send">Sends one message: bytes and whether they are text (else binary).</param>
    public FrameStreamer(Func<ReadOnlyMemory<byte>, bool, CancellationToken, ValueTask> send) => this.send = send;

    public bool WantsFrame => Volatile.Read(ref pendingFrame) is null;

    public long FramesSent => Interlocked.Read(ref framesSent);

    /// <summary>Replaces any frame not yet taken, unless a newer frame (by sequence) was offered already.</summary>
    public void OfferFrame(long sequence, byte[] jpeg)
    {
        lock (offerGate)
        {
            if (sequence <= newestOffered)
            {
                return;
            }
            newestOffered = sequence;
            Interlocked.Exchange(ref pendingFrame, jpeg);
        }
        wake.Release();
    }

    /// <summary>Queues a JSON event; safe from any thread.</summary>
    public void SendEvent(string json)
    {
        events.Enqueue(json);
        wake.Release();
    }

    /// <summary>No more frames: <see cref="RunAsync"/> sends the events still queued and returns.</summary>
    public void Complete()
    {
        completing = true;
        wake.Release();
    }

    /// <summary>Sends until completed, cancelled or the socket fails.</summary>
    public async Task RunAsync(CancellationToken cancel)
    {
        while (!cancel.IsCancellationRequested)
        {
            if (completing && events.IsEmpty)
            {
                return;
            }
            await wake.WaitAsync(cancel).ConfigureAwait(false);
            while (events.TryDequeue(out var json))
            {
                await send(System.Text.Encoding.UTF8.GetBytes(json), true, cancel).ConfigureAwait(false);
            }
            // taken before sending: the game may render the next one while this one travels
            if (!completing && Interlocked.Exchange(ref pendingFrame, null) is { } frame)
            {
                await send(frame, false, cancel).ConfigureAwait(false);
                Interlocked.Increment(ref framesSent);
            }
        }
    }
}
