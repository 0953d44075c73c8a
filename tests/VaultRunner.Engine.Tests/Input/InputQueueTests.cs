namespace VaultRunner.Engine.Tests;

/// <summary>
/// The bounded input queue: a pointer's moves between two frames come to the newest, presses and
/// releases keep their order, past the bound the oldest go, and the drops are told once a second.
/// </summary>
public class InputQueueTests
{
    /// <summary>Items as "kind pointer tag": "move 0 a", "down -1", "up 1", "held 0 t" (a beat), "text x" (no pointer).</summary>
    private static InputQueue<string> NewQueue(int capacity = InputQueue<string>.DefaultCapacity, int otherCapacity = InputQueue<string>.DefaultOtherCapacity) => new(static e =>
    {
        var parts = e.Split(' ');
        var kind = parts[0] switch
        {
            "text" => InputItemKind.Other,
            "move" => InputItemKind.Move,
            "held" => InputItemKind.Beat,
            _ => InputItemKind.Transition,
        };
        return (kind, kind == InputItemKind.Other ? 0 : int.Parse(parts[1]));
    }, capacity, otherCapacity);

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
    [InlineData("down 0|held 0 1|held 0 2|up 0", "down 0|held 0 2|up 0")]
    [InlineData("down 0|held 0 1|move 0 a|down 1|held 1 2|text x", "down 0|move 0 a|down 1|held 1 2|text x")]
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
        // presses of as many pointers are never paired away: past the bound only the oldest go
        var queue = NewQueue(capacity: 4);
        for (var i = 0; i < 10; i++)
        {
            queue.Enqueue($"down {i}");
        }
        Assert.Equal(4, queue.Count);
        Assert.Equal(6, queue.Dropped);

        // the first drops are told at once; those within the next second wait for it
        Assert.True(queue.TryTakeWarning(100.0, out var told));
        Assert.Equal(6, told);
        queue.Enqueue("down 10");
        queue.Enqueue("down 11");
        Assert.False(queue.TryTakeWarning(100.5, out _));
        Assert.False(queue.TryTakeWarning(100.99, out _));
        Assert.True(queue.TryTakeWarning(101.0, out told));
        Assert.Equal(2, told);
        // no drops, nothing to tell
        Assert.False(queue.TryTakeWarning(105, out _));

