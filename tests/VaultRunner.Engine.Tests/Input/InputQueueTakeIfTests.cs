namespace VaultRunner.Engine.Tests;

/// <summary>
/// A frame takes the oldest waiting item only when its check says so, in one step with the check:
/// a sender flooding the queue from its own thread meanwhile never gets a frame an item the check
/// did not pass.
/// </summary>
public class InputQueueTakeIfTests
{
    /// <summary>Presses of pointers "down N": past the bound the oldest go (presses of distinct pointers are never paired away).</summary>
    private static InputQueue<string> NewQueue(int capacity) =>
        new(static e => (InputItemKind.Transition, int.Parse(e.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture)), capacity);

    /// <summary>
    /// While the check looks at the oldest press, another thread sends presses enough to push it
    /// and the next out; the check passes only the press it was shown. The item taken is that one,
    /// the sender's presses follow it, and none the check never saw is taken. Rows: presses waiting
    /// (the bound), presses the sender floods with.
    /// </summary>
    [Theory]
    [InlineData(4, 2)]
    [InlineData(4, 4)]
    [InlineData(1, 1)]
    public void AnItemIsTakenOnlyAsTheCheckSawItWhileAnotherThreadFloodsTheQueue(int capacity, int flood)
    {
        var queue = NewQueue(capacity);
        for (var i = 0; i < capacity; i++)
        {
            queue.Enqueue($"down {i}");
        }
        Thread? sender = null;
        string? shown = null;
        bool Check(string oldest)
        {
            if (sender is null)
            {
                shown = oldest;
                sender = new Thread(() =>
                {
                    for (var i = 0; i < flood; i++)
                    {
                        queue.Enqueue($"down {capacity + i}");
                    }
                });
                sender.Start();
                // the sender either floods the queue now or waits for it: the check's step holds it
                for (var waited = 0; sender.ThreadState is not (ThreadState.Stopped or ThreadState.WaitSleepJoin); waited++)
                {
                    Assert.True(waited < 10_000, "the sending thread neither flooded the queue nor waited for it within 10 s");
                    sender.Join(1);
                }
            }
            return oldest == shown;
        }

        Assert.True(queue.TryDequeueIf(Check, out var taken), "the press the check passed was not taken");
        Assert.True(sender!.Join(TimeSpan.FromSeconds(10)), "the sending thread did not end within 10 s of the take");

        Assert.Equal("down 0", shown);
        Assert.Equal("down 0", taken);
        var rest = new List<string>();
        while (queue.TryDequeue(out var e))
        {
            rest.Add(e);
        }
        // the sender's presses came after the take: the bound kept the newest of the waiting ones
        var expected = Enumerable.Range(1, capacity - 1 + flood).Select(i => $"down {i}").TakeLast(capacity);
        Assert.Equal(expected, rest);
    }
}
