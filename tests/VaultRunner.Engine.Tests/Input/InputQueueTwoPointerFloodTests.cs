namespace VaultRunner.Engine.Tests;

/// <summary>
/// A flood pairs a press or release only with its own pointer's last transition: a mouse button
/// (pointer -1) or a second finger held while one finger floods is still held when the flood ends.
/// </summary>
public class InputQueueTwoPointerFloodTests
{
    /// <summary>Items as "kind pointer tag": "move 0 a", "down -1", "up 1".</summary>
    private static InputQueue<string> NewQueue(int capacity) => new(static e =>
    {
        var parts = e.Split(' ');
        return (parts[0] == "move" ? InputItemKind.Move : InputItemKind.Transition, int.Parse(parts[1]));
    }, capacity);

    // what another pointer sent before the flood, the flooding finger's presses and releases
    // (pointer 0, a press first), what came after them -> what the frames are given
    [Theory]
    [InlineData("down -1", 11, "", "down -1|down 0")]                  // the finger ends pressed: both held
    [InlineData("down -1", 10, "", "down -1")]                         // the finger ends lifted: the mouse held
    [InlineData("down 1", 11, "", "down 1|down 0")]                    // a second finger held, the same
    [InlineData("down -1", 11, "up -1", "down 0")]                     // the mouse released unseen: its press and release go together
    [InlineData("down -1", 10, "move -1 a|down 0", "down -1|move -1 a|down 0")]
    [InlineData("", 11, "down -1", "down 0|down -1")]                  // a press during the flood stays too
    public void AFloodOfOneFingerLeavesAnotherPointersPressAsItWas(string before, int transitions, string after, string given)
    {
        var queue = NewQueue(capacity: 4);
        foreach (var e in Items(before))
        {
            queue.Enqueue(e);
        }
        for (var i = 0; i < transitions; i++)
        {
            queue.Enqueue(i % 2 == 0 ? "down 0" : "up 0");
        }
        foreach (var e in Items(after))
        {
            queue.Enqueue(e);
        }
        Assert.True(queue.Flooded);
        var taken = new List<string>();
        while (queue.TryDequeue(out var e))
        {
            taken.Add(e);
        }
        Assert.Equal(Items(given), taken);
    }

    private static string[] Items(string list) => list.Split('|', StringSplitOptions.RemoveEmptyEntries);
}
