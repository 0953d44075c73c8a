namespace VaultRunner.Engine.Tests;

/// <summary>
/// The bounded input queue: a pointer's moves between two frames come to the newest, presses and
/// releases keep their order, past the bound the oldest go, and the drops are told once a second.
/// </summary>
public class InputQueueTests
{
    /// <summary>Items as "kind pointer tag": "move 0 a", "down -1", "up 1", "text x" (no pointer).</summary>
    private static InputQueue<string> NewQueue(int capacity = InputQueue<string>.DefaultCapacity) => new(static e =>
    {
        var parts = e.Split(' ');
        return parts[0] == "text" ? null : (int.Parse(parts[1]), parts[0] == "move");
    }, capacity);

    private static List<string> Drain(InputQueue<string> queue)
    {
        var taken = new List<string>();
        while (queue.TryDequeue(out var e))
        {
            taken.Add(e);
        }
        return taken;
    }

    // what a sender queued between two frames -> what the frames are given, in order
    [Theory]
    [InlineData("move 0 a|move 0 b|move 0 c", "move 0 c")]
    [InlineData("move 0 a|down 0|move 0 b|move 0 c|up 0", "move 0 a|down 0|move 0 c|up 0")]
    [InlineData("move -1 a|down 0|move -1 b", "down 0|move -1 b")]
    [InlineData("move 0 a|text x|move 0 b", "text x|move 0 b")]
    [InlineData("move 0 a|move 1 a|move 0 b|move 1 b", "move 0 b|move 1 b")]
    [InlineData("down -1|up -1|down -1|up -1", "down -1|up -1|down -1|up -1")]
    [InlineData("down 0|down 1|up 0|move 1 a|up 1", "down 0|down 1|up 0|move 1 a|up 1")]
    public void MovesComeToTheNewestAndTransitionsKeepTheirOrder(string queued, string given)
    {
        var queue = NewQueue();
        foreach (var e in queued.Split('|'))
        {
            queue.Enqueue(e);
        }
        Assert.Equal(given.Split('|'), Drain(queue));
    }

    [Fact]
    public void PastTheBoundTheOldestGoAndTheDropsAreToldOnceASecond()
    {
        var queue = NewQueue(capacity: 4);
        for (var i = 0; i < 10; i++)
        {
            queue.Enqueue(i % 2 == 0 ? "down -1" : "up -1");
        }
        queue.Enqueue("text last");
        Assert.Equal(4, queue.Count);
        Assert.Equal(7, queue.Dropped);

        // the first drops are told at once; those within the next second wait for it
        Assert.True(queue.TryTakeWarning(100.0, out var told));
        Assert.Equal(7, told);
        queue.Enqueue("down 0");
        queue.Enqueue("up 0");
        Assert.False(queue.TryTakeWarning(100.5, out _));
        Assert.False(queue.TryTakeWarning(100.99, out _));
        Assert.True(queue.TryTakeWarning(101.0, out told));
        Assert.Equal(2, told);
        // no drops, nothing to tell
        Assert.False(queue.TryTakeWarning(105, out _));

        // the newest stay, oldest first
        Assert.Equal(["up -1", "text last", "down 0", "up 0"], Drain(queue));
    }

    [Fact]
    public void AFloodOfMovesNeverDropsAPressOrARelease()
    {
        var queue = NewQueue(capacity: 4);
        queue.Enqueue("down 0");
        for (var i = 0; i < 100_000; i++)
        {
            queue.Enqueue($"move 0 {i}");
        }
        queue.Enqueue("up 0");
        Assert.Equal(["down 0", "move 0 99999", "up 0"], Drain(queue));
        Assert.Equal(0, queue.Dropped);
    }
}
