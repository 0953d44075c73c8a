using System.Collections.Concurrent;

namespace VaultRunner.Player;

/// <summary>
/// The outgoing side of one tab's socket: events (JSON text) in order, never dropped, and frames.
/// Pictures (JPEG) stand alone, so only the newest waits: the game renders one only when the last
/// has been taken for sending (<see cref="WantsFrame"/>), so a slow client costs fewer renders, not
/// a queue. Draw lists build each on the one before, so every one queued goes out, in order, behind
/// any still on its way; the game records one only while few wait (<see cref="TakesListFrame"/>).
/// A tab that stops reading its socket stops every send; one send that takes longer than the
/// stall limit ends the stream (<see cref="Stalled"/>), so the tab gives its game back.
/// A frame offered while nothing is on its way and no event waits goes out from the offering
/// thread at once (the socket takes it without waiting, as a rule); only a send that has to wait
/// is left to the sending loop, which sees it through as its own.
/// </summary>
public sealed class FrameStreamer
{
    private readonly Func<ReadOnlyMemory<byte>, bool, CancellationToken, ValueTask> send;
    private readonly ConcurrentQueue<string> events = new();
    private readonly SemaphoreSlim wake = new(0);
    private byte[]? pendingFrame;
    private readonly ConcurrentQueue<byte[]> listFrames = new();
    private int listFramesWaiting;
    private long newestOffered = long.MinValue;
    private readonly Lock offerGate = new();
    private long framesSent;
    private volatile bool completing;
    private readonly TimeSpan stallLimit;
    // one send at a time on the socket, from the loop or from the offering thread
    private readonly SemaphoreSlim sendGate = new(1, 1);
    // set while the loop runs: what a send from the offering thread needs of it
    private volatile bool loopRunning;
    private CancellationTokenSource? loopStall;
    private CancellationToken loopSendCancel;
    // a frame the offering thread started sending that had to wait: the loop finishes it
    private Task? offeredInFlight;

    /// <summary>The default stall limit: a tab that has read nothing for this long has gone.</summary>
    public static TimeSpan DefaultStallLimit { get; } = TimeSpan.FromSeconds(30);

    /// <param name="send">Sends one message: bytes and whether they are text (else binary).</param>
    /// <param name="stallLimit">Longest one send may take; by default <see cref="DefaultStallLimit"/>.</param>
    public FrameStreamer(Func<ReadOnlyMemory<byte>, bool, CancellationToken, ValueTask> send, TimeSpan? stallLimit = null)
    {
        this.send = send;
        this.stallLimit = stallLimit ?? DefaultStallLimit;
    }

    /// <summary>The stream ended because one send took longer than the stall limit.</summary>
    public bool Stalled { get; private set; }

    public bool WantsFrame => Volatile.Read(ref pendingFrame) is null;

    /// <summary>Draw lists that may wait for the socket at once: a few frames' slack, not a queue that grows while a tab reads nothing.</summary>
    public const int MaxListFramesWaiting = 4;

