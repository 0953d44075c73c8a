namespace VaultRunner.Engine;

/// <summary>
/// Input on its way from a sender (any thread) to the frames that take it, bounded. A pointer's
/// move replaces that pointer's move still waiting, unless a press or release of the pointer lies
/// between them: what a frame needs of a moving pointer is where it is now, so moves made between
/// two frames come to one. Presses, releases and everything else keep their order. Past
/// <see cref="Capacity"/> the oldest waiting item is dropped, and the queue is flooded: no hand
/// presses that fast, so until a frame starts with nothing of a pointer sent since the last one, a
/// pointer's press or release that meets its own last transition still waiting takes both away
/// (a press and its release that no frame has seen yet change nothing the game would keep), and
/// the transitions already waiting are taken away so too. A sender that floods loses its own
/// input, never the game its memory or its pace, and when the flood ends the game is a frame or
/// two from the sender's newest state (each press or release is a frame of its own).
/// <see cref="TryTakeWarning"/> tells of the drops at most once a second.
/// </summary>
/// <typeparam name="T">An item; <c>pointerOf</c> says which pointer it concerns and whether it is a move (none for an item of no pointer).</typeparam>
public sealed class InputQueue<T>
{
    /// <summary>
    /// What a tab, or a world, keeps waiting: a quick hand's taps over the frames a loaded machine
    /// takes to see them (a press or release a frame each), and no more.
    /// </summary>
    public const int DefaultCapacity = 64;

    /// <summary>The least time between two warnings of drops, seconds.</summary>
    public const double WarningInterval = 1;

    private readonly T[] items;
    private readonly Func<T, (int pointer, bool move)?> pointerOf;
    private readonly object gate = new();
    private int head;
    private int count;
    private long dropped;
    private long droppedSinceWarning;
    private double lastWarning = double.NegativeInfinity;
    private bool flooded;
    private bool pointerSentSinceFrame;

    public InputQueue(Func<T, (int pointer, bool move)?> pointerOf, int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        items = new T[capacity];
        this.pointerOf = pointerOf;
    }

    public int Capacity => items.Length;

    public int Count
    {
        get
        {
            lock (gate)
            {
                return count;
            }
        }
    }

    public bool IsEmpty => Count == 0;

    /// <summary>Items dropped so far, for a tool's report.</summary>
    public long Dropped
    {
        get
        {
            lock (gate)
            {
                return dropped;
            }
        }
    }

    public void Enqueue(T item)
    {
        lock (gate)
        {
            var pointer = pointerOf(item);
            if (pointer is not null)
            {
                pointerSentSinceFrame = true;
            }
            if (pointer is { move: true } moving && TryReplaceMove(moving.pointer, item))
            {
                return;
            }
            if (count == items.Length && !flooded)
            {
                flooded = true;
                TakeBackWaitingPairs();
            }
            if (flooded && pointer is { move: false } transition && TryTakeBackTransition(transition.pointer))
            {
                CountDropped(2);
                return;
            }
            if (count == items.Length)
            {
                items[head] = default!;
                head = (head + 1) % items.Length;
                count--;
                CountDropped(1);
            }
            items[(head + count) % items.Length] = item;
            count++;
        }
    }

    /// <summary>
    /// A frame starts: a flood ends once a whole frame has passed with nothing of a pointer sent.
    /// The frames that take the queue's items call this once each, before they take them.
    /// </summary>
    public void FrameStarted()
    {
        lock (gate)
        {
            if (!pointerSentSinceFrame)
            {
                flooded = false;
            }
            pointerSentSinceFrame = false;
        }
    }

    /// <summary>Whether the queue is flooded (see the type).</summary>
    public bool Flooded
    {
        get
        {
            lock (gate)
            {
                return flooded;
            }
        }
    }

    /// <summary>The pointer's last waiting press or release, if any, is taken out (its moves stay).</summary>
    private bool TryTakeBackTransition(int pointer)
    {
        for (var i = count - 1; i >= 0; i--)
        {
            if (pointerOf(items[(head + i) % items.Length]) is not { } other || other.pointer != pointer || other.move)
            {
                continue;
            }
            RemoveAt(i);
            return true;
        }
        return false;
    }

    /// <summary>The waiting items again, as a flooded queue would have taken them: each transition meeting its pointer's last waiting one takes both away.</summary>
    private void TakeBackWaitingPairs()
    {
        var waiting = new T[count];
        for (var i = 0; i < count; i++)
        {
            waiting[i] = items[(head + i) % items.Length];
            items[(head + i) % items.Length] = default!;
        }
        head = 0;
        count = 0;
        foreach (var item in waiting)
        {
            if (pointerOf(item) is { move: false } transition && TryTakeBackTransition(transition.pointer))
            {
                CountDropped(2);
                continue;
            }
            items[count++] = item;
        }
    }

    private void CountDropped(int n)
    {
        dropped += n;
        droppedSinceWarning += n;
    }

    /// <summary>The waiting item at <paramref name="index"/> (from the oldest) goes; the later ones move up.</summary>
    private void RemoveAt(int index)
    {
        for (var j = index; j < count - 1; j++)
        {
            items[(head + j) % items.Length] = items[(head + j + 1) % items.Length];
        }
        items[(head + count - 1) % items.Length] = default!;
        count--;
    }

    /// <summary>The pointer's waiting move, when no transition of the pointer follows it, gives way to this one, which goes last.</summary>
    private bool TryReplaceMove(int pointer, T item)
    {
        for (var i = count - 1; i >= 0; i--)
        {
            if (pointerOf(items[(head + i) % items.Length]) is not { } other || other.pointer != pointer)
            {
                continue;
            }
            if (!other.move)
            {
                return false;
            }
            // the later items move up by one, the new move takes the last place
            RemoveAt(i);
            items[(head + count) % items.Length] = item;
            count++;
            return true;
        }
        return false;
    }

    public bool TryPeek(out T item)
    {
        lock (gate)
        {
            if (count == 0)
            {
                item = default!;
                return false;
            }
            item = items[head];
            return true;
        }
    }

    public bool TryDequeue(out T item)
    {
        lock (gate)
        {
            if (count == 0)
            {
                item = default!;
                return false;
            }
            item = items[head];
            items[head] = default!;
            head = (head + 1) % items.Length;
            count--;
            return true;
        }
    }

    /// <summary>
    /// Whether drops are to be told now (at <paramref name="now"/>, seconds of any steady clock):
    /// true with the number dropped (<paramref name="droppedSince"/>) since the last warning when there are some and the last warning
    /// is at least <see cref="WarningInterval"/> old.
    /// </summary>
    public bool TryTakeWarning(double now, out long droppedSince)
    {
        lock (gate)
        {
            droppedSince = droppedSinceWarning;
            if (droppedSince == 0 || now - lastWarning < WarningInterval)
            {
                droppedSince = 0;
                return false;
            }
            droppedSinceWarning = 0;
            lastWarning = now;
            return true;
        }
    }
}