        // the newest stay, oldest first
        Assert.Equal(["down 8", "down 9", "down 10", "down 11"], Drain(queue));
    }

    // a sender's presses and releases past the bound -> what the frames are given once the flood ends
    [Theory]
    [InlineData(10, "", "")]                                 // five whole taps: the pointer ends as it was
    [InlineData(11, "", "down -1")]                          // the last press still held
    [InlineData(10, "move -1 a|text x", "move -1 a|text x")] // moves and items of no pointer stay, in order
    [InlineData(9, "up -1", "")]                             // pressed at the end, then released: nothing left
    public void AFloodOfPressesLeavesTheSendersLastStateForTheNextFrames(int transitions, string after, string given)
    {
        var queue = NewQueue(capacity: 4);
        for (var i = 0; i < transitions; i++)
        {
            queue.Enqueue(i % 2 == 0 ? "down -1" : "up -1");
        }
        foreach (var e in after.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            queue.Enqueue(e);
        }
        Assert.True(queue.Flooded);
        Assert.Equal(given.Split('|', StringSplitOptions.RemoveEmptyEntries), Drain(queue));
        // what was sent is either given or told as dropped
        Assert.Equal(transitions + after.Split('|', StringSplitOptions.RemoveEmptyEntries).Length, given.Split('|', StringSplitOptions.RemoveEmptyEntries).Length + queue.Dropped);
    }

    [Fact]
    public void AFloodEndsWithAFrameWithNothingSentAndTheBoundIsPlainAgain()
    {
        var queue = NewQueue(capacity: 4);
        for (var i = 0; i < 6; i++)
        {
            queue.Enqueue(i % 2 == 0 ? "down 0" : "up 0");
        }
        Assert.True(queue.Flooded);
        queue.FrameStarted();                 // sent since the last frame: still a flood
        queue.Enqueue("down 0");
        queue.Enqueue("up 0");
        Assert.Empty(Drain(queue));
        queue.FrameStarted();
        queue.FrameStarted();                 // a whole frame with nothing sent: the flood is over
        Assert.False(queue.Flooded);
        // a quick hand's taps between two frames all reach the game again, in order
        foreach (var e in new[] { "down 0", "up 0", "down 0", "up 0" })
        {
            queue.Enqueue(e);
        }
        Assert.Equal(["down 0", "up 0", "down 0", "up 0"], Drain(queue));
    }

    [Fact]
    public void APressHeldThroughALongStallIsNeverPushedOutByItsOwnBeats()
    {
        // a finger held through 10 s with no frame: the page's beat every 50 ms, then the release
        var queue = NewQueue();
        queue.Enqueue("down 0");
        for (var i = 0; i < 200; i++)
        {
            queue.Enqueue($"held 0 {i}");
        }
        queue.Enqueue("up 0");
        Assert.Equal(["down 0", "held 0 199", "up 0"], Drain(queue));
        Assert.Equal(0, queue.Dropped);
        Assert.False(queue.Flooded);
    }

    // frames after a flood of presses, each with the mouse's move of that frame, then a click
    // between two frames -> what the frames are given from the last move on
    [Theory]
    [InlineData(1, "move -1 1")]                  // no frame yet without the flood's presses: still the flood's
    [InlineData(2, "move -1 2|down -1|up -1")]
    [InlineData(30, "move -1 30|down -1|up -1")]
    public void AClickWhileTheMouseMovesEveryFrameAfterAFloodIsKept(int movingFrames, string given)
    {
        var queue = NewQueue(capacity: 4);
        for (var i = 0; i < 10; i++)
        {
            queue.Enqueue(i % 2 == 0 ? "down 0" : "up 0");
        }
        Assert.True(queue.Flooded);
        queue.FrameStarted();
        Drain(queue);
        for (var frame = 1; frame <= movingFrames; frame++)
        {
            queue.Enqueue($"move -1 {frame}");
            if (frame < movingFrames)
            {
                queue.FrameStarted();
                Drain(queue);
            }
        }
        queue.Enqueue("down -1");
        queue.Enqueue("up -1");
        queue.FrameStarted();
        Assert.Equal(given.Split('|'), Drain(queue));
    }

    [Fact]
    public void AFloodOfPressesAmongMovesStaysAFloodAndBounded()
    {
        // a sender pressing as fast as it can while it moves: each frame's presses and releases
        // still go in pairs, and what waits stays within the bound
        var queue = NewQueue(capacity: 8);
        for (var frame = 0; frame < 50; frame++)
        {
            for (var i = 0; i < 1000; i++)
            {
                queue.Enqueue(i % 3 == 2 ? $"move -1 {i}" : i % 3 == 0 ? "down -1" : "up -1");
                Assert.True(queue.Count <= 8);
            }
            Assert.True(queue.Flooded, $"frame {frame}: the flood ended while presses came");
            queue.FrameStarted();
            Drain(queue);
        }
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
    /// <summary>
    /// A sender's one-off messages (typed text, an advert's answer) among a flood of pointer
    /// input: whatever the flood, every one reaches the frames, in order, and the pointers' items
    /// stay within their bound, as many as they would be without them.
    /// </summary>
    [Theory]
    [InlineData("down -1|move -1|up -1|move -1")]            // the flood tool's pattern
    [InlineData("down -1|up -1")]
    [InlineData("move -1|move 0|held -1")]
    [InlineData("down 0|move 0|down 1|up 0|move 1|up 1")]
    public void OneOffMessagesInAFloodAreNeverDroppedNorCountedAgainstThePointers(string pattern)
    {
        var queue = NewQueue(capacity: 8);
        var steps = pattern.Split('|');
        var sent = new List<string>();
        for (var i = 0; i < 10_000; i++)
        {
            var step = steps[i % steps.Length];
            queue.Enqueue(step.StartsWith("move", StringComparison.Ordinal) || step.StartsWith("held", StringComparison.Ordinal) ? $"{step} {i}" : step);
            if (i % 1000 == 500)
            {
                sent.Add($"text {i}");
                Assert.True(queue.Enqueue($"text {i}"));
            }
            Assert.True(queue.Count - sent.Count <= 8, $"{queue.Count} waiting after {i} sent, {sent.Count} of them one-off");
        }
        Assert.Equal(sent, Drain(queue).Where(e => e.StartsWith("text", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A flood of presses, releases and moves of one pointer, down, move, up, move: each pair taken
    /// away leaves the moves on either side of it together, and they come to the newest, so what
    /// waits is at most a move, the pointer's last press or release, and a move after it.
    /// </summary>
    [Fact]
    public void AFloodOfPressesAndMovesKeepsAMoveAndTheLastPressAtMost()
    {
        var queue = NewQueue(capacity: 8);
        var most = 0;
        for (var i = 0; i < 10_000; i++)
        {
            queue.Enqueue((i % 4) switch { 0 => "down -1", 2 => "up -1", _ => $"move -1 {i}" });
            most = Math.Max(most, queue.Count);
            if (i > 100 && queue.Count > 3)
            {
                Assert.Fail($"{queue.Count} waiting after {i} sent: {string.Join(", ", Drain(queue))}");
            }
        }
        Assert.True(queue.Flooded);
        // the newest move is the last item, and the sender's last state (released) is what is left
        Assert.Equal(["move -1 9999"], Drain(queue));
        Assert.InRange(most, 1, 8);
    }

    /// <summary>
    /// Seventy typed texts between two frames after a press (a paste, keys of a quick hand through
    /// a stall): the press, the texts and the release all reach the frames, in order; past its own
    /// bound a text is refused, not queued, and the sender keeps it.
    /// </summary>
    [Fact]
    public void TypedTextsNeverPushAPressOutAndPastTheirBoundAreRefused()
    {
        var queue = NewQueue();
        queue.Enqueue("down 0");
        var texts = Enumerable.Range(0, 70).Select(i => $"text {i}").ToList();
        foreach (var t in texts)
        {
            Assert.True(queue.Enqueue(t));
        }
        queue.Enqueue("up 0");
        Assert.Equal(["down 0", .. texts, "up 0"], Drain(queue));
        Assert.Equal(0, queue.Dropped);

        var small = NewQueue(capacity: 4, otherCapacity: 3);
        small.Enqueue("down 0");
        Assert.True(small.Enqueue("text a") && small.Enqueue("text b") && small.Enqueue("text c"));
        Assert.Equal(0, small.OtherRoom);
        Assert.False(small.Enqueue("text d"));
        small.Enqueue("up 0");
        Assert.Equal(["down 0", "text a", "text b", "text c", "up 0"], Drain(small));
        Assert.Equal(3, small.OtherRoom);
        Assert.Equal(0, small.Dropped);
    }
}
