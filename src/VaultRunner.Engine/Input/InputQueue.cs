namespace VaultRunner.Engine;

/// <summary>
/// Input on its way from a sender (any thread) to the frames that take it, bounded. A pointer's
/// move replaces that pointer's move still waiting, unless a press or release of the pointer lies
/// between them: what a frame needs of a moving pointer is where it is now, so moves made between
/// two frames come to one. A sender's beat (<see cref="InputItemKind.Beat"/>) replaces the beat
/// still waiting, so a press held through a long stall is never pushed out by its own beats.
/// Presses, releases and everything else keep their order. Past <see cref="Capacity"/> the oldest
/// waiting item is dropped, and the queue is flooded: no hand presses that fast, so until a frame
/// starts with no press or release sent since the last one, a pointer's press or release that
/// meets its own last transition still waiting takes both away (a press and its release that no
/// frame has seen yet change nothing the game would keep), and the transitions already waiting
/// are taken away so too. Moves never keep a flood going: they come to one a frame, so a mouse
/// that moves every frame cannot fill the queue, and a person's click among them is kept. A
/// sender that floods loses its own input, never the game its memory or its pace, and when the
/// flood ends the game is a frame or two from the sender's newest state (each press or release is
/// a frame of its own). <see cref="TryTakeWarning"/> tells of the drops at most once a second.
/// </summary>
/// <typeparam name="T">An item; <c>kindOf</c> says what it is and which pointer it concerns (any for an item of no pointer).</typeparam>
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
    private readonly Func<T, (InputItemKind kind, int pointer)> kindOf;
    private readonly object gate = new();
    private int head;
    private int count;
    private long dropped;
    private long droppedSinceWarning;
    private double lastWarning = double.NegativeInfinity;
    private bool flooded;
    private bool transitionSentSinceFrame;

    public InputQueue(Func<T, (InputItemKind kind, int pointer)> kindOf, int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        items = new T[capacity];
        this.kindOf = kindOf;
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
            var (kind, pointer) = kindOf(item);
            if (kind == InputItemKind.Transition)
            {
                transitionSentSinceFrame = true;
            }
            if ((kind == InputItemKind.Move && TryReplaceMove(pointer, item)) || (kind == InputItemKind.Beat && TryReplaceBeat(item)))
            {
                return;
            }
            if (count == items.Length && !flooded)
            {
                flooded = true;
                TakeBackWaitingPairs();
            }
            if (flooded && kind == InputItemKind.Transition && TryTakeBackTransition(pointer))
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
    /// A frame starts: a flood ends once a whole frame has passed with no press or release sent.
    /// The frames that take the queue's items call this once each, before they take them.
    /// </summary>
    public void FrameStarted()
    {
        lock (gate)
        {
            if (!transitionSentSinceFrame)
            {
                flooded = false;
            }
            transitionSentSinceFrame = false;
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
            if (kindOf(items[(head + i) % items.Length]) != (InputItemKind.Transition, pointer))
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
            if (kindOf(item) is (InputItemKind.Transition, var pointer) && TryTakeBackTransition(pointer))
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

    /// <summary>The waiting item at <paramref name="index"/> goes, the later ones move up by one, and <paramref name="item"/> takes the last place.</summary>
    private void ReplaceWithLast(int index, T item)
    {
        RemoveAt(index);
        items[(head + count) % items.Length] = item;
        count++;
    }

    /// <summary>The pointer's waiting move, when no transition of the pointer follows it, gives way to this one, which goes last.</summary>
    private bool TryReplaceMove(int pointer, T item)
    {
        for (var i = count - 1; i >= 0; i--)
        {
            var (kind, other) = kindOf(items[(head + i) % items.Length]);
            if (kind is not (InputItemKind.Move or InputItemKind.Transition) || other != pointer)
            {
                continue;
            }
            if (kind == InputItemKind.Transition)
            {
                return false;
            }
            ReplaceWithLast(i, item);
            return true;
        }
        return false;
    }

    /// <summary>The beat still waiting, if any, gives way to this one, which goes last.</summary>
    private bool TryReplaceBeat(T item)
    {
        for (var i = count - 1; i >= 0; i--)
        {
            if (kindOf(items[(head + i) % items.Length]).kind != InputItemKind.Beat)
            {
                continue;
            }
            ReplaceWithLast(i, item);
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
