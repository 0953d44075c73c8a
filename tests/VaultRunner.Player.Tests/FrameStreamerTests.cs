using System.Collections.Concurrent;
using System.Text;

namespace VaultRunner.Player.Tests;

/// <summary>
/// <see cref="FrameStreamer"/> over a socket of our own: frames and events reach it one send at a
/// time and in order, whether the socket takes each at once or makes it wait, and a socket that
/// fails or stalls ends the stream.
/// </summary>
public class FrameStreamerTests
{
    /// <summary>A socket that takes each message at once, or later (when the test lets it go), or throws, or never finishes.</summary>
    private sealed class Socket(string mode)
    {
        private int sending;

        public ConcurrentQueue<string> Sent { get; } = new();

        public ConcurrentQueue<TaskCompletionSource> Waiting { get; } = new();

        public bool Overlapped { get; private set; }

        public ValueTask Send(ReadOnlyMemory<byte> bytes, bool text, CancellationToken cancel)
        {
            if (Interlocked.Increment(ref sending) > 1)
            {
                Overlapped = true;
            }
            var what = text ? Encoding.UTF8.GetString(bytes.Span) : "frame " + bytes.Span[0];
            switch (mode)
            {
                case "fails":
                    Interlocked.Decrement(ref sending);
                    throw new IOException("the socket is gone");
                case "stalls":
                    return new ValueTask(Task.Delay(Timeout.Infinite, cancel));
                case "later":
                    var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                    Waiting.Enqueue(done);
                    return new ValueTask(done.Task.ContinueWith(_ =>
                    {
                        Sent.Enqueue(what);
                        Interlocked.Decrement(ref sending);
                    }, TaskScheduler.Default));
                default:
                    Sent.Enqueue(what);
                    Interlocked.Decrement(ref sending);
                    return ValueTask.CompletedTask;
            }
        }

        /// <summary>Lets every waiting send finish, until the stream has sent <paramref name="count"/> messages.</summary>
        public async Task DeliverUntil(int count, string what)
        {
            await Eventually.True(() =>
            {
                while (Waiting.TryDequeue(out var send))
                {
                    send.SetResult();
                }
                return Sent.Count >= count;
            }, what);
        }
    }

    /// <summary>A running stream over a socket of that mode, its first event already sent.</summary>
    private static async Task<(Socket socket, FrameStreamer streamer, Task running)> GreetedAsync(string mode, CancellationToken stop)
    {
        var socket = new Socket(mode);
        var streamer = new FrameStreamer(socket.Send);
        var running = streamer.RunAsync(stop);
        streamer.SendEvent("hello");
        await socket.DeliverUntil(1, "the first event sent");
        return (socket, streamer, running);
    }

    [Theory]
    [InlineData("at once")]
    [InlineData("later")]
    public async Task FramesAndEventsGoOutOneAtATimeInTheOrderTheyCame(string mode)
    {
        using var stop = new CancellationTokenSource();
        var (socket, streamer, running) = await GreetedAsync(mode, stop.Token);
        // the socket is free and nothing waits: the frame goes at once or is seen through by the loop
        streamer.OfferFrame(1, [1]);
        await socket.DeliverUntil(2, "the first frame sent");
        streamer.SendEvent("sound");
        streamer.OfferFrame(2, [2]);
        await socket.DeliverUntil(4, "the event and the frame after it sent");
        // an older frame offered late is not sent
        streamer.OfferFrame(1, [9]);
        streamer.OfferFrame(3, [3]);
        await socket.DeliverUntil(5, "the newest frame sent");

        Assert.Equal(["hello", "frame 1", "sound", "frame 2", "frame 3"], socket.Sent);
        Assert.False(socket.Overlapped);
        await Eventually.True(() => streamer.FramesSent == 3, "three frames counted as sent");
        Assert.True(streamer.WantsFrame);
        streamer.Complete();
        await Eventually.Within(running, "the stream ending once completed");
        Assert.False(streamer.Stalled);
    }

    [Theory]
    [InlineData("at once")]
    [InlineData("later")]
    public async Task DrawListsQueuedBehindOneOnItsWayAllGoOutInOrder(string mode)
    {
        using var stop = new CancellationTokenSource();
        var (socket, streamer, running) = await GreetedAsync(mode, stop.Token);

        // each list builds on the one before: none is dropped for a newer one, an older one offered late is refused
        streamer.QueueListFrame(1, [1]);
        streamer.QueueListFrame(2, [2]);
        streamer.SendEvent("sound");
        streamer.QueueListFrame(3, [3]);
        streamer.QueueListFrame(2, [9]);
        Assert.True(streamer.TakesListFrame);
        await socket.DeliverUntil(5, "the three lists and the event sent");

        Assert.Equal("hello", socket.Sent.First());
        Assert.Equal(["frame 1", "frame 2", "frame 3"], socket.Sent.Where(m => m.StartsWith("frame", StringComparison.Ordinal)));
        Assert.False(socket.Overlapped);
        await Eventually.True(() => streamer.FramesSent == 3, "three lists counted as sent");
        streamer.Complete();
        await Eventually.Within(running, "the stream ending once completed");
    }

    [Fact]
    public async Task ATabThatTakesNothingStopsTheListsAtAFewWaiting()
    {
        var socket = new Socket("later");
        var streamer = new FrameStreamer(socket.Send);
        using var stop = new CancellationTokenSource();
        var running = streamer.RunAsync(stop.Token);
        // the first goes at once and stays on its way; the next ones wait behind it
        var sequence = 0;
        while (streamer.TakesListFrame && sequence < 100)
        {
            streamer.QueueListFrame(++sequence, [(byte)sequence]);
        }

        Assert.Equal(FrameStreamer.MaxListFramesWaiting + 1, sequence);
        await socket.DeliverUntil(sequence, "every list queued sent once the socket takes them");
        Assert.Equal(Enumerable.Range(1, sequence).Select(n => "frame " + n), socket.Sent);
        await Eventually.True(() => streamer.TakesListFrame, "room for lists again");
        stop.Cancel();
        await Eventually.Within(running, "the stream ending when cancelled");
    }

    [Theory]
    [InlineData("fails", false)]
    [InlineData("stalls", true)]
    public async Task AFrameTheSocketCannotTakeEndsTheStream(string mode, bool stalled)
    {
        var socket = new Socket(mode);
        // the stall limit is the socket's behaviour under test, not a wait of the test's own
        var streamer = new FrameStreamer(socket.Send, TimeSpan.FromMilliseconds(200));
        using var stop = new CancellationTokenSource();
        var running = streamer.RunAsync(stop.Token);
        // offered to a free socket with nothing before it: sent from here, and seen through by the loop
        streamer.OfferFrame(1, [1]);

        var ended = await Record.ExceptionAsync(() => Eventually.Within(running, "the stream ending on a frame the socket cannot take"));
        Assert.Equal(stalled, streamer.Stalled);
        Assert.Equal(stalled, ended is null);
        Assert.Equal(0, streamer.FramesSent);
    }
}
