namespace VaultRunner.Engine;

/// <summary>
/// Input on its way from a sender (any thread) to the frames that take it, bounded. A pointer's
/// move replaces that pointer's move still waiting, unless a press or release of the pointer lies
/// between them: what a frame needs of a moving pointer is where it is now, so moves made between
/// two frames come to one. Presses, releases and everything else keep their order. Past
/// <see cref="Capacity"/> the oldest waiting item is dropped: a sender that floods loses its own
/// oldest input, never the game its memory or its pace; <see cref="TryTakeWarning"/> tells of the
/// drops at most once a second.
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
            if (pointerOf(item) is { move: true } moving && TryReplaceMove(moving.pointer, item))
            {
                return;
            }
            if (count == items.Length)
            {
                items[head] = default!;
                head = (head + 1) % items.Length;
                count--;
                dropped++;
                droppedSinceWarning++;
            }
            items[(head + count) % items.Length] = item;
            count++;
        }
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
            for (var j = i; j < count - 1; j++)
            {
                items[(head + j) % items.Length] = items[(head + j + 1) % items.Length];
            }
            items[(head + count - 1) % items.Length] = item;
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