    /// <summary>Whether a draw list offered now is taken (<see cref="QueueListFrame"/>): fewer than <see cref="MaxListFramesWaiting"/> wait.</summary>
    public bool TakesListFrame => Volatile.Read(ref listFramesWaiting) < MaxListFramesWaiting;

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
            if (TrySendNow(jpeg))
            {
                return;
            }
            Interlocked.Exchange(ref pendingFrame, jpeg);
        }
        wake.Release();
    }

    /// <summary>
    /// Queues a draw list behind those not yet sent (each builds on the one before it, so none is
    /// dropped); one offered when nothing waits and the socket is free goes out from this thread at once.
    /// </summary>
    public void QueueListFrame(long sequence, byte[] list)
    {
        lock (offerGate)
        {
            if (sequence <= newestOffered)
            {
                return;
            }
            newestOffered = sequence;
            // only this lock adds to the queue, and the loop takes from it only while it holds the
            // socket: a list sent from here never overtakes one the loop has taken
            if (listFrames.IsEmpty && TrySendNow(list))
            {
                return;
            }
            listFrames.Enqueue(list);
            Interlocked.Increment(ref listFramesWaiting);
        }
        wake.Release();
    }

    /// <summary>
    /// Sends the frame from this thread when the socket is free and no event waits before it (under
    /// the offer lock, which the loop passes through once before it ends). A send that completes at
    /// once is done; one that has to wait goes to the loop with the socket still held.
    /// </summary>
    private bool TrySendNow(byte[] frame)
    {
        if (!loopRunning || completing || !events.IsEmpty || !sendGate.Wait(0))
        {
            return false;
        }
        var stall = loopStall!;
        ValueTask sent;
        try
        {
            stall.CancelAfter(stallLimit);
            sent = send(frame, false, loopSendCancel);
        }
        catch (Exception e)
        {
            sent = ValueTask.FromException(e);
        }
        if (sent.IsCompletedSuccessfully)
        {
            sent.GetAwaiter().GetResult();
            stall.CancelAfter(Timeout.InfiniteTimeSpan);
            Interlocked.Increment(ref framesSent);
            sendGate.Release();
            if (!events.IsEmpty)
            {
                wake.Release();
            }
            return true;
        }
        // failed or on its way: it frees the socket when it ends; the loop awaits it, so a failure
        // or a stall ends the stream as one of its own sends would
        Volatile.Write(ref offeredInFlight, FinishOfferedAsync(sent, stall));
        wake.Release();
        return true;
    }

    private async Task FinishOfferedAsync(ValueTask sent, CancellationTokenSource stall)
    {
        try
        {
            await sent.ConfigureAwait(false);
            Interlocked.Increment(ref framesSent);
        }
        finally
        {
            // a send that failed is a failure, not a stall, however long the loop takes to see it
            Disarm(stall);
            sendGate.Release();
        }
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

    /// <summary>Sends until completed, cancelled, stalled (<see cref="Stalled"/>) or the socket fails.</summary>
    public async Task RunAsync(CancellationToken cancel)
    {
        // the stall timer has a source of its own: a send cut short by it aborts the socket, and
        // with it the request that <paramref name="cancel"/> may follow, so only this one tells why
        using var stall = new CancellationTokenSource();
        using var either = CancellationTokenSource.CreateLinkedTokenSource(cancel, stall.Token);
        (loopStall, loopSendCancel) = (stall, either.Token);
        loopRunning = true;
        try
        {
            await SendAllAsync(cancel, stall, either.Token).ConfigureAwait(false);
        }
        catch (Exception) when (stall.IsCancellationRequested)
        {
            Stalled = true;
        }
        finally
        {
            // no offering thread starts a send after this, nor is still inside one, once the timers go
            loopRunning = false;
            lock (offerGate)
            {
            }
        }
    }

    private async Task SendAllAsync(CancellationToken cancel, CancellationTokenSource stall, CancellationToken sendCancel)
    {
        // cancelling wakes the loop once, so each frame's wait is a plain one: a wait that watches
        // the token builds a task and a registration of its own every frame
        using var wakeOnCancel = cancel.Register(static w => ((SemaphoreSlim)w!).Release(), wake);
        while (!cancel.IsCancellationRequested)
        {
            if (Interlocked.Exchange(ref offeredInFlight, null) is { } offered)
            {
                await offered.ConfigureAwait(false);
            }
            if (completing && events.IsEmpty)
            {
                return;
            }
            await wake.WaitAsync().ConfigureAwait(false);
            if (cancel.IsCancellationRequested)
            {
                return;
            }
            if (Interlocked.Exchange(ref offeredInFlight, null) is { } waiting)
            {
                await waiting.ConfigureAwait(false);
            }
            while (events.TryDequeue(out var json))
            {
                await SendOneAsync(System.Text.Encoding.UTF8.GetBytes(json), true, stall, sendCancel).ConfigureAwait(false);
            }
            // taken before sending: the game may render the next one while this one travels
            if (!completing && Interlocked.Exchange(ref pendingFrame, null) is { } frame)
            {
                await SendOneAsync(frame, false, stall, sendCancel).ConfigureAwait(false);
                Interlocked.Increment(ref framesSent);
            }
            while (!completing && await SendQueuedListAsync(stall, sendCancel).ConfigureAwait(false))
            {
            }
        }
    }

    /// <summary>Stops the stall timer; one already gone with its loop (a send that outlived it) needs nothing.</summary>
    private static void Disarm(CancellationTokenSource stall)
    {
        try
        {
            stall.CancelAfter(Timeout.InfiniteTimeSpan);
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>Sends the oldest queued draw list, taken only once the socket is this loop's (false when none waits).</summary>
    private async Task<bool> SendQueuedListAsync(CancellationTokenSource stall, CancellationToken sendCancel)
    {
        if (listFrames.IsEmpty)
        {
            return false;
        }
        await sendGate.WaitAsync(CancellationToken.None).ConfigureAwait(false);
        if (!listFrames.TryDequeue(out var list))
        {
            sendGate.Release();
            return false;
        }
        Interlocked.Decrement(ref listFramesWaiting);
        await SendHeldAsync(list, false, stall, sendCancel).ConfigureAwait(false);
        Interlocked.Increment(ref framesSent);
        return true;
    }

    private async Task SendOneAsync(ReadOnlyMemory<byte> bytes, bool text, CancellationTokenSource stall, CancellationToken sendCancel)
    {
        await sendGate.WaitAsync(CancellationToken.None).ConfigureAwait(false);
        await SendHeldAsync(bytes, text, stall, sendCancel).ConfigureAwait(false);
    }

    /// <summary>Sends on the socket this loop holds, under the stall timer, and lets the socket go.</summary>
    private async Task SendHeldAsync(ReadOnlyMemory<byte> bytes, bool text, CancellationTokenSource stall, CancellationToken sendCancel)
    {
        try
        {
            stall.CancelAfter(stallLimit);
            await send(bytes, text, sendCancel).ConfigureAwait(false);
        }
        finally
        {
            // as above: only a send still running at the limit is a stall
            stall.CancelAfter(Timeout.InfiniteTimeSpan);
            sendGate.Release();
        }
    }
}
